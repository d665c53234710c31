/*
 * Runs real ffmpeg processes through video surfaces on an engine without a window, and checks what
 * the surfaces report, show and raise. The constructor registers a picture decoder and a sound
 * decoder as engine services, and the surfaces made afterwards get their streams from them. A test
 * makes a clip, wraps it in a surface with a failure list, prepares it, then steps the host until
 * a condition holds or a limit runs out. Decoding goes on in other processes, so results are
 * waited for and not expected at once.
 */
using Platform;

namespace Desktop.Tests.Media;

/// <summary>The window host's decoder on a headless engine: ffprobe facts, ffmpeg frames, failures, processes, TLS.</summary>
public sealed class FfmpegDecoderTests : IDisposable
{
    private readonly TestClips _clips = new();
    private readonly HeadlessHost _host = new();
    private readonly FfmpegVideoDecoder _decoder;

    public FfmpegDecoderTests()
    {
        // The trust store is looked up through a lambda when the decoder asks for it, so a test
        // can register one after this constructor has run, as the https test does.
        _decoder = new FfmpegVideoDecoder(() => _host.Engine.Services.Find<MediaTrust>());
        _host.Engine.Services.Set<IVideoDecoder>(_decoder);
        _host.Engine.Services.Set<ISoundDecoder>(new FfmpegSoundDecoder());
        _host.Step();
    }

    /// <summary>
    /// The failure handler is attached before the address is set, so an error raised from then on
    /// lands in the list. The caller keeps that same list and sees later failures in it.
    /// </summary>
    private (VideoSurface Surface, List<string> Failures) Surface(string address)
    {
        var surface = new SceneObject("Video").AddComponent<VideoSurface>();
        var failures = new List<string>();
        surface.Failed += (_, m) => failures.Add(m);
        surface.Address = address;
        return (surface, failures);
    }

    /// <summary>
    /// Waiting ends on a failure as well as on success, so a broken clip is reported with its own
    /// message and not as a timeout.
    /// </summary>
    private void Prepared(VideoSurface s, List<string> failures)
    {
        s.Prepare();
        Assert.True(_host.RunUntil(() => s.IsPrepared || failures.Count > 0, 300), "neither prepared nor failed");
        Assert.True(s.IsPrepared, "failed: " + string.Join("; ", failures));
    }

    /// <summary>Runs frames until the surface's picture holds frame <paramref name="index"/> of the clip as ffmpeg decodes it alone.</summary>
    private void ShowsFrame(VideoSurface s, string clip, int index)
    {
        var expected = TestClips.FrameOf(clip, index);
        // Used where the surface stands still, before playing or at the clip's end, so the picture
        // only has to catch up with a fixed frame and cannot run past it.
        Assert.True(_host.RunUntil(() => Close(s.Picture!.Rgba!, expected), 600), $"frame {index} never shown (the surface is at {s.Frame})");
    }

    /// <summary>
    /// Lengths are compared first, because the lambda indexes b by a's positions and would run off
    /// a shorter b. Each byte may differ by up to 3: 120 against 123 passes, 120 against 124 does
    /// not.
    /// </summary>
    private static bool Close(byte[] a, byte[] b) => a.Length == b.Length && !a.Where((v, i) => Math.Abs(v - b[i]) > 3).Any();

    [Theory]
    [InlineData("counted.mp4")]  // the stream gives its frame count
    [InlineData("uncounted.webm")] // it does not: duration × rate
    public void The_frame_total_and_rate_come_from_the_source_facts(string name)
    {
        var clip = _clips.Make(name, rate: 30, seconds: 2);
        var (s, failures) = Surface(clip);
        Prepared(s, failures);
        // 30 frames a second for 2 seconds gives 60 frames, whether the container states the count
        // or it has to be worked out.
        Assert.Equal((60L, 30.0, 2.0), (s.FrameCount, s.FrameRate, s.Duration));
        Assert.Equal((64, 48), (s.Picture!.Width, s.Picture.Height));
    }

    /// <summary>
    /// The source is 64 × 48 = 3072 pixels. An area of 768 is a quarter of that, so each side is
    /// halved to 32 × 24; an area of 1,000,000 exceeds the source and leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData(true, 768, true, 32, 24)]        // unpaced: scaled down to the pixels it can be drawn at, proportions kept
    [InlineData(true, 768, false, 32, 24)]       // a silent clip too (read again without a sound output)
    [InlineData(true, 1_000_000, true, 64, 48)]  // never scaled up
    [InlineData(false, 768, true, 64, 48)]       // paced: the source's own size
    public void Unpaced_frames_come_at_the_size_they_are_drawn_at_and_a_seek_keeps_it(bool unpaced, int area, bool sound, int width, int height)
    {
        using var decoder = new FfmpegVideoDecoder(() => null, () => unpaced, () => area);
        // Takes the place of the constructor's decoder before the surface is made, so the surface
        // is served with this case's pacing and area.
        _host.Engine.Services.Set<IVideoDecoder>(decoder);
        var clip = _clips.Make("scaled.mp4", sound: sound);
        var (s, failures) = Surface(clip);
        Prepared(s, failures);
        Assert.Equal((width, height, 60L), (s.Picture!.Width, s.Picture.Height, s.FrameCount));
        s.Frame = 37;
        // The revision is noted after the seek, and more than five further pictures are required,
        // so the size checked below belongs to frames delivered after it and not to the one shown
        // at preparation.
        var shown = s.Picture.Revision;
        s.Play();
        _host.Advance(1.0);
        Assert.True(_host.RunUntil(() => s.Picture.Revision > shown + 5, 600), "no frames after the seek");
        Assert.Equal((width, height), (s.Picture.Width, s.Picture.Height));
        Assert.Empty(failures);
    }

    [Fact]
    public void A_seek_shows_that_frame_and_playing_goes_on_to_the_last_frame()
    {
        var clip = _clips.Make("pattern.mp4");
        var (s, failures) = Surface(clip);
        var image = new SceneObject("Image").AddComponent<RawImageWidget>();
        s.TargetImage = image;
        Prepared(s, failures);
        ShowsFrame(s, clip, 0);
        s.Frame = 37;
        ShowsFrame(s, clip, 37);
        Assert.Same(s.Picture, image.ShownPicture);
        s.Play();
        _host.Advance(1.0);
        // One second from frame 37 would reach 37 + 30 = 67, past the end, so the position stops
        // at 60, the frame count. The last picture is frame 59, as frames count from zero, and the
        // surface still reports that it is playing.
        Assert.Equal(60, s.Frame);
        Assert.True(s.IsPlaying);
        ShowsFrame(s, clip, 59);
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("undecodable")]
    [InlineData("no video")]
    public void A_bad_source_raises_the_failure_event_in_bounded_time(string kind)
    {
        // The "missing" case has no branch below: nothing is written at this path, so the address
        // names a file that does not exist.
        var path = Path.Combine(_clips.Folder, "bad.mp4");
        switch (kind)
        {
            case "undecodable":
                File.WriteAllText(path, "this is not a video");
                break;
            case "no video":
                path = Path.Combine(_clips.Folder, "tone.wav");
                // A valid file holding only a sine tone: it can be read, but there is no picture
                // stream to show.
                TestClips.Run("ffmpeg", ["-nostdin", "-v", "error", "-f", "lavfi", "-i", "sine=duration=1", "-y", path]);
                break;
        }
        var (s, failures) = Surface(path);
        s.Play();
        Assert.True(_host.RunUntil(() => failures.Count > 0, 300), "no failure event");
        Assert.False(s.IsPlaying);
        // A failed source must leave no process behind, even though nobody disposed or disabled
        // the surface.
        Assert.Empty(_decoder.RunningProcesses);
    }

    [Fact]
    public void Switching_off_or_destroying_a_surface_and_disposing_the_decoder_leave_no_ffmpeg_running()
    {
        var clip = _clips.Make("long.mp4", seconds: 20);
        var (a, fa) = Surface(clip);
        var (b, fb) = Surface(clip);
        var (c, fc) = Surface(clip);
        Prepared(a, fa);
        Prepared(b, fb);
        Prepared(c, fc);
        a.Play();
        _host.Step(5);
        // Copied to a list because the decoder's own collection shrinks as processes end, and the
        // ids are needed at the end to ask the system about them.
        var pids = _decoder.RunningProcesses.ToList();
        // Each prepared surface holds a process of its own, including the two that were never
        // played.
        Assert.Equal(3, pids.Count);
        Assert.All(pids, p => Assert.True(Alive(p)));

        a.IsEnabled = false;
        b.SceneObject.Destroy();
        _host.Step();
        // Disabling a and destroying b end their processes; c, untouched, keeps the remaining one
        // until the decoder is disposed.
        Assert.Single(_decoder.RunningProcesses);
        _decoder.Dispose(); // what the window does when it closes
        Assert.Empty(_decoder.RunningProcesses);
        Assert.All(pids, p => Assert.False(Alive(p), $"ffmpeg {p} still runs"));
    }

    /// <summary>
    /// Asks Linux itself and not the decoder. A process that has exited but has not been reaped
    /// keeps its /proc entry with state Z, and counts as ended here.
    /// </summary>
    private static bool Alive(int pid) => File.Exists($"/proc/{pid}/status") && !File.ReadAllText($"/proc/{pid}/status").Contains("State:\tZ");

    [Fact]
    public async Task Https_reading_trusts_the_pinned_certificate_and_refuses_another()
    {
        var clip = _clips.Make("served.mp4");
        await using var pinned = await TlsFileServer.StartAsync(_clips.Folder);
        await using var other = await TlsFileServer.StartAsync(_clips.Folder);
        var trust = new MediaTrust(Path.Combine(_clips.Folder, "certificates"));
        trust.Pin(pinned.Address.Authority, pinned.Certificate);
        // The second server's authority is pinned to the first server's certificate: what it presents is another one.
        trust.Pin(other.Address.Authority, pinned.Certificate);
        _host.Engine.Services.Set(trust);

        // An address without a scheme is read over https.
        var (good, goodFailures) = Surface(pinned.Address.Authority + "/served.mp4");
        Prepared(good, goodFailures);
        Assert.Equal(60, good.FrameCount);
        good.Frame = 10;
        ShowsFrame(good, clip, 10);

        var (bad, badFailures) = Surface(new Uri(other.Address, "served.mp4").AbsoluteUri);
        bad.Play();
        Assert.True(_host.RunUntil(() => badFailures.Count > 0, 600), "the other certificate was not refused");
        Assert.False(bad.IsPrepared);
        // Matches "verify" as well as "verification", so the failure has to be about the
        // certificate check and not, say, a refused connection or a missing file.
        Assert.Contains("verif", badFailures[0], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_videos_sound_goes_to_the_mixer_and_a_packaged_sound_file_decodes_and_plays()
    {
        var clip = _clips.Make("talking.mp4", sound: true);
        var (s, failures) = Surface(clip);
        Prepared(s, failures);
        s.Play();
        // Sound is decoded beside the picture and may arrive some frames after Play, so the mixer
        // is polled until the voice appears.
        Assert.True(_host.RunUntil(() => _host.Engine.Audio.Voices.Count == 1, 600), "the video's sound never reached the mixer");
        s.Pause();
        Assert.True(_host.Engine.Audio.Voices[0].IsPaused);

        var wav = Path.Combine(_clips.Folder, "beep.wav");
        TestClips.Run("ffmpeg", ["-nostdin", "-v", "error", "-f", "lavfi", "-i", "sine=frequency=1000:sample_rate=22050:duration=0.5", "-y", wav]);
        var player = new SceneObject("Beep").AddComponent<AudioPlayer>();
        player.Clip = Sound.FromFile("beep", wav);
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Clip.Length, 2);
        // The file is written at 22050 Hz, yet the clip reports the mixer's rate while its length
        // stays half a second.
        Assert.Equal(AudioMixer.SampleRate, player.Clip.SampleRate);
    }

    public void Dispose()
    {
        // The decoder goes first, so no ffmpeg is still reading a clip when the clips are
        // disposed. One test has already disposed it by then, so a second call must be harmless.
        _decoder.Dispose();
        _host.Dispose();
        _clips.Dispose();
    }
}
