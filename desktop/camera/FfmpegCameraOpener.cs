using Platform;

namespace Desktop;

/// <summary>
/// The window host's cameras: one ffmpeg process per opened source (see
/// <see cref="FfmpegCamera"/>). Every camera still open is released when the
/// opener is disposed and, failing that, when the process exits, so no
/// ffmpeg outlives the app.
/// </summary>
public sealed class FfmpegCameraOpener : ICameraOpener, IDisposable
{
    private readonly Func<MediaTrust?> _trust;
    private readonly HashSet<FfmpegCamera> _open = new();

    /// <param name="trust">The certificates to trust for https, looked up at each opening.</param>
    public FfmpegCameraOpener(Func<MediaTrust?> trust)
    {
        _trust = trust;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>The cameras' decoding processes running now.</summary>
    public IReadOnlyList<int> RunningProcesses
    {
        get
        {
            lock (_open)
            {
                return _open.Select(c => c.ProcessId).OfType<int>().ToList();
            }
        }
    }

    public IReadOnlyList<string> Devices => CameraSources.Devices();

    public ICameraSource Open(string source)
    {
        var camera = new FfmpegCamera(this, source, _trust());
        lock (_open)
        {
            _open.Add(camera);
        }
        return camera;
    }

    internal void Forget(FfmpegCamera camera)
    {
        lock (_open)
        {
            _open.Remove(camera);
        }
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        List<FfmpegCamera> open;
        lock (_open)
        {
            open = _open.ToList();
        }
        foreach (var c in open)
        {
            c.Dispose();
        }
    }
}
