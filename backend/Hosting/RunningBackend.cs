using System.Security.Cryptography.X509Certificates;

namespace Backend;

/// <summary>A started back end. Dispose (or <see cref="StopAsync"/>) to shut it down.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningBackend(WebApplication app, X509Certificate2 certificate, Uri baseAddress, string appFolder)
    {
        _app = app;
        Certificate = certificate;
        BaseAddress = baseAddress;
        AppFolder = appFolder;
        CertificateSha256 = Security.SelfSignedCertificate.Sha256Hex(certificate);
    }

    /// <summary>The server's root, e.g. https://127.0.0.1:54321/ (the port actually bound).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The folder under /apps/ that requests name, e.g. "app360".</summary>
    public string AppFolder { get; }

    /// <summary>Base address followed by "apps/": the app's prefix for every script address.</summary>
    public string AppsPrefix => BaseAddress.AbsoluteUri + "apps/";

    /// <summary>Upper-case hex SHA-256 of the server certificate (DER); pin exactly this, see <see cref="CertificatePin"/>.</summary>
    public string CertificateSha256 { get; }

    /// <summary>The server certificate (public part is what the app pins).</summary>
    public X509Certificate2 Certificate { get; }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync(ct);
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
