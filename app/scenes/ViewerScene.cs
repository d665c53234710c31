using System.Numerics;
using AppContent;
using ARKIT;
using Platform;

namespace AppScenes;

/// <summary>
/// The 360 viewer ("360"): the picked clip drawn on the inside of a sphere
/// around the camera, looked around with a drag, split in two eyes in
/// head-mounted viewing; over it the title with a back arrow, and a bar
/// with the time and seek bar, play/pause, sound and volume, recentre and
/// the head-mounted switch; the back key leaves two-eye viewing, then
/// returns to the home.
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

    /// <summary>Height of the control bar at the bottom: the time and seek bar over a row of buttons.</summary>
    public const float BarHeight = 112f;

    public static void Build(Scene scene)
    {
        new SceneObject("VRInputManager").AddComponent<VRInputManager>();

        var panorama = Sphere();

        var start = ViewerStart.Pending(Engine.Current);
        var cameraObject = new SceneObject("ViewerCamera");
        var camera = (Camera)cameraObject.AddComponent(new Camera { FieldOfView = start?.fieldOfView ?? LookAround.DefaultFieldOfView, IsMain = true, ClearColour = Colour.Black });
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

        var spinnerObject = new SceneObject("ViewerSpinner", root);
        spinnerObject.AddComponent<WidgetRect>().Place(0.5f, 0.5f, 0, 0, 48, 48);
        spinnerObject.AddComponent(new Presentation.Spinner { Radius = 16f, DotSize = 8f });

        var top = WidgetFactory.Image(root, "ViewerTop", new Colour(0f, 0f, 0f, 0.45f));
        top.Rect.TopRow(0, 72);
        var back = WidgetFactory.Button(top.SceneObject, "ViewerBack", "←", () => Engine.Current.Scenes.Load(VideoSelector.HomeScene), 48, 48);
        back.Rect.Place(0, 0, 12, 12, 48, 48);
        back.GetComponentInChildren<TextWidget>()!.FontSize = 28;
        var title = WidgetFactory.Text(top.SceneObject, "ViewerTitle", "", 20f, bold: true, colour: Colour.White);
        title.Wrap = false;
        title.Rect.TopRow(12, 48, 72, 12);
        title.RaycastTarget = false;

        var surfaceObject = new SceneObject("ViewerSurface");
        var surface = surfaceObject.AddComponent<VideoSurface>();
        surface.TargetMaterial = panorama;
        surface.SoundOutput = VideoSoundOutput.Mixer;
        surfaceObject.AddComponent(new ViewerEndWatch { surface = surface }); // a video played to its end earns a badge

        // Starts switched off: the selector switches it on once it holds the picked video's address.
        var player = new SceneObject("Player").AddComponent(new WatchPagePlayer { statusText = status, surface = surface });
        player.IsEnabled = false;

        var bar = WidgetFactory.Image(root, "ViewerControls", new Colour(0f, 0f, 0f, 0.55f));
        bar.Rect.BottomRow(0, BarHeight);
        // On the canvas, not the bar: it keeps running while the bar hides in two-eye viewing.
        var controls = (ViewerControls)root.AddComponent(new ViewerControls { surface = surface, player = (WatchPagePlayer)player, titleText = title });
        controls.spinner = spinnerObject;
        controls.hideInTwoEyes.AddRange([bar.SceneObject, top.SceneObject]);

        // First row: elapsed and total time, then the seek bar; second row: play/pause, sound and
        // volume, recentre, two-eye viewing. Placed from the bar's top-left corner.
        var time = WidgetFactory.Text(bar.SceneObject, "ViewerTime", "0:00 / 0:00", 16f, colour: Colour.White);
        time.Wrap = false;
        time.RaycastTarget = false;
        time.Rect.Place(0, 0, 12, 8, 112, 32);
        controls.timeText = time;
        var track = Track(bar.SceneObject, "SeekBar", left: 132, right: 12, centreY: 24);
        var fill = Fill(track, "SeekFill");
        bar.SceneObject.AddComponent(new SeekBar { surface = surface, track = track.Rect, fill = fill.Rect });

        const float row = 52f;
        var play = WidgetFactory.Button(bar.SceneObject, "PlayPauseButton", "Tocar", controls.PlayPause, 88, 48);
        play.Rect.Place(0, 0, 12, row, 88, 48);
        controls.playPauseLabel = play.GetComponentInChildren<TextWidget>();
        var mute = WidgetFactory.Button(bar.SceneObject, "MuteButton", "Som", controls.ToggleMute, 64, 48);
        mute.Rect.Place(0, 0, 108, row, 64, 48);
        controls.muteLabel = mute.GetComponentInChildren<TextWidget>();
        var volume = WidgetFactory.Image(bar.SceneObject, "VolumeBar", new Colour(1f, 1f, 1f, 0.35f));
        volume.Rect.Place(0, 0, 180, row + 18, 88, 12);
        volume.CornerRadius = 6;
        controls.volumeTrack = volume.Rect;
        controls.volumeFill = Fill(volume, "VolumeFill").Rect;
        var centre = WidgetFactory.Button(bar.SceneObject, "RecentreButton", "Centro", look.Recentre, 88, 48);
        centre.Rect.Place(0, 0, 280, row, 88, 48);
        var headMounted = WidgetFactory.Button(bar.SceneObject, "OculosButton", "Óculos VR", controls.ToggleHeadMounted, 120, 48);
        headMounted.Rect.Place(1, 0, -12, row, 120, 48);
        controls.oneViewOnly.AddRange([volume.SceneObject, centre.SceneObject]);

        var resume = WidgetFactory.Button(root, "FromStartButton", "Do início", null, 160, 48);
        resume.Rect.Place(0.5f, 0, 0, 88, 160, 48);
        var resumePoint = (ResumePoint)new SceneObject("ResumePoint").AddComponent(new ResumePoint { surface = surface, player = (WatchPagePlayer)player, offer = resume.SceneObject });
        resume.Clicked.AddListener(resumePoint.FromStart);

        look.controls.Add(bar.Rect);
        look.controls.Add(top.Rect);
        look.controls.Add(resume.Rect);
    }

    /// <summary>A rounded bar across its parent, <paramref name="left"/> and <paramref name="right"/> units in, centred <paramref name="centreY"/> units from the top.</summary>
    private static ImageWidget Track(SceneObject parent, string name, float left, float right, float centreY, float height = 12)
    {
        var track = WidgetFactory.Image(parent, name, new Colour(1f, 1f, 1f, 0.35f));
        track.Rect.AnchorMin = new Vector2(0, 0);
        track.Rect.AnchorMax = new Vector2(1, 0);
        track.Rect.Pivot = new Vector2(0.5f, 0.5f);
        track.Rect.SizeDelta = new Vector2(-(left + right), height);
        track.Rect.AnchoredPosition = new Vector2((left - right) / 2f, centreY);
        track.CornerRadius = height / 2f;
        return track;
    }

    private static ImageWidget Fill(ImageWidget track, string name)
    {
        var fill = WidgetFactory.Image(track.SceneObject, name, UiColours.Primary);
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = Vector2.Zero;
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.CornerRadius = track.CornerRadius;
        fill.RaycastTarget = false;
        return fill;
    }
}
