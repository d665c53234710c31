using AppContent;
using ARKIT;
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
        // The clip's green area is keyed out here as in full screen: the frame's backdrop shows there.
        var frame = WidgetFactory.Image(root, "HomeVideo", Backdrop);
        frame.Rect.TopRow(top, height, 24, 24);
        frame.CornerRadius = 6;
        var picture = WidgetFactory.RawImage(frame.SceneObject, "HomePicture");
        picture.Rect.Stretch();
        picture.RaycastTarget = false;
        // A copy: the surface writes its frames into the material it is given.
        picture.Material = Engine.Current.Resources.Load<Material>(UIManager.ChromakeyMaterial)?.Copy();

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

    /// <summary>
    /// The full-screen surface, over everything else of the home (so built
    /// last): the keyed clip over the live camera picture when a camera opens,
    /// else over a plain backdrop, never over the home's own widgets. The
    /// back key closes it as its button does.
    /// </summary>
    public static void BuildFullScreen(SceneObject root, UIManager hub)
    {
        // Below the full screen and shown with it; a sibling, so the keyed picture stays the full screen's first raw image.
        var under = WidgetFactory.Image(root, "FullScreenBackdrop", Backdrop);
        under.Rect.Stretch();
        var feed = under.SceneObject.AddComponent<CameraFeed>();
        feed.withFootage = false;
        var live = WidgetFactory.RawImage(under.SceneObject, "FullScreenCamera", feed.Picture);
        live.RaycastTarget = false;
        under.SceneObject.SetActive(false);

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
        full.AddComponent(new FullScreenCamera { backdrop = under.SceneObject, feed = feed, live = live, hub = hub });
        full.SetActive(false);
        hub.fullScreenVideoPlayer = fullSurface;
    }

    /// <summary>What the keyed clip lies on where no camera gives a picture.</summary>
    public static readonly Colour Backdrop = new(0.12f, 0.13f, 0.16f);
}

/// <summary>
/// Shows the full screen's backdrop with it, the camera picture across its
/// width while a camera gives one (the plain backdrop otherwise), and closes
/// the full screen on the back key.
/// </summary>
internal sealed class FullScreenCamera : Component
{
    public SceneObject? backdrop;
    public CameraFeed? feed;
    public RawImageWidget? live;
    public UIManager? hub;

    private (int Width, int Height) _laidOut;

    /// <summary>The camera opens with the full screen and is released when it closes.</summary>
    protected override void Enabled() => backdrop?.SetActive(true);

    protected override void Disabled() => backdrop?.SetActive(false);

    protected override void EveryFrame()
    {
        if (live is not null && feed is not null)
        {
            var on = feed.HasPicture;
            if (live.SceneObject.ActiveSelf != on)
            {
                live.SceneObject.SetActive(on);
            }
            var size = (feed.Picture.Width, feed.Picture.Height);
            if (on && size != _laidOut)
            {
                _laidOut = size;
                // Across the width, in the middle of the screen, its shape kept.
                live.Rect.Place(0.5f, 0.5f, 0, 0, 540f, 540f * size.Height / Math.Max(1, size.Width));
                live.Rect.AnchorMin = new System.Numerics.Vector2(0, 0.5f);
                live.Rect.AnchorMax = new System.Numerics.Vector2(1, 0.5f);
                live.Rect.SizeDelta = new System.Numerics.Vector2(0, 540f * size.Height / Math.Max(1, size.Width));
            }
        }
        if (Engine.Input.BackPressed)
        {
            hub?.FullScreenVideo();
        }
    }
}
