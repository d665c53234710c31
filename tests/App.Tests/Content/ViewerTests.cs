/*
 * Checks the viewer and the home screen's full-screen video as whole flows: opening a picked clip,
 * turning the view, two-eye viewing, seeking, starting directly on an entry, and handing playback
 * between the home and full-screen surfaces. The viewer tests go through OpenViewerOn, except the
 * direct start, which lets ViewerStart load the catalogue and the scene. The full-screen tests
 * define the home clip before OpenHome and then use the hub's toggle. Positions are compared in
 * frames, with a few frames of slack where playback runs on.
 */
using System.Numerics;
using AppContent;
using AppScenes;
using Platform;

namespace App.Tests.Content;

public sealed class ViewerTests : HomeTestBase
{
    private ClockVideoDecoder Decoder => (ClockVideoDecoder)Host.Engine.Services.Get<IVideoDecoder>();

    private Camera ViewCamera => Host.Engine.FindObject("ViewerCamera")!.GetComponent<Camera>()!;

    /// <summary>
    /// Opens the viewer on a selector holding just this link, without going through a catalogue.
    /// The clip is 150 frames at 15 a second, so it lasts ten seconds.
    /// </summary>
    private void OpenViewerOn(string id)
    {
        Decoder.Define(StreamResolver.ClipAddress(id), 150, 15, 64, 32);
        new SceneObject("VideoSelector").AddComponent(new VideoSelector { videos = [new VRVideo { link = id }] });
        Host.Engine.Scenes.Load(ViewerScene.Name);
        Host.Step(3);
    }

    [Fact]
    public void The_picked_clip_plays_on_the_sphere_with_one_decoder_open_after_the_restart()
    {
        OpenViewerOn("demo360praia");

        var surface = Host.Engine.FindObject("ViewerSurface")!.GetComponent<VideoSurface>()!;
        // The message gathers the surface's error, its address and the log, since a clip that
        // fails to play says little by itself.
        Assert.True(surface.IsPlaying, surface.Error + " " + surface.Address + " " + string.Join(" | ", Host.LogCapture.AllLines));
        Assert.EndsWith("/vr/demo360praia.mp4", surface.Address);
        // The sphere must show the very picture object the surface decodes into; an equal copy
        // would stay still while the clip plays.
        Assert.Same(surface.Picture, Host.Engine.FindObject("Sphere")!.GetComponent<MeshVisual>()!.Material!.MainPicture);
        // The decoder may have been opened more than once on the way, but just one source may
        // still be undisposed.
        Assert.Single(Decoder.Opened, s => !s.IsDisposed);
    }

    [Fact]
    public void A_drag_turns_the_view_but_not_one_that_starts_on_the_controls_and_pitch_is_clamped()
    {
        OpenViewerOn("aaa");
        var look = ViewCamera.GetComponent<LookAround>()!;

        Host.Drag(new Vector2(400, 400), new Vector2(100, 400));
        Assert.True(look.yaw > 50, "dragging left turns right: " + look.yaw);
        // Looking right means facing towards positive X, which ties the sign of yaw to the
        // camera's real direction.
        Assert.True(Vector3.Dot(ViewCamera.Transform.Forward, Vector3.UnitX) > 0.5f);

        var yaw = look.yaw;
        // This drag starts low on the screen, on the controls, so even 290 pixels of travel must
        // leave yaw exactly as it was.
        Host.Drag(new Vector2(300, 930), new Vector2(10, 930));
        Assert.Equal(yaw, look.yaw);

        // An 800 pixel drag downwards asks for more pitch than is allowed and has to stop right on
        // the limit.
        Host.Drag(new Vector2(270, 100), new Vector2(270, 900));
        Assert.Equal(LookAround.PitchLimit, look.pitch);
        Assert.True(ViewCamera.Transform.Forward.Y > 0.9f, "positive pitch looks up");
    }

    [Fact]
    public void Head_mounted_viewing_splits_the_view_in_two_eyes_and_the_home_switches_it_off()
    {
        OpenViewerOn("aaa");
        Host.Click(Named<ButtonWidget>("OculosButton"));
        Assert.Equal(2, ViewCamera.Eyes.Count);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Host.Engine.Screen.Orientation);

        // One Back press is enough to end head-mounted viewing and turn the screen upright again.
        Host.PressKey(Key.Back);
        Host.Step(2);
        Assert.False(Host.Engine.Screen.HeadMounted);
        Assert.Equal(ScreenOrientation.Portrait, Host.Engine.Screen.Orientation);
    }

    [Fact]
    public void Play_pause_and_the_seek_bar_drive_the_clip()
    {
        OpenViewerOn("aaa");
        var surface = Host.Engine.FindObject("ViewerSurface")!.GetComponent<VideoSurface>()!;
        Host.Click(Named<ButtonWidget>("PlayPauseButton"));
        Assert.False(surface.IsPlaying);

        var track = Named<WidgetRect>("SeekBar").ScreenRect;
        // Three quarters of 150 frames is about frame 112. The clip was paused above, so the frame
        // does not run on before it is read.
        Host.Click(new Vector2(track.X + track.Width * 0.75f, track.Y + track.Height / 2));
        Host.Step();
        Assert.InRange(surface.Frame, 100, 125);
    }

    [Fact]
    public void A_start_on_an_entry_loads_the_catalogue_and_opens_the_viewer_looking_where_asked()
    {
        // The catalogue has to be in place before the start, because Begin finds its entry by
        // position: index 1 of these three is "bbb".
        Catalogue = CatalogueOf("aaa", "bbb", "ccc");

        // The last three arguments come back below as yaw 90, pitch 10 and a field of view of 60.
        Assert.True(ViewerStart.Begin(Host.Engine, 1, 90f, 10f, 60f));
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.Active.Name == ViewerScene.Name, 300));
        Host.Step(2);

        Assert.Equal(1, VideoSelector.instance!.selectedVideo);
        Assert.EndsWith("/vr/bbb.mp4", Host.Engine.Find<WatchPagePlayer>()!.Source);
        Assert.Equal(60f, ViewCamera.FieldOfView);
        var look = ViewCamera.GetComponent<LookAround>()!;
        Assert.Equal((90f, 10f), (look.yaw, look.pitch));
    }

    [Fact]
    public void Full_screen_on_then_off_leaves_the_home_video_paused_where_the_full_screen_got_to()
    {
        // Defined before the home opens, because the home starts playing this clip at once. It has
        // 600 frames at 30 a second, so 20 seconds.
        Decoder.Define(StreamResolver.ClipAddress("home_chromakey"), 600, 30);
        OpenHome();
        var home = Hub.VPlayer!;
        Assert.True(home.IsPlaying);

        // The same call switches full screen on and off; which one it does depends on the current
        // state.
        Hub.FullScreenVideo();
        Assert.True(Host.RunUntil(() => Hub.fullScreenVideoPlayer!.IsPlaying, 60));
        Assert.Equal("Chromakey", Named<RawImageWidget>("FullScreenPicture").Material!.Shading);
        Host.Advance(1.0);
        // Read before switching off, as the home video must then stand on this frame or the one
        // before it.
        var reached = Hub.fullScreenVideoPlayer!.Frame;

        Hub.FullScreenVideo();
        Host.Step();

        Assert.False(Hub.fullScreenVideoPlayer.SceneObject.ActiveSelf);
        Assert.False(home.IsPlaying);
        Assert.InRange(home.Frame, reached - 1, reached);
    }

    [Fact]
    public void A_second_tap_while_the_full_screen_starts_is_ignored()
    {
        Decoder.Define(StreamResolver.ClipAddress("home_chromakey"), 600, 30);
        OpenHome();
        var home = Hub.VPlayer!;
        var full = Hub.fullScreenVideoPlayer!;
        Host.Advance(1.0);
        var at = home.Frame;
        // The home clip must be past frame 0, or the checks below could not tell carrying on from
        // starting over.
        Assert.True(at > 0);

        Hub.FullScreenVideo();
        Host.Step();
        // Comes one frame after the first tap, while the full screen is still starting. If it
        // counted as a toggle, the full screen would close before it ever played.
        Hub.FullScreenVideo();

        Assert.True(Host.RunUntil(() => full.IsPlaying, 60), "the full screen did not start");
        Assert.True(full.SceneObject.ActiveSelf);
        // The home video stops near the frame where it was tapped and the full screen picks up
        // from there; the slack covers the frames spent starting.
        Assert.InRange(home.Frame, at, at + 2);
        Assert.InRange(full.Frame, at, at + 4);

        // Once the full screen has been playing for a while a tap counts again, and the home video
        // moves on to the place reached.
        Host.Advance(0.5);
        Hub.FullScreenVideo();
        Host.Step();
        Assert.False(full.SceneObject.ActiveSelf);
        Assert.True(home.Frame > at);
    }
}
