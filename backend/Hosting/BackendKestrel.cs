/*
 * Sets up the addresses the web server listens on, with their TLS and connection limits.
 * ConfigureKestrel makes one ConnectionLimits, registers it as a singleton and applies it to the
 * server as a whole and, through Listen, to each address, so services that ask for it get the same
 * object. Listen turns one URL into an endpoint and adds TLS only for https.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;

namespace Backend.Hosting;

internal static class BackendKestrel
{
    /// <summary>Listens on each of <see cref="BackendApp.ListenUrls"/>; https ones present <paramref name="certificate"/>.
    /// Limits on connections and requests belong here too.</summary>
    public static WebApplicationBuilder ConfigureKestrel(this WebApplicationBuilder builder, BackendOptions options, X509Certificate2 certificate)
    {
        // The slim builder that BackendApp starts from leaves out Kestrel's HTTPS configuration;
        // this adds it.
        builder.WebHost.UseKestrelHttpsConfiguration();
        var connections = new ConnectionLimits(options);
        builder.Services.AddSingleton(connections);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            connections.ApplyTo(k);
            foreach (var url in BackendApp.ListenUrls(options)) Listen(k, url, certificate, connections);
        });
        return builder;
    }

    private static void Listen(KestrelServerOptions k, string url, X509Certificate2 certificate, ConnectionLimits connections)
    {
        var u = new Uri(url);
        void Configure(ListenOptions l)
        {
            // Counted per address before the TLS handshake, which a flood of silent connections never finishes.
            connections.ApplyTo(l);
            if (u.Scheme == "https") l.UseHttps(new HttpsConnectionAdapterOptions { ServerCertificate = certificate, HandshakeTimeout = connections.Headers });
        }
        // Uri keeps the brackets of an IPv6 host, so they are trimmed before parsing. Another host
        // name throws and stops the start.
        if (u.Host == "localhost") k.ListenLocalhost(u.Port, Configure);
        else if (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip)) k.Listen(ip, u.Port, Configure);
        else if (u.Host is "*" or "+" or "0.0.0.0") k.ListenAnyIP(u.Port, Configure);
        else throw new InvalidOperationException($"Backend:Urls entry '{url}' must name an IP address or localhost.");
    }
}
