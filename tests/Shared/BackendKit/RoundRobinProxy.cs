/*
 * Hosts a YARP reverse proxy in the test process, on Kestrel with HTTPS. StartAsync does all the
 * set-up and returns an instance only once the proxy is listening, which is why the constructor is
 * private. Callers take Address and CertificateSha256 from it to connect and to recognise its
 * certificate. DisposeAsync stops the host and deletes the certificate folder.
 */
using System.Net;
using Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Yarp.ReverseProxy.Configuration;

namespace Backend.Tests.Support;

/// <summary>
/// A load balancer on loopback HTTPS (its own certificate) that sends requests in turn to several
/// back-end instances speaking HTTP, checks their readiness every quarter second and leaves out
/// one that fails.
/// </summary>
public sealed class RoundRobinProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;

    private RoundRobinProxy(WebApplication app, string folder, Uri address, string pin)
    {
        _app = app;
        _folder = folder;
        Address = address;
        CertificateSha256 = pin;
    }

    public Uri Address { get; }

    public string CertificateSha256 { get; }

    public static async Task<RoundRobinProxy> StartAsync(IEnumerable<Uri> instances)
    {
        var folder = Directory.CreateTempSubdirectory("backend-proxy-").FullName;
        var certificate = SelfSignedCertificate.LoadOrCreate(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out Kestrel's HTTPS configuration, so it is added here.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        // The index keeps the keys unique even if an address occurs twice: instance0, instance1.
        var destinations = instances.Select((u, i) => (u, i)).ToDictionary(x => "instance" + x.i, x => new DestinationConfig { Address = x.u.AbsoluteUri });
        builder.Services.AddReverseProxy().LoadFromMemory(
            [new RouteConfig { RouteId = "all", ClusterId = "backends", Match = new RouteMatch { Path = "{**rest}" } }],
            [new ClusterConfig
            {
                // Must equal the route's ClusterId. With the threshold at 1, a single failed probe
                // marks an instance unhealthy; a transport failure mark from real traffic lapses
                // after 30 seconds.
                ClusterId = "backends",
                LoadBalancingPolicy = "RoundRobin",
                Destinations = destinations,
                HealthCheck = new HealthCheckConfig
                {
                    Active = new ActiveHealthCheckConfig { Enabled = true, Interval = TimeSpan.FromMilliseconds(250), Timeout = TimeSpan.FromSeconds(2), Path = "/health/ready", Policy = "ConsecutiveFailures" },
                    Passive = new PassiveHealthCheckConfig { Enabled = true, Policy = "TransportFailureRate", ReactivationPeriod = TimeSpan.FromSeconds(30) },
                },
                Metadata = new Dictionary<string, string> { ["ConsecutiveFailuresHealthPolicy.Threshold"] = "1" },
            }]);
        var app = builder.Build();
        // This step reports the outcome of forwarded requests to the passive policy; without it
        // the Passive settings would have no effect.
        app.MapReverseProxy(p => p.UsePassiveHealthChecks());
        await app.StartAsync();
        // Port 0 was requested, so the real port is known only after StartAsync, when Urls holds
        // the bound address.
        return new RoundRobinProxy(app, folder, new Uri(app.Urls.First().TrimEnd('/') + "/"), SelfSignedCertificate.Sha256Hex(certificate));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
