/*
 * Starts a back end for a test and supplies HTTP clients that accept its certificate by
 * fingerprint. StartAsync takes the default options, lets the caller change them, starts the
 * server and wraps it together with its captured logs. Url, CallAsync and GetAsync build addresses
 * under the server's app folder, the latter two using the default client unless given another.
 * Clients made by NewClient are collected in one list, and DisposeAsync closes them before it
 * stops the server.
 */
using System.Net;

namespace Backend.Tests.Support;

/// <summary>A real server on 127.0.0.1 with a fresh data folder (and database), and clients that pin its certificate.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly List<HttpClient> _clients = [];
    /// <summary>
    /// True when the caller named no data folder. A folder the caller passed in outlives this
    /// object, so a second server can start on the same data.
    /// </summary>
    private readonly bool _ownsFolder;

    private TestBackend(RunningBackend server, BackendOptions options, CapturingLogs logs, bool ownsFolder)
    {
        Server = server;
        Options = options;
        Logs = logs;
        _ownsFolder = ownsFolder;
        // Comes last because NewClient reads the fingerprint from Server.
        Client = NewClient();
    }

    public RunningBackend Server { get; }
    public BackendOptions Options { get; }
    public CapturingLogs Logs { get; }
    public HttpClient Client { get; }

    /// <summary>Demo content with placeholder clips (no ffmpeg) and no demo users, so a start takes little time.</summary>
    public static BackendOptions DefaultOptions(string? connectionString, string? dataFolder = null) => new()
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("backend-test-").FullName,
        ConnectionString = connectionString ?? "",
        Demo = new DemoOptions { UseFfmpeg = false },
    };

    public static async Task<TestBackend> StartAsync(string? connectionString = null, Action<BackendOptions>? configure = null, string? dataFolder = null, TimeProvider? clock = null)
    {
        var options = DefaultOptions(connectionString, dataFolder);
        configure?.Invoke(options);
        var logs = new CapturingLogs();
        var server = await EmbeddedBackend.StartAsync(options, logs, clock, CancellationToken.None);
        return new TestBackend(server, options, logs, ownsFolder: dataFolder is null);
    }

    /// <summary>A client with its own cookie jar, trusting exactly this server's certificate; with
    /// <paramref name="from"/>, its connections leave from that loopback address.</summary>
    public HttpClient NewClient(string? pin = null, bool cookies = true, IPAddress? from = null)
    {
        var expected = pin ?? Server.CertificateSha256;
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), UseCookies = cookies };
        if (from is not null)
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // The stream takes over the socket only on success, so a failed bind or
                    // connect must close it here.
                    socket.Dispose();
                    throw;
                }
            };
        // This verdict replaces the platform's: chain and host name errors passed to the callback
        // are ignored and the fingerprint alone decides.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, expected);
        var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        _clients.Add(client);
        return client;
    }

    internal string Url(string relative) => Server.AppsPrefix + Server.AppFolder + "/" + relative;

    /// <summary>A script request as the app composes it: address pieces, then one escaping of the whole.</summary>
    internal async Task<string> CallAsync(string script, string action, string command = "", HttpClient? client = null)
    {
        // With script "dataset", action "get" and no command, the address ends in
        // "dataset.php?action=get&"; the last ampersand stays.
        var address = AppAddress.Escape(Server.AppsPrefix + Server.AppFolder + "/" + script + ".php?action=" + action + "&" + command);
        return await (client ?? Client).GetStringAsync(new Uri(address));
    }

    internal async Task<HttpResponseMessage> GetAsync(string relative, HttpClient? client = null) =>
        await (client ?? Client).GetAsync(new Uri(Url(relative)));

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            // A folder that can't be removed because of an I/O error doesn't fail the test.
            try { Directory.Delete(Options.DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
