/*
 * Walks through the home screen's extras in one window session: the star over the video, then
 * badges, agenda, carousel and recipes. Open and BackHome frame each visit and wait until the
 * scene change is over, so every step starts from a settled home screen. The steps share that
 * session and must keep their order. Where the app waits in game time, TimeScale is raised for the
 * wait and put back to 1 before going on.
 */
using App360.Testing;
using Achievment;
using AppScenes;
using Engagement;
using Platform;

namespace Desktop.Tests;

/// <summary>The badge, agenda, carousel and recipe screens, each reached from home in the real window and looked at.</summary>
public sealed class EngagementScreensWindowTests
{
    private static void Open(WindowSession session, string entry, string canvas)
    {
        // The entries sit in the home list, whose end may be out of sight.
        var button = session.Engine.FindNamed<ButtonWidget>(entry);
        var list = button.SceneObject.GetComponentInParent<ScrollViewWidget>();
        // Scrolls one wheel step at a time until the entry is fully in view, ten steps at most. An
        // entry outside a scroll list, or already visible, needs none. The position is measured
        // again on each pass because scrolling moves it.
        for (var i = 0; list is not null && i < 10 && !Inside(list.Rect.ScreenRect, button.SceneObject.GetComponent<WidgetRect>()!.ScreenRect); i++)
        {
            session.Wheel(list, 1);
        }
        session.Click(button);
        // The canvas can exist while the SceneChanger is still there, so both are checked before
        // the screen is used.
        session.Until(() => session.Engine.FindObject(canvas) is not null && session.Engine.FindObject("SceneChanger") is null, canvas + " shown");
    }

    /// <summary>
    /// Compares just the vertical edges, as the list scrolls up and down. In a view from 100 to
    /// 500, an entry from 480 to 540 is not inside, because 540 passes the lower edge.
    /// </summary>
    private static bool Inside(ScreenRect outer, ScreenRect inner) =>
        inner.Y >= outer.Y && inner.Bottom <= outer.Bottom;

    private static void BackHome(WindowSession session)
    {
        session.Key("Escape");
        session.Until(() => session.Engine.FindObject("MainCanvas") is not null && session.Engine.FindObject("SceneChanger") is null, "home shown again");
    }

    [XvfbFact]
    public void A_star_is_collected_over_the_home_video_and_each_screen_opens_from_home_and_goes_back()
    {
        using var session = WindowSession.Start(MainScene.Name);

        // The embedded back end's marker pictures open as local JPEG files.
        var marks = MarkAddresses.Addresses.Select(a => new Uri(a)).ToList();
        Assert.Equal(3, marks.Count);
        Assert.All(marks, uri =>
        {
            Assert.True(uri.IsFile, uri.ToString());
            Assert.StartsWith(session.DataFolder, uri.LocalPath, StringComparison.Ordinal);
            // A JPEG file starts with these two bytes, so the addresses lead to real pictures and
            // not to empty files.
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(uri.LocalPath)[..2]);
        });

        // The first icon comes 10 s or more of game time into the video: time runs four times faster until it shows.
        var hub = AppContent.UIManager.instance!;
        var bonus = session.Engine.Find<BonusIconController>()!;
        session.Engine.Time.TimeScale = 4;
        // Ten seconds of game time pass in about 2.5 s at four times the speed; the limit of 1200
        // frames leaves room for a later icon.
        session.Until(() => bonus.iconBonus.Any(i => i.ActiveSelf), "a bonus icon over the home video", 60 * 20);
        session.Engine.Time.TimeScale = 1;
        Assert.True(hub.VideoPlaying);
        // Single also checks that no second icon is showing at the same time.
        var icon = bonus.iconBonus.Single(i => i.ActiveSelf);
        session.Screenshot("bonus-icon");
        session.Click(icon.GetComponent<ButtonWidget>()!);
        // The count, the hidden icon and the star must agree in one frame, so the wait covers the
        // whole effect of the click.
        session.Until(() => hub.starsBonus == 1 && !icon.ActiveSelf && bonus.starX1!.ActiveSelf, "the star collected");
        session.Screenshot("bonus-star");

        Open(session, "ConquistasEntry", "BadgesCanvas");
        session.Engine.Time.TimeScale = 4; // the show-case takes 13 s of game time
        session.Until(() => session.Engine.Find<BadgeDisplay>() is { } d && d.badges.Count(b => b.badge!.unlockedImage!.ActiveSelf) == 10, "ten badges unlocked", 60 * 20);
        session.Engine.Time.TimeScale = 1;
        session.Screenshot("badges");
        BackHome(session);

        Open(session, "AgendaEntry", "AgendaCanvas");
        var first = session.Engine.FindObject("AgendaList")!.GetComponent<ScrollViewWidget>()!.Content!.SceneObject.Children[0];
        Assert.Equal("8:30 - 9:00", first.GetComponent<Agenda.AgendaItem>()!.data!.Text);
        session.Screenshot("agenda");
        BackHome(session);

        Open(session, "NovidadesEntry", "FeaturesCanvas");
        var carousel = session.Engine.Find<FeatureManager>()!;
        session.Click(session.Engine.FindNamed<ButtonWidget>("ProximoButton"));
        session.Until(() => carousel.actualScreen == 1, "second panel after a click");
        session.Screenshot("features");
        BackHome(session);

        Open(session, "ReceitasEntry", "InformationCanvas");
        // The card is clicked through its ReceitaItem, not through a ButtonWidget as on the other
        // screens.
        session.Click(session.Engine.FindNamed<ReceitaItem>("CardMoqueca"));
        var panel = ReceitaController.instance!;
        session.Until(() => panel.SceneObject.ActiveInHierarchy && panel.title!.Text == "Moqueca capixaba", "the detail panel with the card");
        session.Screenshot("recipe");
        // The back key works in two stages here: the first press closes just the panel and leaves
        // the recipe screen, and the press in BackHome then leaves the screen.
        session.Key("Escape");
        session.Until(() => !panel.SceneObject.ActiveSelf, "the panel closed by the back key");
        Assert.NotNull(session.Engine.FindObject("InformationCanvas"));
        BackHome(session);
    }
}
