using AppContent;
using Platform;

namespace AppScenes;

/// <summary>
/// The home clip at the top of the home screen, looping without sound, with
/// a button that shows it full screen (its green area keyed out, so the home
/// shows through) and back.
/// </summary>
internal static class HomeVideo
{
    /// <summary>The home clip's name on the content server's 360 folder.</summary>
    public const string ClipName = "home_chromakey";

    public static void Build(SceneObject root, UIManager hub, float top, float height)
    {
        var frame = WidgetFactory.Image(root, "HomeVideo", UiColours.Text);
        frame.Rect.TopRow(top, height, 24, 24);
        frame.CornerRadius = 6;
        var picture = WidgetFactory.RawImage(frame.SceneObject, "HomePicture");
        picture.Rect.Stretch();
        picture.RaycastTarget = false;

        var surfaceObject = new SceneObject("VPlayer", frame.SceneObject);
        var surface = surfaceObject.AddComponent<VideoSurface>();
        surface.Address = StreamResolver.ClipAddress(ClipName);
        surface.Looping = true;
        surface.PlayWhenEnabled = true;
        surface.SoundOutput = VideoSoundOutput.None;
        surface.TargetImage = picture;
        hub.VPlayer = surface;

        var toggle = WidgetFactory.Button(frame.SceneObject, "TelaCheiaButton", "Tela cheia", hub.FullScreenVideo, 120, 36);
        toggle.Rect.Place(1, 1, -8, -8, 120, 36);
        toggle.GetComponentInChildren<TextWidget>()!.FontSize = 14;
    }

    /// <summary>The full-screen surface, over everything else of the home (so built last).</summary>
    public static void BuildFullScreen(SceneObject root, UIManager hub)
    {
        var full = new SceneObject("FullScreenVideo", root);
        full.AddComponent<WidgetRect>().Stretch();
        var fullSurface = full.AddComponent<VideoSurface>();
        fullSurface.SoundOutput = VideoSoundOutput.None;
        fullSurface.Looping = true;
        // A dimmed backdrop: the bars around the picture and its keyed part show the home faintly, and take its clicks.
        full.AddComponent<ImageWidget>().Colour = new Colour(0.11f, 0.12f, 0.14f, 0.85f);
        var fullPicture = WidgetFactory.RawImage(full, "FullScreenPicture");
        fullPicture.Rect.Stretch();
        full.AddComponent(new PictureProportions { image = fullPicture }); // a landscape clip in a portrait screen: bars, not stretching
        var close = WidgetFactory.Button(full, "SairTelaCheiaButton", "Fechar", hub.FullScreenVideo, 120, 40);
        close.Rect.Place(1, 0, -12, 12, 120, 40);
        full.SetActive(false);
        hub.fullScreenVideoPlayer = fullSurface;
    }
}
