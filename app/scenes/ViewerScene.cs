using AppContent;
using ARKIT;
using Platform;

namespace AppScenes;

/// <summary>
/// The 360 viewer ("360"): the player that the selector hands the picked
/// video to, the controls over the picture, and the back key to the home.
/// </summary>
public static class ViewerScene
{
    public const string Name = VideoSelector.ViewerScene;

    public static void Build(Scene scene)
    {
        new SceneObject("ARManager").AddComponent<ARManager>();
        new SceneObject("VRInputManager").AddComponent<VRInputManager>();

        var canvas = WidgetFactory.Canvas("ViewerCanvas", sortOrder: 10);
        var root = canvas.SceneObject;
        var status = WidgetFactory.Text(root, "ViewerStatus", "", 20f, bold: true,
            alignment: HorizontalAlignment.Centre, colour: UiColours.Text);
        status.Rect.Place(0.5f, 0.5f, 0, 0, 440, 48);
        status.SceneObject.SetActive(false);

        var back = WidgetFactory.Button(root, "ViewerBack", "←", () => Engine.Current.Scenes.Load(VideoSelector.HomeScene), 48, 48);
        back.Rect.Place(0, 0, 12, 12, 48, 48);
        back.Rect.Pivot = System.Numerics.Vector2.Zero;

        // Starts switched off: the selector switches it on once it holds the picked video's address.
        var playerObject = new SceneObject("Player");
        var player = playerObject.AddComponent(new WatchPagePlayer { statusText = status });
        player.IsEnabled = false;
    }
}
