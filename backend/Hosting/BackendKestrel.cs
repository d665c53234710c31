using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Backend.Hosting;

internal static class BackendKestrel
{
    /// <summary>Listens on each of <see cref="BackendApp.ListenUrls"/>; https ones present <paramref name="certificate"/>.
    /// Limits on connections and requests belong here too.</summary>
    public static WebApplicationBuilder ConfigureKestrel(this WebApplicationBuilder builder, BackendOptions options, X509Certificate2 certificate)
    {
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            foreach (var url in BackendApp.ListenUrls(options)) Listen(k, url, certificate);
        });
        return builder;
    }

    private static void Listen(KestrelServerOptions k, string url, X509Certificate2 certificate)
    {
        var u = new Uri(url);
        void Configure(ListenOptions l)
        {
            if (u.Scheme == "https") l.UseHttps(certificate);
        }
        if (u.Host == "localhost") k.ListenLocalhost(u.Port, Configure);
        else if (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip)) k.Listen(ip, u.Port, Configure);
        else if (u.Host is "*" or "+" or "0.0.0.0") k.ListenAnyIP(u.Port, Configure);
        else throw new InvalidOperationException($"Backend:Urls entry '{url}' must name an IP address or localhost.");
    }
}
