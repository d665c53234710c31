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
    private readonly OpenChildren<FfmpegVideoStream> _open = new(c => c.ProcessId);

    /// <param name="trust">The certificates to trust for https, looked up at each opening (a pinned server may start later).</param>
    public FfmpegVideoDecoder(Func<MediaTrust?> trust)
    {
        _trust = trust;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Decoding processes running now.</summary>
    public IReadOnlyList<int> RunningProcesses => _open.RunningProcesses;

    public IVideoStream Open(VideoLocation location, bool looping = false, bool withSound = true) =>
        _open.Add(new FfmpegVideoStream(this, location, _trust(), looping, withSound));

    internal void Forget(FfmpegVideoStream stream) => _open.Forget(stream);

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        _open.DisposeAll();
    }
}
