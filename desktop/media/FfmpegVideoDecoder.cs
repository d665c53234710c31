using Platform;

namespace Desktop;

/// <summary>
/// The window host's video decoder: one ffmpeg process per surface (see
/// <see cref="FfmpegVideoStream"/>). Every stream still open is ended when
/// the decoder is disposed (the window closes) and, failing that, when the
/// process exits, so no ffmpeg outlives the app.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder, IDisposable
{
    private readonly Func<MediaTrust?> _trust;
    private readonly HashSet<FfmpegVideoStream> _open = new();

    /// <param name="trust">The certificates to trust for https, looked up at each opening (a pinned server may start later).</param>
    public FfmpegVideoDecoder(Func<MediaTrust?> trust)
    {
        _trust = trust;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Decoding processes running now.</summary>
    public IReadOnlyList<int> RunningProcesses
    {
        get
        {
            lock (_open)
            {
                return _open.Select(s => s.ProcessId).OfType<int>().ToList();
            }
        }
    }

    public IVideoStream Open(VideoLocation location)
    {
        var stream = new FfmpegVideoStream(this, location, _trust());
        lock (_open)
        {
            _open.Add(stream);
        }
        return stream;
    }

    internal void Forget(FfmpegVideoStream stream)
    {
        lock (_open)
        {
            _open.Remove(stream);
        }
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        List<FfmpegVideoStream> open;
        lock (_open)
        {
            open = _open.ToList();
        }
        foreach (var s in open)
        {
            s.Dispose();
        }
    }
}
