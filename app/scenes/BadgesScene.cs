using Achievment;
using Platform;

namespace AppScenes;

/// <summary>The badge screen: the show-case creates fifteen badges and unlocks ten, under the screen's canvas.</summary>
public static class BadgesScene
{
    public const string Name = "Badges";

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("BadgesCanvas", background: UiColours.Background);
        TitleBar.Build(canvas.SceneObject, "Conquistas", Navigation.Home);
        // The display is made on first use, from its template, under this screen's canvas.
        new SceneObject("BadgeTest").AddComponent<BadgeTest>();
    }
}
