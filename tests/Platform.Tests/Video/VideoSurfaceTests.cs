/*
 * Drives a VideoSurface through preparing, playing, seeking, pausing and release, using a decoder
 * whose clips are defined by numbers instead of real video. Most tests build a Rig, which joins
 * the host, decoder, surface, target material and a list of raised events. They change the
 * surface, step the host's frames, and then compare the surface's state with the events, the
 * streams in Decoder.Opened and the painted picture. A clip has to be defined before a surface
 * opens it. Preparing can take some frames, so tests wait with RunUntil before relying on
 * playback.
 */
using Platform;

namespace Platform.Tests.Video;

/// <summary>The surface rules, on the headless decoder: a 1-second clip of 30 frames, two window frames per video frame.</summary>
public class VideoSurfaceTests
{
    private const string ClipPath = "/clips/a.mp4";

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, so the host exists before the material and,
        /// later, the scene objects are made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly ClockVideoDecoder Decoder;
        public readonly VideoSurface Surface;
        public readonly Material Material = new("Screen");
        public readonly List<string> Events = new();

        public Rig(string address = ClipPath, bool playWhenEnabled = false, bool looping = false)
        {
            // The cast relies on the headless host registering this decoder type; with another one
            // the constructor would throw.
            Decoder = (ClockVideoDecoder)Host.Engine.Services.Get<IVideoDecoder>();
            Decoder.Define(ClipPath, frameCount: 30, frameRate: 30, width: 4, height: 2);
            Decoder.Refuse("https://other.example/v.mp4", "certificate refused by the server's pin");
            Surface = new SceneObject("Video").AddComponent<VideoSurface>();
            Surface.Address = address;
            Surface.PlayWhenEnabled = playWhenEnabled;
            Surface.Looping = looping;
            Surface.TargetMaterial = Material;
            // The handlers are attached before the first frame runs, so a failure in that frame is
            // recorded too.
            Surface.Prepared += _ => Events.Add("prepared");
            Surface.EndReached += _ => Events.Add("end");
            Surface.Failed += (_, m) => Events.Add("failed: " + m);
            // An enabled surface with an address starts to prepare in this frame. Tests that must
            // set things up before that pass an empty address.
            Host.Step();
        }

        /// <summary>
        /// Play on an unprepared surface is a request that takes effect some frames later, so this
        /// steps the host until playback has begun and fails the test if the limit is reached.
        /// </summary>
        public void PlayUntilPlaying()
        {
            Surface.Play();
            Assert.True(Host.RunUntil(() => Surface.IsPlaying, 10), "the surface did not start playing");
        }

        /// <summary>The frame index painted into the material's picture by the headless decoder.</summary>
        public int ShownFrame => Material.MainPicture!.Rgba![0];

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData("end of clip")]
    [InlineData("play at end")]
    [InlineData("seek")]
    [InlineData("pause and stop")]
    [InlineData("looping")]
    [InlineData("missing source")]
    [InlineData("refused source")]
    [InlineData("off and on restarts")]
    [InlineData("off and on without play-when-enabled")]
    [InlineData("empty source")]
    [InlineData("broken while playing")]
    public void Surface_rules(string rule)
    {
        // The rule's name also picks the rig's settings; a rule not named here gets the defined
        // clip, with looping and play-when-enabled off.
        using var rig = new Rig(
            address: rule switch { "missing source" => "/clips/none.mp4", "refused source" => "other.example/v.mp4", "empty source" => "", _ => ClipPath },
            playWhenEnabled: rule == "off and on restarts",
            looping: rule == "looping");
        var s = rig.Surface;
        switch (rule)
        {
            case "end of clip":
                rig.PlayUntilPlaying();
                Assert.Equal((30L, 30.0, 1.0), (s.FrameCount, s.FrameRate, s.Duration));
                rig.Host.Advance(1.5);
                // Frame counts up to FrameCount: 30 means that the end is reached, while the last
                // picture has index 29.
                Assert.Equal(30, s.Frame);
                Assert.True(s.IsPlaying);          // still playing at the end until paused or stopped
                Assert.Equal(29, rig.ShownFrame);  // the last frame stays on the screen
                // Half a second passes after the end, yet the end is reported once.
                Assert.Equal(["prepared", "end"], rig.Events);
                break;
            case "play at end":
                rig.PlayUntilPlaying();
                rig.Host.Advance(1.2);
                s.Play();
                // Play at the end rewinds at once, before another frame runs.
                Assert.Equal(0, s.Frame);
                rig.Host.Advance(0.5);
                // Half a second at 30 frames a second is frame 15, with one frame of room on
                // either side.
                Assert.InRange(s.Frame, 14, 16);
                Assert.Equal(s.Frame, rig.ShownFrame);
                break;
            case "seek":
                rig.PlayUntilPlaying();
                s.Frame = 20;
                Assert.Equal(20, s.Frame);
                Assert.Equal(20.0 / 30, s.Position, 6);
                // A seek repaints the picture straight away, with no host frame in between.
                Assert.Equal(20, rig.ShownFrame);
                rig.Host.Advance(0.1);
                // 0.1 seconds at 30 frames a second adds 3 to frame 20.
                Assert.Equal(23, s.Frame);
                s.Frame = 99;                       // clamped to the end
                Assert.Equal(30, s.Frame);
                s.Position = 0.5;
                // 0.5 seconds times 30 is frame 15, so a seek also leads back from the end.
                Assert.Equal(15, s.Frame);
                break;
            case "pause and stop":
                rig.PlayUntilPlaying();
                rig.Host.Advance(0.5);
                s.Pause();
                // The frame is noted at the pause and compared after another half second, which
                // must not move it.
                var at = s.Frame;
                rig.Host.Advance(0.5);
                Assert.Equal((false, at), (s.IsPlaying, s.Frame));
                s.Stop();
                // Stop goes back to frame 0 but keeps the clip prepared, unlike switching the
                // surface off.
                Assert.Equal((false, 0L, true), (s.IsPlaying, s.Frame, s.IsPrepared));
                break;
            case "looping":
                rig.PlayUntilPlaying();
                rig.Host.Advance(2.5);
                Assert.True(s.IsPlaying);
                // 2.5 seconds are two whole passes and half of a third, so the frame is near 15
                // and the end has been raised twice.
                Assert.InRange(s.Frame, 13, 17);
                Assert.Equal(["prepared", "end", "end"], rig.Events);
                break;
            case "missing source":
            case "refused source":
                // Switched on with a source, the surface prepared it at its first frame and failed there.
                Assert.Single(rig.Events);
                // Play after a failure tries the source again, which adds a second event. The
                // three frames that follow add no more, so the surface does not retry on each
                // frame.
                s.Play();
                rig.Host.Step(3);
                Assert.Equal(2, rig.Events.Count);
                Assert.All(rig.Events, e => Assert.Contains(rule == "missing source" ? "failed: No such clip: /clips/none.mp4" : "failed: certificate", e));
                Assert.Equal((false, false), (s.IsPlaying, s.IsPrepared));
                Assert.NotNull(s.Error);
                // The address without a scheme was read over https.
                Assert.Equal(rule == "missing source" ? "/clips/none.mp4" : "https://other.example/v.mp4", rig.Decoder.Opened[0].Location.Value);
                break;
            case "off and on restarts":
                Assert.True(rig.Host.RunUntil(() => s.IsPlaying, 10), "play-when-enabled did not start");
                rig.Host.Advance(0.5);
                var first = rig.Decoder.Opened.Single();
                s.IsEnabled = false;
                // Checked without stepping the host: switching off releases the stream
                // immediately.
                Assert.True(first.IsDisposed);      // the decoder is released
                Assert.Equal((false, false), (s.IsPlaying, s.IsPrepared));
                s.IsEnabled = true;
                Assert.True(rig.Host.RunUntil(() => s.IsPlaying, 10), "switching on did not play again");
                Assert.Equal(2, rig.Decoder.Opened.Count); // prepared from the source again
                // Playback begins again from the start and not from about frame 15, where it was
                // switched off.
                Assert.InRange(s.Frame, 0, 1);
                break;
            case "off and on without play-when-enabled":
                rig.PlayUntilPlaying();
                s.IsEnabled = false;
                s.IsEnabled = true;
                Assert.True(rig.Host.RunUntil(() => s.IsPrepared, 10), "switching on did not prepare");
                rig.Host.Step(5);
                Assert.False(s.IsPlaying);
                s.Play();
                // The clip is already prepared, so Play takes effect at once, without waiting for
                // a frame.
                Assert.True(s.IsPlaying);
                break;
            case "empty source":
                // Switching on, Prepare and Play could each open a source; with an empty address
                // none of them opens anything or reports a failure.
                s.IsEnabled = false;
                s.IsEnabled = true;
                s.Prepare();
                s.Play();
                rig.Host.Step(3);
                Assert.Empty(rig.Decoder.Opened);
                Assert.Empty(rig.Events);
                Assert.Equal((false, false), (s.IsPlaying, s.IsPrepared));
                break;
            case "broken while playing":
                rig.PlayUntilPlaying();
                ((ClockVideoStream)rig.Decoder.Opened.Single()).Break("connection lost");
                // The break is noticed when the next frame runs, which raises the failure and ends
                // playback.
                rig.Host.Step();
                Assert.Equal(["prepared", "failed: connection lost"], rig.Events);
                Assert.False(s.IsPlaying);
                break;
            default:
                // A rule added to the data without a case here fails instead of passing untested.
                throw new ArgumentException(rule);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_decoder_behind_the_clock_has_frames_skipped_or_the_clock_waits(bool skip)
    {
        using var rig = new Rig();
        rig.Surface.SkipFramesToKeepTime = skip;
        rig.PlayUntilPlaying();
        var stream = rig.Decoder.Opened.Single();
        // From here the stream has nothing to show beyond frame 5, although the clock runs on.
        stream.DecodedUpTo = 5;
        rig.Host.Advance(0.5);
        Assert.Equal(5, rig.ShownFrame);
        // Half a second is 15 video frames. With skipping, the surface keeps to the clock and
        // reports 15 while frame 5 stays on the screen; without it, the surface waits at 6, the
        // first frame that is not decoded.
        Assert.Equal(skip ? 15 : 6, rig.Surface.Frame);
        stream.DecodedUpTo = null;
        rig.Host.Step(2);
        // With the limit lifted, two window frames move the video on by one, from 15 to 16 or from
        // 6 to 7.
        Assert.Equal(skip ? 16 : 7, rig.ShownFrame);
    }

    [Theory]
    [InlineData(VideoSoundOutput.Mixer)]
    [InlineData(VideoSoundOutput.Player)]
    public void The_clips_sound_follows_play_seek_and_pause_through_the_mixer_or_a_player(VideoSoundOutput output)
    {
        // The empty address keeps the rig's first frame from preparing a clip before the sound
        // output and player are set.
        using var rig = new Rig(address: "");
        // One channel with SampleRate samples lasts one second, the same as the clip's 30 frames
        // at 30 a second.
        var tone = Sound.FromSamples("tone", AudioMixer.SampleRate, 1, new float[AudioMixer.SampleRate]);
        rig.Decoder.Define("/clips/talking.mp4", frameCount: 30, frameRate: 30, sound: tone);
        var player = new SceneObject("Speaker").AddComponent<AudioPlayer>();
        var s = rig.Surface;
        s.SoundOutput = output;
        s.SoundPlayer = player;
        s.Address = "/clips/talking.mp4";
        rig.PlayUntilPlaying();
        rig.Host.Advance(0.25);
        var voice = Assert.Single(rig.Host.Engine.Audio.Voices);
        Assert.Same(tone, voice.Sound);
        // A single voice carries the sound either way, but the player counts as playing when the
        // sound is routed through it.
        Assert.Equal(output == VideoSoundOutput.Player, player.IsPlaying);
        Assert.Equal(s.Position, voice.Seconds, tolerance: 0.02);

        s.Frame = 21;
        // Frame 21 of 30 a second is 0.7 seconds, and the voice jumps there without a host frame.
        Assert.Equal(0.7, voice.Seconds, tolerance: 0.001);
        s.Pause();
        Assert.True(voice.IsPaused);
        s.IsEnabled = false;                        // released: the sound stops with the picture
        rig.Host.Step();
        Assert.Empty(rig.Host.Engine.Audio.Voices);
    }

    [Fact]
    public void A_packaged_clip_is_loaded_by_resource_path_and_played_from_its_file()
    {
        var resources = Directory.CreateTempSubdirectory("clips-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(resources, "Videos"));
            // An empty file is enough, since the headless decoder takes the frame count and rate
            // from the definition below.
            File.WriteAllBytes(Path.Combine(resources, "Videos", "intro.mp4"), []);
            // Shares its name with the clip, so the load has to choose by file type as well as by
            // path.
            File.WriteAllBytes(Path.Combine(resources, "Videos", "intro.txt"), []);
            using var host = new HeadlessHost(resourceFolder: resources);
            ((ClockVideoDecoder)host.Engine.Services.Get<IVideoDecoder>()).Define("Videos/intro.mp4", frameCount: 90, frameRate: 30);
            var clip = host.Engine.Resources.Load<VideoClip>("Videos/intro");
            Assert.NotNull(clip);
            // The clip holds the full path although the definition uses the relative name;
            // playback below still finds that definition.
            Assert.Equal(Path.Combine(resources, "Videos", "intro.mp4"), clip.FilePath);
            Assert.Null(host.Engine.Resources.Load<VideoClip>("Videos/missing"));

            var surface = new SceneObject("Video").AddComponent<VideoSurface>();
            surface.Clip = clip;
            surface.Play();
            Assert.True(host.RunUntil(() => surface.IsPlaying, 10));
            Assert.Equal(3.0, surface.Duration);
        }
        finally
        {
            // The host's using ends with the try block, so it is disposed before its resource
            // folder is deleted.
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void A_copied_surface_opens_its_own_decoder_and_outlives_the_original()
    {
        using var rig = new Rig(playWhenEnabled: true);
        Assert.True(rig.Host.RunUntil(() => rig.Surface.IsPlaying, 10));
        var visual = rig.Surface.SceneObject.AddComponent<MeshVisual>();
        visual.Material = new Material("Own");
        rig.Surface.TargetVisual = visual;
        // Assigning the target puts the current picture on the visual's material at once, with no
        // frame in between.
        Assert.Same(rig.Surface.Picture, visual.Material.MainPicture);
        var copy = rig.Surface.SceneObject.Copy().GetComponent<VideoSurface>()!;
        Assert.False(copy.IsPrepared);              // not the original's decoder
        // Nobody calls Play on the copy: it starts because the play-when-enabled setting was
        // copied with it.
        Assert.True(rig.Host.RunUntil(() => copy.IsPlaying, 10));
        Assert.Equal(2, rig.Decoder.Opened.Count);
        rig.Surface.SceneObject.Destroy();
        rig.Host.Step(3);
        // Streams are listed in the order they were opened, so 0 belongs to the original and 1 to
        // the copy.
        Assert.True(rig.Decoder.Opened[0].IsDisposed);
        Assert.False(rig.Decoder.Opened[1].IsDisposed);
        Assert.True(copy.IsPlaying);
        // The copy shows on the copied visual's own material.
        var copiedVisual = copy.SceneObject.GetComponent<MeshVisual>()!;
        Assert.Same(copiedVisual, copy.TargetVisual);
        Assert.Same(copy.Picture, copiedVisual.Material!.MainPicture);
        Assert.NotSame(visual.Material, copiedVisual.Material);
    }

    [Fact]
    public void Frame_total_and_rate_are_known_when_prepared_and_a_frame_set_before_that_is_kept()
    {
        using var rig = new Rig(address: "");
        var s = rig.Surface;
        s.Address = ClipPath;
        // The totals come from the opened clip, so the count is 0 until the surface is prepared.
        Assert.Equal(0, s.FrameCount);
        s.Frame = 12;                               // the home hub sets the frame, then prepares
        s.Prepare();
        Assert.True(rig.Host.RunUntil(() => s.IsPrepared, 10));
        Assert.Equal((30L, 30.0), (s.FrameCount, s.FrameRate));
        Assert.Equal(12, s.Frame);
        // The kept frame is painted by preparing alone; Play is never called here.
        Assert.Equal(12, rig.ShownFrame);
        Assert.Same(s.Picture, rig.Material.MainPicture);
        Assert.Equal((4, 2), (s.Picture!.Width, s.Picture.Height));
    }

    [Fact]
    public void A_raw_image_shows_the_frames_and_each_new_frame_raises_the_picture_revision()
    {
        using var rig = new Rig();
        var image = new SceneObject("Image").AddComponent<RawImageWidget>();
        rig.Surface.TargetImage = image;
        rig.PlayUntilPlaying();
        // The number is stored and not the picture, because the same picture object is repainted
        // and its Revision tells one frame from the next.
        var before = image.ShownPicture!.Revision;
        // Four window frames cover two video frames, enough for the revision to rise.
        rig.Host.Step(4);
        Assert.Same(rig.Surface.Picture, image.ShownPicture);
        Assert.True(image.ShownPicture.Revision > before);
        Assert.Equal(rig.Surface.Frame, image.ShownPicture.Rgba![0]);
    }

    [Fact]
    public void Setting_another_source_releases_the_decoder_and_a_destroyed_surface_ends_it()
    {
        using var rig = new Rig();
        rig.PlayUntilPlaying();
        var first = rig.Decoder.Opened.Single();
        rig.Surface.Address = "/clips/none.mp4";
        // Changing the address releases the old stream immediately, even though the new clip does
        // not exist.
        Assert.True(first.IsDisposed);
        Assert.False(rig.Surface.IsPlaying);
        rig.Surface.Address = ClipPath;
        rig.PlayUntilPlaying();
        rig.Surface.SceneObject.Destroy();
        rig.Host.Step();
        // Opened keeps released streams as well, so the last entry is the one that was playing at
        // the destroy.
        Assert.True(rig.Decoder.Opened.Last().IsDisposed);
    }
}
