/*
 * Starts a slim web application on loopback and hands it back already running, with its base
 * address and the certificate's SHA-256 hex for a client to pin.
 */
using System.Net;
using Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Backend.Bench;

/// <summary>Plain Kestrel serving one folder of static files over HTTPS on loopback: the yardstick.</summary>
internal static class StaticBaseline
{
    public static async Task<(WebApplication App, string BaseAddress, string Pin)> StartAsync(string folder)
    {
        var certificate = SelfSignedCertificate.LoadOrCreate(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out Kestrel's HTTPS configuration; this adds it back.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
        });
        await app.StartAsync();
        // Port 0 lets the system choose, so the address is known only after the start; trimming
        // first guarantees exactly one closing slash.
        return (app, app.Urls.First().TrimEnd('/') + "/", SelfSignedCertificate.Sha256Hex(certificate));
    }
}
