using Achievment;
using AppResources;
using Platform;

namespace AppScenes;

/// <summary>
/// The badge screen: what the user has earned, one card to a row with its
/// name and what earns it, in the display made from its template under the
/// screen's canvas. (The badge show-case has a screen of its own,
/// <see cref="BadgeShowCaseScene"/>.)
/// </summary>
public static class BadgesScene
{
    public const string Name = "Badges";

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("BadgesCanvas", background: UiColours.Background);
        TitleBar.Build(canvas.SceneObject, "Conquistas", Navigation.Home);
        new SceneObject("Achievements").AddComponent<AchievementBadges>();
        // The cards carry a sentence each: one to a row.
        var grid = BadgeDisplay.Of(canvas.Engine).layoutGroup?.SceneObject.GetComponent<BadgeGrid>();
        if (grid is not null)
        {
            grid.columns = 1;
            grid.cellHeight = BadgeTemplates.AchievementHeight;
            grid.spacing = 12f;
        }
    }
}
