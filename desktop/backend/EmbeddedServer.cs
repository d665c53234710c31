using Backend;
using Backend.Demo;
using Connectivity;
using Platform;

namespace Desktop;

/// <summary>
/// The back end the window talks to. Unless an external one is named in
/// APP360_BACKEND_ADDRESS, the app starts its own on a free loopback port,
/// with its files under the data folder, trusts exactly that server's
/// self-signed certificate and points every request at it.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly RunningBackend _backend;
    private readonly BackendLogFile _logs;

    private EmbeddedServer(RunningBackend backend, BackendLogFile logs)
    {
        _backend = backend;
        _logs = logs;
    }

    /// <summary>Starts the server and configures the app for it; null when an external back end is configured.</summary>
    public static EmbeddedServer? StartFor(Engine engine)
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ConnectivitySettings.BaseAddressVariable)))
        {
            engine.Log.Info("Back end: " + ConnectivitySettings.BaseAddress);
            return null;
        }
        // A server chosen in the settings screen replaces the built-in one.
        if (engine.Preferences.HasKey(ConnectivitySettings.BaseAddressKey))
        {
            ConnectivitySettings.LoadFrom(engine.Preferences);
            engine.Log.Info("Back end (settings): " + ConnectivitySettings.BaseAddress);
            return null;
        }
        var options = EmbeddedBackend.LoadDefaultOptions();
        options.DataFolder = Path.Combine(engine.DataFolder, "backend");
        options.Port = 0;
        options.Urls = "";
        // The server's own log goes to a file of its own: the app's terminal stays readable.
        var logs = new BackendLogFile(Path.Combine(engine.DataFolder, "backend.log"));
        RunningBackend backend;
        try
        {
            backend = EmbeddedBackend.StartAsync(options, logs, CancellationToken.None).GetAwaiter().GetResult();
        }
        catch
        {
            logs.Dispose();
            throw;
        }
        engine.Http.Pin(backend.BaseAddress.Authority, backend.CertificateSha256);
        // Videos from the back end are read by ffmpeg, which must trust the same certificate and nothing else there.
        var trust = engine.Services.Find<MediaTrust>() ?? new MediaTrust(Path.Combine(engine.DataFolder, "certificates"));
        trust.Pin(backend.BaseAddress.Authority, backend.Certificate);
        engine.Services.Set(trust);
        ConnectivitySettings.Configure(backend.AppsPrefix, backend.AppFolder);
        // A system browser refuses this server's self-signed certificate: the marker pictures open as files.
        Engagement.MarkAddresses.UseFiles(MarkPictures.Paths(options.DataFolder));
        engine.Log.Info("Embedded back end: " + backend.BaseAddress);
        return new EmbeddedServer(backend, logs);
    }

    public void Dispose()
    {
        _backend.StopAsync().GetAwaiter().GetResult();
        _logs.Dispose();
    }
}
