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
    private readonly OpenChildren<FfmpegVideoStream> _open = new(c => c.ProcessId);

    /// <param name="trust">The certificates to trust for https, looked up at each opening (a pinned server may start later).</param>
    /// <param name="unpaced">
    /// Whether frames are wanted as fast as they can be decoded (a window that does not pace its frames):
    /// then ffmpeg decodes with every thread it would take by itself, looked up at each start of a decoder.
    /// </param>
    public FfmpegVideoDecoder(Func<MediaTrust?> trust, Func<bool>? unpaced = null)
    {
        _trust = trust;
        _unpaced = unpaced ?? (() => false);
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Decoding processes running now.</summary>
    public IReadOnlyList<int> RunningProcesses => _open.RunningProcesses;

    public IVideoStream Open(VideoLocation location, bool looping = false, bool withSound = true) =>
        _open.Add(new FfmpegVideoStream(this, location, _trust(), looping, withSound));

    /// <summary>Decoding threads for a decoder started now: ffmpeg's own choice unpaced, else what keeps ahead of real time.</summary>
    internal int ThreadsFor(VideoFacts? facts) =>
        _unpaced() ? 0 : facts is null ? DecoderLaunch.PlayingThreads(int.MaxValue, 1) : DecoderLaunch.PlayingThreads(facts.Width, facts.Height);

    internal void Forget(FfmpegVideoStream stream) => _open.Forget(stream);

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        _open.DisposeAll();
    }
}
