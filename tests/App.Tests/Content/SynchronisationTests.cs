/*
 * Synchronises scenes with the demo content of a back end that the tests of the class share
 * through ContentBackend, and checks the order of transfers, the saved versions and what later
 * runs still fetch. Each test has its own data folder, and the scenes started within one test
 * share it, so a later scene finds the files and versions of the earlier one. Versions raised
 * through the back end's admin commands stay raised for tests that run afterwards, so the other
 * tests avoid asserting particular version numbers.
 */
using ARKIT;
using Platform;

namespace App.Tests.Content;

/// <summary>The content synchronisation against the real back end's demo content.</summary>
public class SynchronisationTests : IClassFixture<ContentBackend>, IDisposable
{
    private readonly ContentBackend _backend;
    private readonly string _appData = Path.Combine(Path.GetTempPath(), "app360-sync-" + Guid.NewGuid().ToString("N"));

    public SynchronisationTests(ContentBackend backend) => _backend = backend;

    /// <summary>Whether the host lets transfers finish between frames.</summary>
    protected virtual bool Settles => true;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(_appData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The default position lies in area 0, which puts the 0 into names such as
    /// marca_praia0cliente.mp4. The back end's certificate is pinned by its fingerprint for that
    /// host and port while the scene is being set up, ahead of its first request.
    /// </summary>
    private SyncScene Start(ARManager.downloadType mode = ARManager.downloadType.Full, float latitude = -23.55f, float longitude = -46.63f) =>
        new(_backend.Server.AppsPrefix, _backend.Server.AppFolder,
            h => h.Engine.Http.Pin(_backend.Server.BaseAddress.Authority, _backend.Server.CertificateSha256),
            _appData, mode, latitude, longitude, Settles);

    /// <summary>
    /// The order is the one in which the back end lists the sets, and the tests rely on it both for
    /// transfer order and for positions, such as 1 for marca_centro.
    /// </summary>
    private static readonly string[] DataSets = ["marca_praia", "marca_centro", "marca_parque"];

    [Fact]
    public void A_first_start_fetches_everything_in_order_and_a_second_start_fetches_nothing()
    {
        using (var first = Start())
        {
            first.Synchronise();

            // Three data sets give six files, each .dat before its .xml, followed by three videos,
            // so nine transfers in all.
            var expected = DataSets.SelectMany(d => new[] { "data/" + d + ".dat", "xml/" + d + ".xml" })
                .Concat(DataSets.Select(d => "videos/" + d + "0cliente.mp4"));
            Assert.Equal(expected, first.Transfers);
            Assert.Contains("Não há nada para ser carregado", first.Lines);
            Assert.All(DataSets, d => Assert.True(File.Exists(Path.Combine(_appData, d + "0cliente.mp4"))));
            Assert.Equal(Downloader.Synced, first.Status.Text);
            var saved = File.ReadAllText(Path.Combine(_appData, "version.xml"));
            // Splitting gives one piece more than there are matches, hence the subtraction: three
            // entries make four pieces.
            Assert.Equal(3, saved.Split("<DataVersion ").Length - 1);
            Assert.Equal(0, first.Geo.myArea);
        }
        using (var second = Start())
        {
            second.Synchronise();
            Assert.Empty(second.Transfers);
            Assert.Equal(Downloader.Synced, second.Status.Text);
        }
    }

    [Fact]
    public void Single_mode_fetches_the_data_sets_only_and_saves_once_two_seconds_after_them()
    {
        using var scene = Start(ARManager.downloadType.Single);
        scene.Geo.InitializeGPS();
        // IsSynchronising is also false before the run begins, so without this first wait the next
        // one would return at once.
        Assert.True(scene.Host.RunUntil(() => scene.Downloader.IsSynchronising, 600));
        Assert.True(scene.Host.RunUntil(() => !scene.Downloader.IsSynchronising, 6000));
        var versionFile = Path.Combine(_appData, "version.xml");
        Assert.False(File.Exists(versionFile));
        // The two advances enclose the two-second delay: nothing is written at 1.9 seconds and the
        // file exists at 2.1.
        scene.Host.Advance(1.9);
        Assert.False(File.Exists(versionFile));
        scene.Host.Advance(0.2);

        Assert.True(File.Exists(versionFile));
        Assert.Equal(DataSets.SelectMany(d => new[] { "data/" + d + ".dat", "xml/" + d + ".xml" }), scene.Transfers);
    }

    [Fact]
    public async Task Raised_versions_fetch_just_what_changed()
    {
        using (var first = Start())
        {
            first.Synchronise();
        }
        // One video and one other data set are raised, so the second run has to tell the two kinds
        // of change apart and leave the unchanged files of both sets alone.
        await _backend.Admin("video", "--dataset", "marca_centro", "--area", "0", "--version", "7");
        await _backend.Admin("dataset", "--name", "marca_praia", "--version", "2");

        using var second = Start();
        second.Synchronise();

        Assert.Equal(["data/marca_praia.dat", "xml/marca_praia.xml", "videos/marca_centro0cliente.mp4"], second.Transfers);
        Assert.Contains(second.Lines, l => l == "<color=red>Different video version on path:</color> " + _appData + "/marca_centro0cliente.mp4");
        var saved = File.ReadAllText(Path.Combine(_appData, "version.xml"));
        Assert.Contains("name=\"marca_centro\" version=\"1-7-1-1\"", saved); // the paired entry carries every area's version
        Assert.Contains("<DataVersion name=\"marca_praia\" version=\"2\" />", saved);
    }

    [Fact]
    public void Outside_every_area_the_video_names_carry_minus_one()
    {
        // Latitude 10 and longitude 10 match no area, so the index stays -1 and becomes part of
        // the file name, as in marca_praia-1cliente.mp4.
        using var scene = Start(latitude: 10f, longitude: 10f);
        scene.Synchronise();

        Assert.Equal(-1, scene.Geo.myArea);
        Assert.Equal(DataSets.Select(d => "videos/" + d + "-1cliente.mp4"), scene.Transfers.Where(t => t.StartsWith("videos/", StringComparison.Ordinal)));
        Assert.All(DataSets, d => Assert.True(File.Exists(Path.Combine(_appData, d + "-1cliente.mp4"))));
    }

    [Fact]
    public void A_video_check_while_a_download_runs_does_nothing()
    {
        using var scene = Start();
        scene.Synchronise();
        // No frame runs between this call and the check below, so the download is still under way
        // when the check is made.
        scene.Downloader.DownloadData(0);
        Assert.True(scene.Downloader.IsDownloading);
        var before = scene.Database.localDB.video[1].version;
        scene.Host.LogCapture.Clear();
        // The missing file gives the check a reason to download, so its doing nothing can only
        // come from the running download.
        File.Delete(Path.Combine(_appData, "marca_centro0cliente.mp4"));

        scene.Downloader.CheckAndUpdateVideo(1);

        Assert.DoesNotContain("ID Video downloaded: 1", scene.Lines);
        Assert.Equal(before, scene.Database.localDB.video[1].version);
    }

    [Fact]
    public void Leaving_in_the_middle_loses_nothing_and_the_next_run_completes()
    {
        using (var first = Start())
        {
            first.Geo.InitializeGPS();
            // Three of the nine transfers have been seen at this point, so the scene leaves with
            // work still to do.
            Assert.True(first.Host.RunUntil(() => first.Transfers.Count >= 3, 6000));
            first.Downloader.SceneObject.Destroy(); // the home scene unloads
            first.Host.Step(3);
            Assert.False(first.Downloader.IsSynchronising);
        }
        // A transfer that was cut short must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(_appData, "*.tmp", SearchOption.AllDirectories));

        using var second = Start();
        second.Synchronise();

        Assert.All(DataSets, d =>
        {
            Assert.True(File.Exists(Path.Combine(_appData, d + ".dat")));
            Assert.True(File.Exists(Path.Combine(_appData, d + "0cliente.mp4")));
        });
        Assert.Equal(Downloader.Synced, second.Status.Text);
        // A third run that fetches nothing shows that the second recorded what it completed, not
        // just that the files exist.
        using var third = Start();
        third.Synchronise();
        Assert.Empty(third.Transfers);
    }
}

/// <summary>The same synchronisations with transfers that end at any frame, not settled between frames.</summary>
public sealed class SynchronisationTestsUnsettled(ContentBackend backend) : SynchronisationTests(backend)
{
    protected override bool Settles => false;
}
