using Achievment;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The badge show-case on a screen of its own (reached with --scene, not from
/// the home): fifteen badges appear and ten unlock, under the screen's canvas.
/// </summary>
public static class BadgeShowCaseScene
{
    public const string Name = "BadgeShowCase";

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("BadgesCanvas", background: UiColours.Background);
        TitleBar.Build(canvas.SceneObject, "Conquistas", () => SceneChanger.LoadScene(MainScene.Name, "Voltando", "Início"));
        // The display is made on first use, from its template, under this screen's canvas.
        new SceneObject("BadgeTest").AddComponent<BadgeTest>();
    }
}
