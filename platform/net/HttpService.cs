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
    private readonly HttpClient _client;
    private bool _cookiesChanged;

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
        Cookies = new CookieStore(Path.Combine(engine.DataFolder, "cookies.json"), engine.Log);
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies.Container,
            UseCookies = true,
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        };
        _client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(Timeout) };
    }

    /// <summary>Seconds a transfer may take in all.</summary>
    public const int Timeout = 120;

    public CookieStore Cookies { get; }

    /// <summary>Trusts exactly the certificate with this SHA-256 (hex) for the host ("127.0.0.1" or "127.0.0.1:5001").</summary>
    public void Pin(string host, string sha256Hex) =>
        _pins[host] = sha256Hex.Replace(":", "", StringComparison.Ordinal).Trim().ToUpperInvariant();

    /// <summary>Starts a GET; an address without a scheme is sent as https.</summary>
    public HttpFetch Get(string address)
    {
        var full = WithScheme(address);
        var fetch = new HttpFetch(full);
        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri))
        {
            fetch.Begin(f =>
            {
                f.Fail($"Malformed address: {full}");
                return Task.CompletedTask;
            });
        }
        else
        {
            fetch.Begin(f => Transfer(f, uri));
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

    private async Task Transfer(HttpFetch fetch, Uri uri)
    {
        using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, fetch.CancelToken).ConfigureAwait(false);
        fetch.SetStatus((int)response.StatusCode);
        var total = response.Content.Headers.ContentLength;
        await using var body = await response.Content.ReadAsStreamAsync(fetch.CancelToken).ConfigureAwait(false);
        using var buffer = new MemoryStream(total is > 0 and < int.MaxValue ? (int)total : 4096);
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, fetch.CancelToken).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (total is > 0)
            {
                fetch.SetProgress((float)buffer.Length / total.Value);
            }
        }
        fetch.Finish(buffer.ToArray());
        if (response.Headers.Contains("Set-Cookie"))
        {
            _cookiesChanged = true;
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
            Cookies.Save();
        }
    }

    public void Dispose()
    {
        Cookies.Save();
        _client.Dispose();
    }
}
