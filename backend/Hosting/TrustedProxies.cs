using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Backend.Hosting;

/// <summary>
/// Behind a load balancer every connection comes from the balancer: the client's address is read
/// from X-Forwarded-For (and whether the client used HTTPS from X-Forwarded-Proto), but only on
/// connections from the proxies the settings name. The
/// framework's own defaults (loopback) are cleared, so no one else can choose the address the
/// login limit counts against.
/// </summary>
internal static class TrustedProxies
{
    public static IApplicationBuilder UseTrustedProxies(this IApplicationBuilder app, string? proxies)
    {
        var addresses = (proxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(IPAddress.Parse).ToList();
        if (addresses.Count == 0) return app;
        // The scheme too: a proxy that ends TLS says so, and the console's Secure cookies and forms need to know.
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var a in addresses) options.KnownProxies.Add(a);
        return app.UseForwardedHeaders(options);
    }
}
