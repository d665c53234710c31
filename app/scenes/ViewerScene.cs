using System.Numerics;
using AppContent;
using ARKIT;
using Platform;

namespace AppScenes;

/// <summary>
/// The 360 viewer ("360"): the picked clip drawn on the inside of a sphere
/// around the camera, looked around with a drag, split in two eyes in
/// head-mounted viewing; a back arrow, play/pause, a seek bar and the
/// head-mounted switch over it; the back key returns to the home.
/// </summary>
public static class ViewerScene
{
    public const string Name = VideoSelector.ViewerScene;

    public const float SphereRadius = 50f;

    /// <summary>The sphere the frames are drawn on, seen from its centre; returns the material the surface fills.</summary>
    public static Material Sphere()
    {
        var panorama = new Material("Panorama");
        var sphere = new SceneObject("Sphere");
        var visual = sphere.AddComponent<MeshVisual>();
        visual.Mesh = Mesh.InwardSphere(SphereRadius, 48, 24);
        visual.Material = panorama;
        return visual.Material!;
    }

    public static void Build(Scene scene)
    {
        new SceneObject("ARManager").AddComponent<ARManager>();
        new SceneObject("VRInputManager").AddComponent<VRInputManager>();

        var panorama = Sphere();

        var start = ViewerStart.Pending(Engine.Current);
        var cameraObject = new SceneObject("ViewerCamera");
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = start?.fieldOfView ?? 75f, IsMain = true, ClearColour = Colour.Black });
        var look = cameraObject.AddComponent<LookAround>();
        if (start is not null)
        {
            look.LookAt(start.yaw, start.pitch);
        }
        _ = camera;

        var canvas = WidgetFactory.Canvas("ViewerCanvas", sortOrder: 10);
        var root = canvas.SceneObject;
        var status = WidgetFactory.Text(root, "ViewerStatus", "", 20f, bold: true, alignment: HorizontalAlignment.Centre, colour: Colour.White);
        status.Rect.Place(0.5f, 0.5f, 0, 0, 440, 48);
        status.SceneObject.SetActive(false);

        var back = WidgetFactory.Button(root, "ViewerBack", "←", () => Engine.Current.Scenes.Load(VideoSelector.HomeScene), 48, 48);
        back.Rect.Place(0, 0, 12, 12, 48, 48);
        back.GetComponentInChildren<TextWidget>()!.FontSize = 28;

        var surfaceObject = new SceneObject("ViewerSurface");
        var surface = surfaceObject.AddComponent<VideoSurface>();
        surface.TargetMaterial = panorama;
        surface.SoundOutput = VideoSoundOutput.Mixer;
        surfaceObject.AddComponent(new ViewerEndWatch { surface = surface }); // a video played to its end earns a badge

        var bar = WidgetFactory.Image(root, "ViewerControls", new Colour(0f, 0f, 0f, 0.55f));
        bar.Rect.BottomRow(0, 72);
        var controls = bar.SceneObject.AddComponent(new ViewerControls { surface = surface });
        var play = WidgetFactory.Button(bar.SceneObject, "PlayPauseButton", "Tocar", ((ViewerControls)controls).PlayPause, 96, 48);
        play.Rect.Place(0, 0.5f, 12, 0, 96, 48);
        ((ViewerControls)controls).playPauseLabel = play.GetComponentInChildren<TextWidget>();
        var headMounted = WidgetFactory.Button(bar.SceneObject, "OculosButton", "Óculos VR", ((ViewerControls)controls).ToggleHeadMounted, 120, 48);
        headMounted.Rect.Place(1, 0.5f, -12, 0, 120, 48);

        var track = WidgetFactory.Image(bar.SceneObject, "SeekBar", new Colour(1f, 1f, 1f, 0.35f));
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        track.Rect.Pivot = new Vector2(0.5f, 0.5f);
        track.Rect.SizeDelta = new Vector2(-(12 + 96 + 16 + 16 + 120 + 12), 12);
        track.Rect.AnchoredPosition = new Vector2((96 + 16 - 120 - 16) / 2f, 0);
        track.CornerRadius = 6;
        var fill = WidgetFactory.Image(track.SceneObject, "SeekFill", UiColours.Primary);
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = Vector2.Zero;
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.CornerRadius = 6;
        fill.RaycastTarget = false;
        bar.SceneObject.AddComponent(new SeekBar { surface = surface, track = track.Rect, fill = fill.Rect });
        look.controls.Add(bar.Rect);
        look.controls.Add(back.Rect);

        // Starts switched off: the selector switches it on once it holds the picked video's address.
        var player = new SceneObject("Player").AddComponent(new WatchPagePlayer { statusText = status, surface = surface });
        player.IsEnabled = false;
    }
}
