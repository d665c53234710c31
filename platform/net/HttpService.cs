using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Platform;

/// <summary>
/// Starts GET transfers. Trust is the system's certificate store, except for
/// hosts with a pinned certificate: there exactly that certificate (by its
/// SHA-256) is accepted and nothing else. Never "accept any".
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly Engine _engine;
    private readonly Dictionary<string, string> _pins = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _making = new();
    private CookieStore? _cookies;
    private HttpClient? _client;
    private bool _cookiesChanged;
    private bool _disposed;

    internal HttpService(Engine engine, IReadOnlyDictionary<string, string>? pins)
    {
        _engine = engine;
        if (pins is not null)
        {
            foreach (var (host, hash) in pins)
            {
                Pin(host, hash);
            }
        }
    }

    // The cookie file and the HTTP stack are made on first use: most launches send nothing for
    // seconds, and making them cost the start about 6 ms before the first frame.
    private HttpClient Client
    {
        get
        {
            lock (_making)
            {
                // After the engine stopped, a request fails as on a closed client, as it always did.
                return _client ??= _disposed ? Closed() : MakeClient();
            }
        }
    }

    private static HttpClient Closed()
    {
        var client = new HttpClient();
        client.Dispose();
        return client;
    }

    private HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies.Container,
            UseCookies = true,
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        };
        // Time limits are the transfer's own: a total one for in-memory replies, a stall limit for downloads.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The default of <see cref="RequestTimeout"/>, in seconds.</summary>
    public const int Timeout = 30;

    /// <summary>How long an in-memory request may take in all: the app's replies are small, and every wait of the app must end.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(Timeout);

    /// <summary>How long a download to a file may go without a byte before it ends with an error.</summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The cookies every request shares, read from their file when first needed.</summary>
    public CookieStore Cookies
    {
        get
        {
            lock (_making)
            {
                return _cookies ??= new CookieStore(Path.Combine(_engine.DataFolder, "cookies.json"), _engine.Log, _engine.Clock);
            }
        }
    }

    /// <summary>
    /// How long a download to a file may go without receiving a byte (the
    /// answer's headers included) before it ends with an error. A large file
    /// has no total time limit.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>Trusts exactly the certificate with this SHA-256 (hex) for the host ("127.0.0.1" or "127.0.0.1:5001").</summary>
    public void Pin(string host, string sha256Hex) =>
        _pins[host] = sha256Hex.Replace(":", "", StringComparison.Ordinal).Trim().ToUpperInvariant();

    /// <summary>Starts a GET whose reply is kept in memory; an address without a scheme is sent as https.</summary>
    public HttpFetch Get(string address) => Start(new HttpFetch(WithScheme(address)));

    /// <summary>
    /// Starts a GET whose body is streamed to <paramref name="filePath"/>:
    /// written to a temporary file beside it and moved into place only when
    /// the whole body arrived with a status below 400, so the file under that
    /// name is either the old one or the complete new one.
    /// </summary>
    public HttpFetch GetToFile(string address, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return Start(new HttpFetch(WithScheme(address), Path.GetFullPath(filePath)));
    }

    private HttpFetch Start(HttpFetch fetch)
    {
        if (!Uri.TryCreate(fetch.Address, UriKind.Absolute, out var uri))
        {
            fetch.Begin(f =>
            {
                f.Fail($"Malformed address: {f.Address}");
                return Task.CompletedTask;
            });
        }
        else if (fetch.FilePath is { } path)
        {
            var client = Client;
            fetch.Begin(f => TransferToFile(f, uri, path, client));
        }
        else
        {
            var client = Client;
            fetch.Begin(f => Transfer(f, uri, client));
        }
        _engine.TrackBackgroundWork(fetch);
        return fetch;
    }

    internal static string WithScheme(string address)
    {
        var trimmed = address.Trim();
        var colon = trimmed.IndexOf("://", StringComparison.Ordinal);
        return colon > 0 ? trimmed : "https://" + trimmed;
    }

    private async Task Transfer(HttpFetch fetch, Uri uri, HttpClient client)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(fetch.CancelToken);
        var timeout = RequestTimeout;
        limit.CancelAfter(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            Answered(fetch, response);
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(fetch.TotalBytes is > 0 and < int.MaxValue ? (int)fetch.TotalBytes.Value : 4096);
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                fetch.AddDownloaded(read);
            }
            // An error status keeps its body: some callers read an error page as the reply.
            fetch.Finish(buffer.ToArray());
        }
        catch (OperationCanceledException) when (!fetch.CancelToken.IsCancellationRequested)
        {
            fetch.Fail($"Request timed out after {timeout.TotalSeconds:0.#} s");
        }
    }

    private async Task TransferToFile(HttpFetch fetch, Uri uri, string path, HttpClient client)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(fetch.CancelToken);
        var stallTimeout = StallTimeout;
        stall.CancelAfter(stallTimeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            Answered(fetch, response);
            if (fetch.IsHttpError)
            {
                return; // an error page is never content
            }
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.part");
            try
            {
                // Whole chunks go straight to the file: no second buffer in the stream.
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, useAsync: true))
                {
                    await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                    var chunk = new byte[128 * 1024];
                    long written = 0, handedToDisk = 0;
                    while (true)
                    {
                        stall.CancelAfter(stallTimeout);
                        var read = await body.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
                        if (read == 0)
                        {
                            break;
                        }
                        await file.WriteAsync(chunk.AsMemory(0, read), fetch.CancelToken).ConfigureAwait(false);
                        fetch.AddDownloaded(read);
                        written += read;
                        if (written - handedToDisk >= WritebackStep)
                        {
                            EarlyWriteback.Start(file, handedToDisk, written - handedToDisk);
                            handedToDisk = written;
                        }
                    }
                    if (fetch.TotalBytes is { } total && fetch.DownloadedBytes != total)
                    {
                        throw new IOException($"The reply ended after {fetch.DownloadedBytes} of {total} bytes");
                    }
                    await file.FlushAsync(fetch.CancelToken).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
                fetch.CancelToken.ThrowIfCancellationRequested();
                File.Move(temp, path, overwrite: true);
                fetch.Finish(Array.Empty<byte>());
            }
            finally
            {
                TryDelete(temp);
            }
        }
        catch (OperationCanceledException) when (!fetch.CancelToken.IsCancellationRequested)
        {
            fetch.Fail($"Download stalled: no data for {stallTimeout.TotalSeconds:0.###} s");
        }
    }

    // How much of a download is written before the disk is asked to start on it.
    private const long WritebackStep = 1 << 20;

    private void Answered(HttpFetch fetch, HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        fetch.SetStatus(status);
        fetch.SetTotal(response.Content.Headers.ContentLength);
        if (status >= 400)
        {
            fetch.Fail($"HTTP {status} {response.ReasonPhrase}".TrimEnd());
        }
        if (response.Headers.Contains("Set-Cookie"))
        {
            _cookiesChanged = true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path); // no error when it is already gone (moved into place)
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Accepts((sender as SslStream)?.TargetHostName ?? "", certificate?.GetRawCertData(), errors);

    /// <summary>
    /// The trust decision. A host with pins (on any port) accepts exactly the
    /// certificates pinned for it: the validation callback learns the host but
    /// not the port, so pins of one host on two ports are all accepted there
    /// rather than the first found shadowing the others.
    /// </summary>
    internal bool Accepts(string host, byte[]? rawCertificate, SslPolicyErrors errors)
    {
        string? hash = null;
        var pinned = false;
        foreach (var (key, value) in _pins)
        {
            var colon = key.LastIndexOf(':');
            var keyHost = colon > 0 && !key.EndsWith(']') ? key[..colon] : key;
            if (!string.Equals(keyHost, host, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            pinned = true;
            if (rawCertificate is null)
            {
                return false;
            }
            hash ??= Convert.ToHexString(SHA256.HashData(rawCertificate));
            if (hash == value)
            {
                return true;
            }
        }
        return !pinned && errors == SslPolicyErrors.None;
    }

    /// <summary>Saves the cookies if a reply set any.</summary>
    public void SaveCookiesIfChanged()
    {
        if (_cookiesChanged)
        {
            _cookiesChanged = false;
            _cookies?.Save();
        }
    }

    public void Dispose()
    {
        // Cookies never read were never changed: their file stays as it is.
        lock (_making)
        {
            _disposed = true;
            _cookies?.Save();
            _client?.Dispose();
        }
    }
}
