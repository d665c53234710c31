/*
 * Builds the badge screen's objects in code and hands one builder per resource path to Resources.
 * Each builder makes a root under the given parent, adds its components and children, wires their
 * references by hand and returns the root. The cards' texts start empty: BadgeCaption fills them
 * every frame from the Badge beside it, reading the unlocked state from whether the unlocked image
 * is active. BadgeGrid, on the display's scrolling content, then sets each card's place and size.
 */
using Achievment;
using Platform;

namespace AppResources;

/// <summary>
/// The badge display ("Badges/BadgeDisplay": a heading with the unlocked
/// count over a scrolling grid) and the default badge ("Badges/DefaultBadge":
/// a card with a medal, its name and its state).
/// </summary>
public static class BadgeTemplates
{
    public const string DisplayPath = BadgeDisplay.TemplatePath;
    /// <summary>
    /// The path is composed from BadgeLink's own folder constant, so a change there moves the
    /// registration with it.
    /// </summary>
    public const string DefaultBadgePath = BadgeLink.TemplateFolder + "DefaultBadge";

    public static void Register(Resources resources)
    {
        resources.RegisterTemplate(DisplayPath, BuildDisplay);
        resources.RegisterTemplate(DefaultBadgePath, BuildDefaultBadge);
        resources.RegisterTemplate(AchievementBadgePath, BuildAchievementBadge);
    }

    public const string AchievementBadgePath = BadgeLink.TemplateFolder + AchievementBadges.TemplateName;

    /// <summary>Height of an achievement's card, one to a row.</summary>
    public const float AchievementHeight = 104f;

    /// <summary>An achievement's card, one to a row: the medal on the left; its name, criterion and state beside it.</summary>
    private static SceneObject BuildAchievementBadge(SceneObject? parent)
    {
        var root = new SceneObject("AchievementBadge", parent);
        // Only a starting size: BadgeGrid overwrites it with its own cell size. Its defaults are 3
        // columns and 168 high, so a list of these cards needs columns at 1 and cellHeight at
        // AchievementHeight.
        root.AddComponent<WidgetRect>().SizeDelta = new System.Numerics.Vector2(480, AchievementHeight);
        var card = root.AddComponent<ImageWidget>();
        card.Colour = UiColours.Surface;
        card.CornerRadius = 8;
        root.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var badge = root.AddComponent<Badge>();

        // Both medals cover the same place, and each pass overwrites unlockedImage, so the
        // unlocked entry must stay last; otherwise BadgeCaption would read the state from the
        // locked picture.
        foreach (var (name, picture) in new[] { ("LockedImage", BadgePictures.Locked), ("UnlockedImage", BadgePictures.Unlocked) })
        {
            var medal = WidgetFactory.Image(root, name, Colour.White, picture);
            medal.Rect.Place(0, 0.5f, 12, 0, 80, 80);
            medal.Rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
            medal.PreserveAspect = true;
            medal.RaycastTarget = false;
            badge.unlockedImage = medal.SceneObject; // the last one: the unlocked face
        }

        // Left margin, medal width and gap: the texts start at 104, clear of the medal that ends
        // at 92.
        const float textLeft = 12 + 80 + 12;
        var title = WidgetFactory.Text(root, "Name", "", 18, bold: true);
        title.Rect.TopRow(10, 24, textLeft, 12);
        title.Wrap = false;
        var criterion = WidgetFactory.Text(root, "Criterion", "", 14, colour: UiColours.TextSecondary);
        criterion.Rect.TopRow(36, 40, textLeft, 12);
        criterion.VerticalAlignment = VerticalAlignment.Top;
        var state = WidgetFactory.Text(root, "State", "", 14, bold: true, colour: UiColours.TextSecondary);
        // Counted from the card's bottom: 104 - 28 = 76, just where the criterion's row (36 + 40)
        // ends.
        state.Rect.TopRow(AchievementHeight - 28, 20, textLeft, 12);
        var caption = root.AddComponent<BadgeCaption>();
        caption.badge = badge;
        caption.nameText = title;
        caption.stateText = state;
        // Replaces the caption's default prefix, which would otherwise precede the achievement's
        // name.
        caption.namePrefix = "";
        caption.descriptionText = criterion;
        return root;
    }

    private static SceneObject BuildDisplay(SceneObject? parent)
    {
        var root = new SceneObject("BadgeDisplay", parent);
        root.AddComponent<WidgetRect>().Stretch(0, 56, 0, 0);
        var display = root.AddComponent<BadgeDisplay>();

        var heading = WidgetFactory.Text(root, "Heading", "Suas conquistas", 20, bold: true);
        // The display is made when the badges screen asks for it, after its scene's labels were marked.
        AppLanguage.LanguageMarker.Attach(heading, AppLanguage.StaticLabels.Prefix + heading.Text);
        heading.Rect.TopRow(16, 28, 24, 24);
        var count = WidgetFactory.Text(root, "Count", "", 14, colour: UiColours.TextSecondary);
        count.Rect.TopRow(16 + 28, 20, 24, 24);
        root.AddComponent<BadgeCount>().countText = count;

        // Top margin, heading, count and gap add up to 80; a change to either row's height above
        // must be repeated here.
        var top = 16f + 28f + 20f + 16f;
        var view = WidgetFactory.ScrollView(root, "BadgeList");
        view.Rect.Stretch(24, top, 24, 24);
        var content = view.Content!;
        // The grid places the badges; the list's own column layout stays off.
        content.GetComponent<VerticalLayoutGroup>()!.IsEnabled = false;
        // Sits on the content itself because it arranges its own object's children and sets its
        // own height: 7 badges make 3 rows, 3 * 168 + 2 * 16 = 536.
        content.SceneObject.AddComponent<BadgeGrid>();
        display.layoutGroup = content.Transform;
        return root;
    }

    private static SceneObject BuildDefaultBadge(SceneObject? parent)
    {
        var root = new SceneObject("DefaultBadge", parent);
        root.AddComponent<WidgetRect>().SizeDelta = new System.Numerics.Vector2(150, 168);
        var card = root.AddComponent<ImageWidget>();
        card.Colour = UiColours.Surface;
        card.CornerRadius = 8;
        root.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var badge = root.AddComponent<Badge>();

        var locked = WidgetFactory.Image(root, "LockedImage", Colour.White, BadgePictures.Locked);
        Medal(locked);
        var unlocked = WidgetFactory.Image(root, "UnlockedImage", Colour.White, BadgePictures.Unlocked);
        Medal(unlocked);
        badge.unlockedImage = unlocked.SceneObject;

        var name = WidgetFactory.Text(root, "Name", "", 14, bold: true, HorizontalAlignment.Centre);
        // The medal ends at 104, the name takes 112 to 132 and the state 136 to 156, within the
        // card's 168.
        name.Rect.TopRow(8 + 96 + 8, 20, 8, 8);
        name.Wrap = false;
        var state = WidgetFactory.Text(root, "State", "", 14, alignment: HorizontalAlignment.Centre, colour: UiColours.TextSecondary);
        state.Rect.TopRow(8 + 96 + 8 + 20 + 4, 20, 8, 8);
        var caption = root.AddComponent<BadgeCaption>();
        caption.badge = badge;
        caption.nameText = name;
        caption.stateText = state;
        return root;
    }

    /// <summary>
    /// Gives both faces the same place, centred 8 below the card's top, so one stands exactly where
    /// the other does.
    /// </summary>
    private static void Medal(ImageWidget image)
    {
        image.Rect.Place(0.5f, 0, 0, 8, 96, 96);
        image.Rect.Pivot = new System.Numerics.Vector2(0.5f, 0);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }
}
