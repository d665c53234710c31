/*
 * Gives tests an https address together with the certificate it presents, so that they can pin it.
 * StartAsync is the way in: it makes a certificate, starts Kestrel and only then reads the address
 * for the private constructor to store. Each call makes a new key, so two servers over one folder
 * present different certificates.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Desktop.Tests.Media;

/// <summary>An https server on loopback with a fresh self-signed certificate, serving the files of one folder (with ranges).</summary>
public sealed class TlsFileServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TlsFileServer(WebApplication app, X509Certificate2 certificate, Uri address)
    {
        _app = app;
        Certificate = certificate;
        Address = address;
    }

    public X509Certificate2 Certificate { get; }

    public Uri Address { get; }

    public static async Task<TlsFileServer> StartAsync(string folder)
    {
        var certificate = NewCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers can run side by side; the real
        // number is known only once the app has started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        app.MapGet("/{name}", (string name) =>
        {
            var path = Path.Combine(folder, Path.GetFileName(name));
            return File.Exists(path) ? Results.File(path, "video/mp4", enableRangeProcessing: true) : Results.NotFound();
        });
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        return new TlsFileServer(app, certificate, address);
    }

    private static X509Certificate2 NewCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=test video server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the certificate has to name that address to pass a
        // host check.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        using var cert = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
        // Reloading from PKCS#12 yields a certificate with its own private key, usable after the
        // key and certificate above are disposed.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), password: null);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
