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
    public static EmbeddedServer? StartFor(Engine engine) => Begin(engine).Finish();

    /// <summary>
    /// Starts the server in the background (the window meanwhile shows the
    /// splash); <see cref="Starting.Finish"/> waits for it and configures the
    /// app, on the main thread.
    /// </summary>
    public static Starting Begin(Engine engine)
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ConnectivitySettings.BaseAddressVariable)))
        {
            engine.Log.Info("Back end: " + ConnectivitySettings.BaseAddress);
            return new Starting(engine, null, null, "");
        }
        // A server chosen in the settings screen replaces the built-in one.
        if (engine.Preferences.HasKey(ConnectivitySettings.BaseAddressKey))
        {
            ConnectivitySettings.LoadFrom(engine.Preferences);
            engine.Log.Info("Back end (settings): " + ConnectivitySettings.BaseAddress);
            return new Starting(engine, null, null, "");
        }
        var options = EmbeddedBackend.LoadDefaultOptions();
        // With a data folder that cannot be written the server runs on a throwaway folder: nothing is kept.
        var own = engine.CanSave ? engine.DataFolder : Path.Combine(Path.GetTempPath(), "app360-unsaved-" + Guid.NewGuid().ToString("N"));
        options.DataFolder = Path.Combine(own, "backend");
        options.Port = 0;
        options.Urls = "";
        // The server's own log goes to a file of its own: the app's terminal stays readable.
        var logs = new BackendLogFile(Path.Combine(own, "backend.log"));
        var task = Task.Run(() => EmbeddedBackend.StartAsync(options, logs, CancellationToken.None));
        return new Starting(engine, task, logs, options.DataFolder);
    }

    /// <summary>A server on its way up.</summary>
    public sealed class Starting(Engine engine, Task<RunningBackend>? task, BackendLogFile? logs, string dataFolder)
    {
        private bool _finished;
        private EmbeddedServer? _server;

        /// <summary>Whether <see cref="Finish"/> would return without waiting.</summary>
        public bool IsReady => task is null || task.IsCompleted;

        /// <summary>Waits for the server, pins its certificate and points the app at it; the same server on every call.</summary>
        public EmbeddedServer? Finish()
        {
            if (_finished)
            {
                return _server;
            }
            _finished = true;
            if (task is null)
            {
                return null;
            }
            RunningBackend backend;
            try
            {
                backend = task.GetAwaiter().GetResult();
            }
            catch
            {
                logs?.Dispose();
                throw;
            }
            BackendClient.Of(engine).Trust(backend.BaseAddress.Authority, backend.CertificateSha256);
            // Videos from the back end are read by ffmpeg, which must trust the same certificate and nothing else there.
            var trust = engine.Services.Find<MediaTrust>() ?? new MediaTrust(Path.Combine(Path.GetDirectoryName(dataFolder)!, "certificates"));
            trust.Pin(backend.BaseAddress.Authority, backend.Certificate);
            engine.Services.Set(trust);
            ConnectivitySettings.Configure(backend.AppsPrefix, backend.AppFolder);
            BackendClient.Of(engine).EmbeddedAuthority = backend.BaseAddress.Authority;
            // A system browser refuses this server's self-signed certificate: the marker pictures open as files.
            Engagement.MarkAddresses.UseFiles(MarkPictures.Paths(dataFolder));
            engine.Log.Info("Embedded back end: " + backend.BaseAddress);
            _server = new EmbeddedServer(backend, logs!);
            return _server;
        }
    }

    public void Dispose()
    {
        _backend.StopAsync().GetAwaiter().GetResult();
        _logs.Dispose();
    }
}
