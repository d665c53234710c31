using ARKIT;

namespace App.Tests.Content;

/// <summary>The synchronisation over a slow network: progress keeps moving and nothing that should finish times out.</summary>
public sealed class SlowNetworkTests : IClassFixture<ContentBackend>, IDisposable
{
    private readonly ContentBackend _backend;
    private readonly string _appData = Path.Combine(Path.GetTempPath(), "app360-slow-" + Guid.NewGuid().ToString("N"));

    public SlowNetworkTests(ContentBackend backend) => _backend = backend;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_appData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Over_a_slow_network_the_progress_keeps_moving_to_the_end()
    {
        // Files big enough to take a while at the proxy's pace (about 1 MB/s).
        var random = new Random(3);
        var body = new byte[640 * 1024];
        foreach (var set in new[] { "marca_praia", "marca_centro", "marca_parque" })
        {
            random.NextBytes(body);
            File.WriteAllBytes(Path.Combine(_backend.DataFolder, "content", "videos", set + "0cliente.mp4"), body);
        }
        using var proxy = new DelayingProxy(_backend.Server.BaseAddress.Port, 8 * 1024, TimeSpan.FromMilliseconds(8));
        var prefix = _backend.Server.AppsPrefix.Replace(":" + _backend.Server.BaseAddress.Port + "/", ":" + proxy.Port + "/", StringComparison.Ordinal);
        using var scene = new SyncScene(prefix, _backend.Server.AppFolder,
            h => h.Engine.Http.Pin("127.0.0.1", _backend.Server.CertificateSha256), _appData);

        scene.Geo.InitializeGPS();
        Assert.True(scene.Host.RunUntil(() => scene.Downloader.IsSynchronising, 600));
        var seen = new List<long>();
        Assert.True(scene.Host.RunUntil(() =>
        {
            seen.Add(scene.Downloader.Progress.BytesSoFar);
            return !scene.Downloader.IsSynchronising;
        }, 100_000));

        Assert.Equal(Downloader.Synced, scene.Status.Text);
        Assert.Equal(9, scene.Downloader.Progress.Done);
        // The host waits for transfers in slices of a quarter second: a file of over half a second shows several steps.
        Assert.True(seen.Distinct().Count() > 12, $"the bytes moved in {seen.Distinct().Count()} steps only");
        Assert.Equal(seen.Order(), seen);
        Assert.True(File.Exists(Path.Combine(_appData, "marca_parque0cliente.mp4")));
        Assert.Equal(body.Length, new FileInfo(Path.Combine(_appData, "marca_parque0cliente.mp4")).Length);
    }
}
