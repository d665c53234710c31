/*
 * Checks the badge display by itself and through the show case that fills it on a timetable. The
 * static instance finds the display or makes one, with a canvas if there is none, and the tests
 * then create, unlock, lock and delete badges on it by name. The display has two sides, the list
 * that lookups search and the objects under its layout group, and several tests show how the two
 * can differ.
 */
using Achievment;
using AppScenes;
using Platform;

namespace App.Tests.Engagement;

public sealed class BadgeTests : EngagementHost
{
    /// <summary>
    /// A badge counts as unlocked when its unlocked picture is active; the link must hold a badge
    /// with that picture.
    /// </summary>
    private static bool IsUnlocked(BadgeLink link) => link.badge!.unlockedImage!.ActiveSelf;

    // Badge k appears at 1 + 0.5 (k - 1) s; "1" to "9" unlock from 8.5 s every 0.5 s; "10" at 13 s.
    [Theory]
    [InlineData(0.9375, 0, 0)]
    [InlineData(1.0, 1, 0)]
    [InlineData(7.9375, 14, 0)]
    [InlineData(8.0, 15, 0)]
    [InlineData(8.5, 15, 1)]
    [InlineData(12.9375, 15, 9)]
    [InlineData(13.0, 15, 10)]
    [InlineData(30.0, 15, 10)]
    public void The_show_case_creates_and_unlocks_badges_on_its_timetable(double seconds, int created, int unlocked)
    {
        Load(BadgeShowCaseScene.Name);
        Host.Advance(seconds);

        // Find is used here because reading the instance would create a display. Before the first
        // badge at 1 s there may be none, which counts as zero.
        var display = Engine.Find<BadgeDisplay>();
        Assert.Equal(created, display?.badges.Count ?? 0);
        // At 12.9375 s nine are unlocked, as "9" came at 8.5 + 8 × 0.5 = 12.5 s and "10" waits for
        // 13 s.
        Assert.Equal(unlocked, display?.badges.Count(IsUnlocked) ?? 0);
    }

    [Fact]
    public void After_the_show_case_fifteen_badges_stand_in_order_with_one_to_ten_unlocked()
    {
        Load(BadgeShowCaseScene.Name);
        Host.Advance(13);

        var display = BadgeDisplay.instance;
        var names = Enumerable.Range(1, 15).Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(names, display.badges.Select(b => b.name));
        // The list and the objects on screen are compared separately, since they are kept apart
        // and could fall out of step.
        Assert.Equal(names, display.layoutGroup!.SceneObject.Children.Select(c => c.GetComponent<Badge>()!.badgeName));
        Assert.Equal(Enumerable.Range(1, 15).Select(k => k <= 10), display.badges.Select(IsUnlocked));
        Assert.Equal("secondBadge", display.GetBadgeDescription("7"));
        // Five descriptions repeat in turn: badge 6 starts again at the first, 7 has the second
        // and 15 the fifth.
        Assert.Equal(["firstBadge", "secondBadge", "thirdBadge", "FourthBadge", "FifthBadge", "firstBadge"],
            display.badges.Take(6).Select(b => b.description));
        Assert.Equal("FifthBadge", display.GetBadgeDescription("15"));
        // The display was made under the screen's own canvas, and said so.
        Assert.Equal("BadgesCanvas", display.SceneObject.Parent!.Name);
        Assert.Contains("BadgesCanvas", Host.LogCapture.Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_a_canvas_the_first_access_makes_one_canvas_with_one_display_and_later_ones_find_it()
    {
        var first = BadgeDisplay.instance;
        var again = BadgeDisplay.instance;

        Assert.Same(first, again);
        var canvas = first.SceneObject.Parent!;
        Assert.Equal("Canvas", canvas.Name);
        Assert.NotNull(canvas.GetComponent<Canvas>());
        // Inactive objects are searched as well, so a spare display or canvas that is merely
        // hidden would be found.
        Assert.Single(Engine.FindAll<BadgeDisplay>(includeInactive: true));
        Assert.Single(Engine.FindAll<Canvas>(includeInactive: true));
        Assert.Contains("Canvas", Host.LogCapture.Lines(LogLevel.Info));
    }

    [Fact]
    public void Lookups_by_name_are_exact_and_a_name_not_listed_does_nothing()
    {
        var display = BadgeDisplay.instance;
        display.CreateBadge("DefaultBadge", "Ouro", "primeira");

        // Names are matched with their case, so "ouro" does not reach "Ouro". An unknown name is
        // ignored without an exception, and asking for its description gives an empty text.
        display.ActivateBadge("ouro");
        display.ActivateBadge("Prata");
        Assert.False(IsUnlocked(display.badges[0]));
        Assert.Equal("", display.GetBadgeDescription("Prata"));
        Assert.Equal("", display.GetBadgeDescription("ouro"));

        display.ActivateBadge("Ouro");
        Assert.True(IsUnlocked(display.badges[0]));
        display.DeactivateBadge("Ouro");
        Assert.False(IsUnlocked(display.badges[0]));
    }

    [Fact]
    public void A_deleted_badge_keeps_its_picture_on_screen_and_is_out_of_reach()
    {
        var display = BadgeDisplay.instance;
        display.CreateBadge("DefaultBadge", "A", "a");
        display.ActivateBadge("A");
        // Kept before the deletion, because afterwards the list no longer leads to the object.
        var badge = display.badges[0].badgeObject!;

        display.DeleteBadge("A");
        // The name is gone from the list, so this call has nothing to act on and the picture stays
        // unlocked.
        display.DeactivateBadge("A");
        // A frame passes so that a destruction put off until its end would show in the checks
        // below.
        Host.Step();

        Assert.Empty(display.badges);
        Assert.False(badge.IsDestroyed);
        Assert.Same(display.layoutGroup!.SceneObject, badge.Parent);
        Assert.True(badge.GetComponent<Badge>()!.unlockedImage!.ActiveSelf);
        Assert.Equal("", display.GetBadgeDescription("A"));
    }

    [Fact]
    public void A_repeated_name_makes_a_locked_badge_that_no_lookup_reaches()
    {
        var display = BadgeDisplay.instance;
        display.CreateBadge("DefaultBadge", "A", "first");
        display.CreateBadge("DefaultBadge", "A", "second");

        display.ActivateBadge("A");

        // The second badge gets an object on screen but no entry in the list, so activating "A"
        // unlocks the first one and the description stays "first".
        Assert.Single(display.badges);
        var objects = display.layoutGroup!.SceneObject.Children.Select(c => c.GetComponent<Badge>()!).ToList();
        Assert.Equal(2, objects.Count);
        Assert.Equal([true, false], objects.Select(b => b.unlockedImage!.ActiveSelf));
        Assert.Equal("first", display.GetBadgeDescription("A"));
    }

    [Fact]
    public void A_missing_template_or_one_without_a_badge_fails_and_lists_nothing()
    {
        var display = BadgeDisplay.instance;
        // Templates are found under "Badges/", so CreateBadge("Empty") gets this one, whose object
        // has no Badge component.
        Engine.Resources.RegisterTemplate("Badges/Empty", parent => new SceneObject("Empty", parent));

        Assert.Throws<InvalidOperationException>(() => display.CreateBadge("Nope", "A", "a"));
        Assert.Throws<InvalidOperationException>(() => display.CreateBadge("Empty", "B", "b"));
        Host.Step();

        Assert.Empty(display.badges);
        // An object made from the bad template may have existed for a moment, so the check is that
        // no child is left that has not been destroyed.
        Assert.DoesNotContain(display.layoutGroup!.SceneObject.Children, c => !c.IsDestroyed);
    }
}
