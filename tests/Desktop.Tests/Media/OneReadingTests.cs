using System.Diagnostics;
using System.Net.Sockets;
using App360.Testing;
using Platform;

namespace Desktop.Tests.Media;

/// <summary>
/// One reading per opened source: an address fetched once however often its clip goes round, a
/// seek that starts one new reading, sound held in a bounded window, and picture and sound still
/// together after many turns.
/// </summary>
public sealed class OneReadingTests : IDisposable
{
    private readonly TestClips _clips = new();
    private readonly HeadlessHost _host = new();
    private readonly FfmpegVideoDecoder _decoder;
    private double _start;

    public OneReadingTests()
    {
        _decoder = new FfmpegVideoDecoder(() => null);
        _host.Engine.Services.Set<IVideoDecoder>(_decoder);
        _host.Engine.Services.Set<ISoundDecoder>(new FfmpegSoundDecoder());
        _host.Step();
    }

    private VideoSurface Prepared(string address, bool looping)
    {
        var surface = new SceneObject("Video").AddComponent<VideoSurface>();
        var failures = new List<string>();
        surface.Failed += (_, m) => failures.Add(m);
        surface.Looping = looping;
        surface.Address = address;
        surface.Prepare();
        Assert.True(_host.RunUntil(() => surface.IsPrepared || failures.Count > 0, 600), "neither prepared nor failed");
        Assert.True(surface.IsPrepared, "failed: " + string.Join("; ", failures));
        return surface;
    }

    /// <summary>Runs frames (letting the decoder catch up before each) until the clock has moved on by this much.</summary>
    private void PlayFor(double seconds)
    {
        var until = _host.Clock.Now + seconds;
        Assert.True(_host.RunUntil(() => _host.Clock.Now >= until, (int)(seconds * 70) + 10));
    }

    [Fact]
    public void A_looping_address_is_fetched_once_over_five_turns_and_a_seek_fetches_it_once_more()
    {
        var clip = _clips.Make("round.mp4", seconds: 1, sound: true);
        using var server = new FileServer(clip);
        var s = Prepared(server.Url("/round.mp4"), looping: true);
        var turns = 0;
        s.EndReached += _ => turns++;
        s.Play();
        PlayFor(5.3);
        Assert.Equal(5, turns);
        Assert.True(s.IsPlaying && s.Error is null, s.Error);
        Assert.Equal(1, server.Requests);

        s.Frame = 12;
        PlayFor(0.2);
        Assert.Equal(2, server.Requests);
        Assert.Single(_decoder.RunningProcesses);
    }

    [Fact]
    public void A_ten_minute_clips_sound_is_held_a_few_seconds_at_most_and_plays_without_gaps()
    {
        var clip = Path.Combine(_clips.Folder, "long.mp4");
        TestClips.Run("ffmpeg", ["-nostdin", "-v", "error", "-f", "lavfi", "-i", "color=c=gray:size=16x16:rate=25:duration=600",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=600",
            "-c:v", "libx264", "-preset", "ultrafast", "-c:a", "aac", "-movflags", "+faststart", "-y", clip]);
        var s = Prepared(clip, looping: false);
        var stream = ((FfmpegVideoStream)StreamOf(s)).SoundStream!;
        // The first sound is there with the first frame.
        Assert.True(stream.End > 0, "no sound with the first frame");
        s.Play();
        var quiet = 0;
        var latest = new float[400];
        for (var i = 0; i < 5 * 60; i++)
        {
            PlayFor(_host.FrameSeconds);
            _host.Engine.Audio.ReadLatest(latest);
            if (i > 5 && latest.Max(Math.Abs) < 0.03f)
            {
                quiet++;
            }
        }
        var held = stream.End - (long)(_host.Engine.Audio.Voices.Single().Frame);
        Assert.True(stream.PeakHeldFrames <= SoundFeed.HeldSeconds * AudioMixer.SampleRate, $"held {stream.PeakHeldFrames} frames");
        // Read as it plays: about five seconds read, nowhere near ten minutes, and nothing dropped.
        Assert.InRange(stream.End / (double)AudioMixer.SampleRate, 5.0, 5.0 + SoundFeed.HeldSeconds + 0.5);
        Assert.InRange(held, 0, (long)(SoundFeed.HeldSeconds * AudioMixer.SampleRate));
        Assert.Equal(0, quiet);
    }

    [Fact]
    public void After_ten_turns_picture_and_sound_are_within_40_ms_of_each_other()
    {
        // The picture's grey says its frame; the sound is a ramp whose height says its time (t / 2).
        // Lossless picture and sound of the same length: what is measured is the player, not a codec's padding.
        var clip = Path.Combine(_clips.Folder, "ramp.mkv");
        TestClips.Run("ffmpeg", ["-nostdin", "-v", "error",
            "-f", "lavfi", "-i", "color=c=black:size=32x32:rate=25:duration=2,format=yuv420p,geq=lum='16+N*4':cb=128:cr=128",
            "-f", "lavfi", "-i", "aevalsrc=exprs='t/2|t/2':sample_rate=48000:duration=2",
            "-c:v", "ffv1", "-c:a", "pcm_f32le", "-y", clip]);
        var greys = AllFrames(clip, 32 * 32 * 4).Select(f => (int)f[0]).ToArray();
        Assert.Equal(50, greys.Length);
        var s = Prepared(clip, looping: true);
        s.Play();
        _start = _host.Clock.Now;
        var sample = new float[1];
        foreach (var at in new[] { 0.5, 20.5, 21.3 })
        {
            PlayFor(at - _host.Clock.Now + _start);
            _host.Engine.Audio.ReadLatest(sample);
            var soundTime = sample[0] * 2;
            var grey = s.Picture!.Rgba![0];
            var frame = Array.IndexOf(greys, greys.MinBy(g => Math.Abs(g - grey)));
            // The picture shows the frame the clock is at, and the sound heard is within 40 ms of it.
            Assert.Equal((long)Math.Floor(s.Position * 25 + 1e-6), frame);
            Assert.InRange(soundTime, s.Position - 0.040, s.Position + 0.040);
        }
    }

    private static IVideoStream StreamOf(VideoSurface s)
    {
        var playback = typeof(VideoSurface).GetField("_p", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(s)!;
        return (IVideoStream)playback.GetType().GetField("Stream")!.GetValue(playback)!;
    }

    private static List<byte[]> AllFrames(string clip, int frameBytes)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray().Chunk(frameBytes).ToList();
    }

    public void Dispose()
    {
        _decoder.Dispose();
        _host.Dispose();
        _clips.Dispose();
    }

    /// <summary>Serves one file whole to every request and counts the requests.</summary>
    private sealed class FileServer(string file) : LoopbackHttpServer
    {
        private int _requests;

        public int Requests => Volatile.Read(ref _requests);

        protected override void Received(LoopbackRequest request) => Interlocked.Increment(ref _requests);

        protected override Task AnswerAsync(LoopbackRequest request, NetworkStream stream) =>
            WriteReplyAsync(stream, 200, File.ReadAllBytes(file), "Content-Type: video/mp4");
    }
}
