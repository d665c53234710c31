/*
 * Runs the home's full screen video on a headless host, once with a camera that delivers a red
 * picture and once with no camera. OpenFullScreen registers the camera opener and the camera
 * choice, makes the clip known to the decoder, and only then opens the home and starts the player.
 * The tests then read the widgets by name to see what is shown and in which order it is layered.
 */
using AppContent;
using AppMenu;
using ARKIT;
using Platform;

namespace App.Tests.Content;

/// <summary>"Tela cheia": the keyed home clip over the live camera picture, or over a plain backdrop, and the back key closing it.</summary>
public sealed class FullScreenCameraTests : HomeTestBase
{
    private const string CameraSource = "/dev/video3";

    private readonly PictureCameraOpener _cameras = new();

    private ClockVideoDecoder Decoder => (ClockVideoDecoder)Host.Engine.Services.Get<IVideoDecoder>();

    private void OpenFullScreen(string? camera)
    {
        if (camera is not null)
        {
            // 32 * 24 = 768 opaque red pixels of four bytes, so the picture is recognised by its
            // first three bytes, 255, 0, 0.
            var red = Enumerable.Range(0, 32 * 24).SelectMany(_ => new byte[] { 255, 0, 0, 255 }).ToArray();
            _cameras.Add(camera, [Picture.FromPixels("red", 32, 24, red)]);
        }
        Host.Engine.Services.Set<ICameraOpener>(_cameras);
        Host.Engine.Services.Set(new CameraChoice(camera));
        Decoder.Define(StreamResolver.ClipAddress("home_chromakey"), 600, 30);
        OpenHome();
        Hub.FullScreenVideo();
        Assert.True(Host.RunUntil(() => Hub.fullScreenVideoPlayer!.IsPlaying, 60));
        Host.Step(2);
    }

    [Fact]
    public void The_keyed_clip_lies_over_the_camera_picture_and_the_back_key_closes_it_where_it_got_to()
    {
        OpenFullScreen(CameraSource);
        var live = Named<RawImageWidget>("FullScreenCamera");
        Assert.True(live.SceneObject.ActiveInHierarchy);
        Assert.Equal([255, 0, 0], live.ShownPicture!.Rgba![..3]);
        // Everything of the home lies below the backdrop, the keyed clip above the camera picture.
        var order = Host.Engine.FindObject("FullScreenBackdrop")!.Parent!.Children.Select(c => c.Name).ToList();
        Assert.Equal(["FullScreenBackdrop", "FullScreenVideo"], order.TakeLast(2));
        Assert.Equal("Chromakey", Named<RawImageWidget>("FullScreenPicture").Material!.Shading);
        Host.Advance(1.0);
        // Read before the key press: the home's own player must stand at this frame afterwards, or
        // one earlier, which the range check at the end allows.
        var reached = Hub.fullScreenVideoPlayer!.Frame;

        Host.PressKey(Key.Back);
        Host.Step();

        Assert.False(Hub.fullScreenVideoPlayer.SceneObject.ActiveSelf);
        Assert.False(Host.Engine.FindObject("FullScreenBackdrop", includeInactive: true)!.ActiveSelf);
        Assert.Equal(0, _cameras.OpenCount);
        Assert.False(Hub.VPlayer!.IsPlaying);
        Assert.InRange(Hub.VPlayer.Frame, reached - 1, reached);
    }

    [Fact]
    public void Without_a_camera_the_clip_lies_on_the_plain_backdrop_and_nobody_is_told()
    {
        // A recorded clip in the opener is not a device: the automatic choice must not open it,
        // which the last assertion checks.
        _cameras.Add("clip.mp4", [Picture.FromPixels("x", 2, 2, new byte[16])]);
        OpenFullScreen(null); // automatic, and this opener has no device
        Assert.True(Host.Engine.FindObject("FullScreenBackdrop")!.ActiveInHierarchy);
        Assert.False(Named<RawImageWidget>("FullScreenCamera").SceneObject.ActiveInHierarchy);
        Assert.Empty(WarningManager.instance.Pending);
        Assert.Empty(_cameras.Opened);
    }
}
