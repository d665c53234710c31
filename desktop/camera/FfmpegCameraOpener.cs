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
    private readonly OpenChildren<FfmpegCamera> _open = new(c => c.ProcessId);

    /// <param name="trust">The certificates to trust for https, looked up at each opening.</param>
    public FfmpegCameraOpener(Func<MediaTrust?> trust)
    {
        _trust = trust;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>The cameras' decoding processes running now.</summary>
    public IReadOnlyList<int> RunningProcesses => _open.RunningProcesses;

    public IReadOnlyList<string> Devices => CameraSources.Devices();

    public ICameraSource Open(string source) => _open.Add(new FfmpegCamera(this, source, _trust()));

    internal void Forget(FfmpegCamera camera) => _open.Forget(camera);

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        _open.DisposeAll();
    }
}
