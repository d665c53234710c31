using Platform;

namespace Desktop;

/// <summary>
/// The window host's video decoder: one ffmpeg process per opened source (see
/// <see cref="FfmpegVideoStream"/>). Every stream still open is ended when
/// the decoder is disposed (the window closes) and, failing that, when the
/// process exits, so no ffmpeg outlives the app.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder, IDisposable
{
    private readonly Func<MediaTrust?> _trust;
    private readonly Func<bool> _unpaced;
    private readonly Func<int?> _drawnArea;
    private readonly OpenChildren<FfmpegVideoStream> _open = new(c => c.ProcessId);

    /// <param name="trust">The certificates to trust for https, looked up at each opening (a pinned server may start later).</param>
    /// <param name="unpaced">
    /// Whether frames are wanted as fast as they can be decoded (a window that does not pace its frames):
    /// then ffmpeg decodes with every thread it would take by itself, looked up at each start of a decoder.
    /// </param>
    /// <param name="drawnArea">
    /// The most pixels a frame can be drawn at (the window's), looked up at each opening: unpaced,
    /// a larger frame is scaled down to it in ffmpeg, so the pipe and the upload carry no pixel
    /// the screen cannot show. Null keeps every frame at the source's size.
    /// </param>
    public FfmpegVideoDecoder(Func<MediaTrust?> trust, Func<bool>? unpaced = null, Func<int?>? drawnArea = null)
    {
        _trust = trust;
        _unpaced = unpaced ?? (() => false);
        _drawnArea = drawnArea ?? (() => null);
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Decoding processes running now.</summary>
    public IReadOnlyList<int> RunningProcesses => _open.RunningProcesses;

    public IVideoStream Open(VideoLocation location, bool looping = false, bool withSound = true) =>
        _open.Add(new FfmpegVideoStream(this, location, _trust(), looping, withSound));

    /// <summary>Decoding threads for a decoder started now: ffmpeg's own choice unpaced, else what keeps ahead of real time.</summary>
    internal int ThreadsFor(VideoFacts? facts) =>
        _unpaced() ? 0 : facts is null ? DecoderLaunch.PlayingThreads(int.MaxValue, 1) : DecoderLaunch.PlayingThreads(facts.Width, facts.Height);

    /// <summary>The most pixels a frame of a source opened now is given; null for the source's own size (always while paced).</summary>
    internal int? FrameAreaFor() => _unpaced() && _drawnArea() is int area && area > 0 ? area : null;

    /// <summary>The ffmpeg filter that scales frames to at most <paramref name="area"/> pixels, as an unpaced decoder does (for baselines that decode to the same size).</summary>
    public static string ScaleFilterFor(int area) => DecoderLaunch.ScaleFilter(area);

    internal void Forget(FfmpegVideoStream stream) => _open.Forget(stream);

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        _open.DisposeAll();
    }
}
