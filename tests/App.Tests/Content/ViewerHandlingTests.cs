/*
 * Runs the 360 viewer in a headless host and checks how it answers input. A test first calls
 * OpenViewerOn, which defines a clip in the decoder, fills the video selector, loads the viewer
 * scene and steps frames until the surface plays. It then sends keys, clicks, drags or wheel turns
 * through the host and steps again before reading the scene, since most changes show up with a
 * frame. The properties look their objects up anew at each use, so they stay right after a test
 * has left the viewer and opened it again.
 */
using System.Numerics;
using AppContent;
using AppScenes;
using Platform;

namespace App.Tests.Content;

/// <summary>How the viewer answers the user: zoom, coasting, recentring, keys, two-eye viewing, stereo halves, resuming.</summary>
public sealed class ViewerHandlingTests : HomeTestBase
{
    /// <summary>
    /// The cast reaches Define, which the tests need to give a clip its length and frame rate; it
    /// fails if the host registers another kind of decoder.
    /// </summary>
    private ClockVideoDecoder Decoder => (ClockVideoDecoder)Host.Engine.Services.Get<IVideoDecoder>();

    private Camera ViewCamera => Named<Camera>("ViewerCamera");

    /// <summary>
    /// Sits on the same object as the camera, so yaw and pitch are read here while the eased field
    /// of view is read from the camera.
    /// </summary>
    private LookAround Look => Named<LookAround>("ViewerCamera");

    private VideoSurface Surface => Named<VideoSurface>("ViewerSurface");

    private static readonly Vector2 OnTheView = new(270, 420);

    /// <summary>
    /// Opens the viewer on a one-entry catalogue and returns once the clip plays. The clip has 30
    /// frames for each second, so the default 60 seconds make 1800 frames. The definition has to
    /// come before the scene load, because the viewer opens that address as it starts.
    /// </summary>
    private void OpenViewerOn(string id, string stereo = "mono", int seconds = 60)
    {
        Decoder.Define(StreamResolver.ClipAddress(id), seconds * 30, 30, 64, 32);
        // A second opening in the same test finds the selector still there and reuses it. The list
        // is cleared first so that index 0 is the entry just asked for.
        var selector = VideoSelector.instance ?? new SceneObject("VideoSelector").AddComponent<VideoSelector>();
        selector.videos.Clear();
        // The entry goes through the catalogue reader and not straight into a VRVideo, so the
        // stereo word is parsed here and an unknown one ends up in the engine's log.
        selector.videos.AddRange(CatalogueReply.Read($"[{{\"name\":\"Praia\",\"video_id\":\"{id}\",\"date\":\"\",\"duration\":\"\",\"stereo\":\"{stereo}\"}}]", Host.Engine.Log));
        selector.selectedVideo = 0;
        Host.Engine.Scenes.Load(ViewerScene.Name);
        // The surface may not exist in the first frames after the load, so the null-conditional
        // lookup counts as "not yet" instead of throwing.
        Assert.True(Host.RunUntil(() => Host.Engine.FindObject("ViewerSurface")?.GetComponent<VideoSurface>() is { IsPlaying: true }, 120));
        Host.Step(2);
    }

    [Fact]
    public void The_wheel_and_plus_minus_zoom_in_steps_eased_between_30_and_120_degrees()
    {
        OpenViewerOn("zoom");
        Assert.Equal(LookAround.DefaultFieldOfView, ViewCamera.FieldOfView);

        // One notch sets the target to 70 degrees and the camera eases after it, so one frame
        // later the value must lie strictly between 70 and 75.
        Host.Input.Scroll(1);
        Host.Step();
        var during = ViewCamera.FieldOfView;
        Host.Advance(1);
        Assert.InRange(during, 70.01f, 74.99f); // on its way, not there at once
        // An exact comparison: the easing has to land on its target, not just come close to it.
        Assert.Equal(70f, ViewCamera.FieldOfView);

        // Twelve presses are meant to run past the lower limit, so the result should be the limit
        // itself. The thirty presses of minus below do the same at the upper end.
        for (var i = 0; i < 12; i++)
        {
            Host.PressKey(Key.Plus);
        }
        Host.Advance(1);
        Assert.Equal(LookAround.MinFieldOfView, ViewCamera.FieldOfView);
        for (var i = 0; i < 30; i++)
        {
            Host.PressKey(Key.Minus);
        }
        Host.Advance(1);
        Assert.Equal(LookAround.MaxFieldOfView, ViewCamera.FieldOfView);
        Host.Input.Scroll(-3);
        Host.Step();
        // Reads the target, not the eased camera value. Scrolling out at the limit must not store
        // an overshoot, which a later scroll in would first have to work off.
        Assert.Equal(LookAround.MaxFieldOfView, Look.targetFieldOfView);
    }

    [Fact]
    public void A_flick_coasts_on_and_is_at_rest_within_a_second()
    {
        OpenViewerOn("flick");
        Host.Drag(new Vector2(400, 420), new Vector2(250, 420), frames: 6);
        var released = Look.yaw;
        Host.Step(3);
        // The button is already up, so more than one degree gained in three frames can only come
        // from the speed of the drag.
        Assert.True(Look.yaw > released + 1, $"coasting on after the release: {released} then {Look.yaw}");

        // After the second allowed for coasting, two readings half a second apart must be exactly
        // equal, so even a slow creep would fail.
        Host.Advance(1);
        var rest = Look.yaw;
        Host.Advance(0.5);
        Assert.False(Look.IsCoasting);
        Assert.Equal(rest, Look.yaw);

        // A drag held still before letting go does not coast.
        Host.Drag(new Vector2(400, 420), new Vector2(300, 420), frames: 4);
        // The new press at the point where the drag ended is held for 20 frames without moving, so
        // no speed is left to carry on when the button goes up.
        Host.Input.PressMouse(new Vector2(300, 420));
        Host.Step(20);
        Host.Input.ReleaseMouse();
        Host.Step();
        Assert.False(Look.IsCoasting);
    }

    [Fact]
    public void The_button_the_R_key_and_a_double_click_recentre_the_view_and_arrows_turn_it()
    {
        // Each way is paired with a name, which the assertion prints, because one loop tries them
        // in the same open viewer.
        var ways = new (string What, Action Recentre)[]
        {
            ("the button", () => Host.Click(Named<ButtonWidget>("RecentreButton"))),
            ("the R key", () => Host.PressKey(Key.R)),
            ("a double click", () => { Host.Click(OnTheView); Host.Click(OnTheView); }),
        };
        OpenViewerOn("centre");
        foreach (var (what, recentre) in ways)
        {
            // Right and Up are held together so that both angles are away from zero and the
            // recentring is tested on both. Half a second at 90 degrees a second gives about 45.
            Host.Input.PressKey(Key.Right);
            Host.Input.PressKey(Key.Up);
            Host.Advance(0.5);
            Host.Input.ReleaseKey(Key.Right);
            Host.Input.ReleaseKey(Key.Up);
            Host.Step();
            Assert.InRange(Look.yaw, 40f, 50f); // 90°/s at the default field of view
            Assert.InRange(Look.pitch, 40f, 50f);
            // Lets leftover motion from the arrows die out, so that nothing but the recentring can
            // change the angles next.
            Host.Advance(1);

            recentre();
            Host.Step();
            // Both angles must be exactly zero after one frame: recentring jumps and leaves no
            // remaining motion behind.
            Assert.True((Look.yaw, Look.pitch) == (0f, 0f), $"{what}: {Look.yaw}, {Look.pitch}");
        }
        // Two clicks far apart in time are no double click.
        Look.LookAt(30, 0);
        Host.Click(OnTheView);
        Host.Advance(1);
        Host.Click(OnTheView);
        // The yaw was set to 30 beforehand because a recentring would have wiped it out; starting
        // from 0 would prove nothing.
        Assert.Equal(30f, Look.yaw);
    }

    [Fact]
    public void Space_M_J_and_L_play_mute_and_skip_and_the_bar_shows_the_time_and_title()
    {
        OpenViewerOn("keys");
        // Pausing first stops the clip's clock, so the positions below come from the skips plus
        // the moment played while opening.
        Host.PressKey(Key.Space);
        Assert.False(Surface.IsPlaying);
        Host.PressKey(Key.L);
        Host.PressKey(Key.L);
        // Two skips of ten seconds reach about 20, and J then takes one back to about 10.
        Assert.InRange(Surface.Position, 19.9, 20.2);
        Host.PressKey(Key.J);
        Assert.InRange(Surface.Position, 9.9, 10.2);
        // The bar needs a frame to write the new position into its text.
        Host.Step();
        Assert.Equal("0:10 / 1:00", Named<TextWidget>("ViewerTime").Text);
        Assert.Equal("Praia", Named<TextWidget>("ViewerTitle").Text);

        Host.PressKey(Key.M);
        Assert.Equal(0f, Surface.Volume);
        // The second press brings back the volume from before the mute, here the full 1.
        Host.PressKey(Key.M);
        Assert.Equal(1f, Surface.Volume);
        var volume = Named<WidgetRect>("VolumeBar").ScreenRect;
        // A click a quarter of the way along the bar should give about 0.25; the range leaves a
        // little room around it.
        Host.Click(new Vector2(volume.X + volume.Width * 0.25f, volume.Y + volume.Height / 2));
        Assert.InRange(Surface.Volume, 0.2f, 0.3f);
        Host.PressKey(Key.Space);
        Assert.True(Surface.IsPlaying);
    }

    [Fact]
    public void In_two_eye_viewing_Escape_leaves_it_first_and_the_controls_wait_for_a_tap()
    {
        OpenViewerOn("eyes");
        Host.Click(Named<ButtonWidget>("OculosButton"));
        Host.Step();
        Assert.False(Named<WidgetRect>("ViewerControls").SceneObject.ActiveSelf);
        Host.Click(new Vector2(480, 270));
        Assert.True(Named<WidgetRect>("ViewerControls").SceneObject.ActiveSelf);
        // Waits half a second beyond the time the controls stay up after a tap, so they must be
        // hidden again without further input.
        Host.Advance(ViewerControls.ShownAfterTap + 0.5);
        Assert.False(Named<WidgetRect>("ViewerControls").SceneObject.ActiveSelf);

        // Back undoes one layer at a time. The first press ends two-eye viewing but stays in the
        // viewer scene, with the controls showing again; the second leaves for the main scene.
        Host.PressKey(Key.Back);
        Host.Step(2);
        Assert.False(Host.Engine.Screen.HeadMounted);
        Assert.Equal(ViewerScene.Name, Host.Engine.Scenes.Active.Name);
        Assert.True(Named<WidgetRect>("ViewerControls").SceneObject.ActiveSelf);
        Host.PressKey(Key.Back);
        Host.Step(2);
        Assert.Equal(MainScene.Name, Host.Engine.Scenes.Active.Name);
    }

    [Theory]
    [InlineData("sbs", StereoLayout.SideBySide)]
    [InlineData("tb", StereoLayout.TopBottom)]
    [InlineData("mono", StereoLayout.Mono)]
    [InlineData("3d", StereoLayout.Mono)]
    public void The_catalogue_says_how_the_frames_hold_the_eyes_and_the_panorama_draws_each_eye_from_its_part(string word, StereoLayout layout)
    {
        OpenViewerOn("stereo", word);
        var panorama = Named<MeshVisual>("Sphere").Material!;
        Assert.Equal(layout, panorama.Stereo);
        // Comparing two booleans tests both directions: the warning must be there for "3d", which
        // falls back to Mono, and must be missing for the known words.
        Assert.Equal(word == "3d", Host.LogCapture.AllLines.Any(l => l.Contains("unknown stereo layout '3d'")));

        // The part of the picture each eye shows: (left, top, right, bottom) in texture coordinates.
        (float, float, float, float) Part(float eyeOffset)
        {
            // Turns scale and offset into the corners of the part. For the right eye side by side,
            // scale (0.5, 1) and offset (0.5, 0) give (0.5, 0, 1, 1).
            var (scale, offset) = StereoHalves.For(panorama.Stereo, eyeOffset);
            return (offset.X, offset.Y, offset.X + scale.X, offset.Y + scale.Y);
        }
        // The sign of the offset picks the eye: negative is left, positive is right, and zero
        // stands for a single view.
        var (one, left, right) = (Part(0), Part(-Host.Engine.Screen.EyeOffset), Part(Host.Engine.Screen.EyeOffset));
        var expected = layout switch
        {
            StereoLayout.SideBySide => ((0f, 0f, 0.5f, 1f), (0.5f, 0f, 1f, 1f)),
            StereoLayout.TopBottom => ((0f, 0f, 1f, 0.5f), (0f, 0.5f, 1f, 1f)),
            _ => ((0f, 0f, 1f, 1f), (0f, 0f, 1f, 1f)),
        };
        Assert.Equal(expected, (left, right));
        Assert.Equal(left, one); // one view shows the left eye's part
    }

    [Fact]
    public void A_video_opened_again_resumes_where_it_was_left_with_from_the_start_offered_for_five_seconds()
    {
        OpenViewerOn("resume");
        Host.Advance(20);
        // Leaving the viewer scene is what ends the first viewing, so the place reached has to be
        // kept by then.
        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step(3);

        OpenViewerOn("resume");
        // Twenty seconds were played, and the range allows for the frames stepped while opening
        // and leaving.
        Assert.InRange(Surface.Position, 19.5, 21.5);
        var offer = Named<ButtonWidget>("FromStartButton");
        Assert.True(offer.SceneObject.ActiveSelf);
        Host.Advance(ResumePoint.OfferSeconds + 0.2);
        Assert.False(offer.SceneObject.ActiveSelf);

        // Started over: the next opening begins at the start.
        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step(3);
        OpenViewerOn("resume");
        Host.Click(Named<ButtonWidget>("FromStartButton"));
        Assert.InRange(Surface.Position, 0, 0.5);
        // Leaves almost at once after starting over. The next opening must not bring back the
        // earlier 20 seconds, and with hardly anything watched no offer to start again appears.
        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step(3);
        OpenViewerOn("resume");
        Assert.InRange(Surface.Position, 0, 0.5);
        Assert.False(Named<ButtonWidget>("FromStartButton").SceneObject.ActiveSelf);
    }
    [Fact]
    public void The_words_that_change_on_the_bar_follow_the_language()
    {
        OpenViewerOn("words");
        // Switches to English while the viewer is already open, so the button texts have to be
        // refreshed in place without loading the scene again.
        AppLanguage.LanguageManager.currentLanguage = 1;
        Host.Step();
        Assert.Equal("Pause", Named<ButtonWidget>("PlayPauseButton").GetComponentInChildren<TextWidget>()!.Text);
        Host.PressKey(Key.M);
        Host.Step();
        Assert.Equal("Muted", Named<ButtonWidget>("MuteButton").GetComponentInChildren<TextWidget>()!.Text);
    }
}
