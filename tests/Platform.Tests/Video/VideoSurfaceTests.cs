using Platform;

namespace Platform.Tests.Video;

/// <summary>The surface rules, on the headless decoder: a 1-second clip of 30 frames, two window frames per video frame.</summary>
public class VideoSurfaceTests
{
    private const string ClipPath = "/clips/a.mp4";

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ClockVideoDecoder Decoder;
        public readonly VideoSurface Surface;
        public readonly Material Material = new("Screen");
        public readonly List<string> Events = new();

        public Rig(string address = ClipPath, bool playWhenEnabled = false, bool looping = false)
        {
            Decoder = (ClockVideoDecoder)Host.Engine.Services.Get<IVideoDecoder>();
            Decoder.Define(ClipPath, frameCount: 30, frameRate: 30, width: 4, height: 2);
            Decoder.Refuse("https://other.example/v.mp4", "certificate refused by the server's pin");
            Surface = new SceneObject("Video").AddComponent<VideoSurface>();
            Surface.Address = address;
            Surface.PlayWhenEnabled = playWhenEnabled;
            Surface.Looping = looping;
            Surface.TargetMaterial = Material;
            Surface.Prepared += _ => Events.Add("prepared");
            Surface.EndReached += _ => Events.Add("end");
            Surface.Failed += (_, m) => Events.Add("failed: " + m);
            Host.Step();
        }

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
                Assert.Equal(30, s.Frame);
                Assert.True(s.IsPlaying);          // still playing at the end until paused or stopped
                Assert.Equal(29, rig.ShownFrame);  // the last frame stays on the screen
                Assert.Equal(["prepared", "end"], rig.Events);
                break;
            case "play at end":
                rig.PlayUntilPlaying();
                rig.Host.Advance(1.2);
                s.Play();
                Assert.Equal(0, s.Frame);
                rig.Host.Advance(0.5);
                Assert.InRange(s.Frame, 14, 16);
                Assert.Equal(s.Frame, rig.ShownFrame);
                break;
            case "seek":
                rig.PlayUntilPlaying();
                s.Frame = 20;
                Assert.Equal(20, s.Frame);
                Assert.Equal(20.0 / 30, s.Position, 6);
                Assert.Equal(20, rig.ShownFrame);
                rig.Host.Advance(0.1);
                Assert.Equal(23, s.Frame);
                s.Frame = 99;                       // clamped to the end
                Assert.Equal(30, s.Frame);
                s.Position = 0.5;
                Assert.Equal(15, s.Frame);
                break;
            case "pause and stop":
                rig.PlayUntilPlaying();
                rig.Host.Advance(0.5);
                s.Pause();
                var at = s.Frame;
                rig.Host.Advance(0.5);
                Assert.Equal((false, at), (s.IsPlaying, s.Frame));
                s.Stop();
                Assert.Equal((false, 0L, true), (s.IsPlaying, s.Frame, s.IsPrepared));
                break;
            case "looping":
                rig.PlayUntilPlaying();
                rig.Host.Advance(2.5);
                Assert.True(s.IsPlaying);
                Assert.InRange(s.Frame, 13, 17);
                Assert.Equal(["prepared", "end", "end"], rig.Events);
                break;
            case "missing source":
            case "refused source":
                // Switched on with a source, the surface prepared it at its first frame and failed there.
                Assert.Single(rig.Events);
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
                Assert.True(first.IsDisposed);      // the decoder is released
                Assert.Equal((false, false), (s.IsPlaying, s.IsPrepared));
                s.IsEnabled = true;
                Assert.True(rig.Host.RunUntil(() => s.IsPlaying, 10), "switching on did not play again");
                Assert.Equal(2, rig.Decoder.Opened.Count); // prepared from the source again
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
                Assert.True(s.IsPlaying);
                break;
            case "empty source":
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
                rig.Host.Step();
                Assert.Equal(["prepared", "failed: connection lost"], rig.Events);
                Assert.False(s.IsPlaying);
                break;
            default:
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
        stream.DecodedUpTo = 5;
        rig.Host.Advance(0.5);
        Assert.Equal(5, rig.ShownFrame);
        Assert.Equal(skip ? 15 : 6, rig.Surface.Frame);
        stream.DecodedUpTo = null;
        rig.Host.Step(2);
        Assert.Equal(skip ? 16 : 7, rig.ShownFrame);
    }

    [Fact]
    public void Frame_total_and_rate_are_known_when_prepared_and_a_frame_set_before_that_is_kept()
    {
        using var rig = new Rig(address: "");
        var s = rig.Surface;
        s.Address = ClipPath;
        Assert.Equal(0, s.FrameCount);
        s.Frame = 12;                               // the home hub sets the frame, then prepares
        s.Prepare();
        Assert.True(rig.Host.RunUntil(() => s.IsPrepared, 10));
        Assert.Equal((30L, 30.0), (s.FrameCount, s.FrameRate));
        Assert.Equal(12, s.Frame);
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
        var before = image.ShownPicture!.Revision;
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
        Assert.True(first.IsDisposed);
        Assert.False(rig.Surface.IsPlaying);
        rig.Surface.Address = ClipPath;
        rig.PlayUntilPlaying();
        rig.Surface.SceneObject.Destroy();
        rig.Host.Step();
        Assert.True(rig.Decoder.Opened.Last().IsDisposed);
    }
}
