// The content synchronisation of 30 files (10 data sets: data file, description, video) from the
// embedded back end over HTTPS on 127.0.0.1, on the manual clock (the synchronisation's fixed waits,
// 1 s after each video and the end-of-frame waits, pass as frames, not as wall time), against curl
// fetching the same 30 files one after another in the same run. Prints bytes per second of each and
// their ratio (target >= 0.9).
// Usage: dotnet run -c Release --project bench/Sync.Bench [-- --quick]
using System.Diagnostics;
using System.Globalization;
using App360.Benchmarks;
using AppContent;
using ARKIT;
using Backend;
using Connectivity;
using Platform;

var quick = args.Contains("--quick");
var sets = quick ? 4 : 10;
var size = (quick ? 1 : 3) * 1024 * 1024;
const int DescriptionSize = 4 * 1024;
var rounds = quick ? 2 : 5;

var serverData = Directory.CreateTempSubdirectory("sync-bench-server-").FullName;
var work = Directory.CreateTempSubdirectory("sync-bench-").FullName;
try
{
    var options = EmbeddedBackend.LoadDefaultOptions();
    options.DataFolder = serverData;
    options.Port = 0;
    options.Urls = "";
    options.Demo.UseFfmpeg = false;
    await using var backend = await EmbeddedBackend.StartAsync(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);

    // Ten data sets, each with a data file, a description and an area-0 client video of a few MB.
    var names = new List<string> { "marca_praia", "marca_centro", "marca_parque" };
    for (var i = names.Count; i < sets; i++)
    {
        names.Add("marca_bench" + i.ToString(CultureInfo.InvariantCulture));
        await Backend.Admin.CommandLine.RunAsync(["dataset", "--name", names[^1], "--data", serverData], TextWriter.Null);
    }
    names = names.Take(sets).ToList();
    var content = Path.Combine(serverData, "content");
    var random = new Random(7);
    var files = new List<(string Path, string Address)>();
    foreach (var name in names)
    {
        foreach (var (folder, file) in new[] { ("data", name + ".dat"), ("xml", name + ".xml"), ("videos", name + "0cliente.mp4") })
        {
            // A data set's description is a few kilobytes of XML, as the tracker's own files are; the
            // feature file and the clip carry the bulk.
            File.WriteAllBytes(Path.Combine(content, folder, file), folder == "xml" ? Description(random, DescriptionSize) : Noise(random, size));
            files.Add((Path.Combine(content, folder, file), backend.AppsPrefix + backend.AppFolder + "/" + folder + "/" + file));
        }
    }
    var total = files.Sum(f => new FileInfo(f.Path).Length);
    var certificate = Path.Combine(work, "server.pem");
    File.WriteAllText(certificate, backend.Certificate.ExportCertificatePem());

    double Synchronise(int round)
    {
        var folder = Path.Combine(work, "app-" + round.ToString(CultureInfo.InvariantCulture));
        using var host = new HeadlessHost(folder);
        host.Engine.Http.Pin(backend.BaseAddress.Authority, backend.CertificateSha256);
        Connectivity.Connectivity.FTPprefix = backend.AppsPrefix;
        Connectivity.Connectivity.FTPAdress = backend.AppFolder + "/";
        Connectivity.Connectivity.isDebugging = false;
        var root = new SceneObject("Conteudo");
        root.AddComponent(new ARManager { baseURL = backend.AppsPrefix, appName = backend.AppFolder });
        root.AddComponent<DatabaseManager>();
        var downloader = root.AddComponent<Downloader>();
        var geo = (GeoLocalization)root.AddComponent(new GeoLocalization { fakeGPS = new FakeGPS { latitude = -23.55f, longitude = -46.63f } });
        root.AddComponent<ProfileManager>();
        ProfileManager.instance!.profile.id = 1;
        ProfileManager.instance.profile.userType = "cliente";
        new SceneObject("Home").AddComponent<UIManager>().downloadText = new SceneObject("Status").AddComponent<TextWidget>();
        host.Step();

        var watch = Stopwatch.StartNew();
        geo.InitializeGPS();
        if (!host.RunUntil(() => downloader.IsSynchronising, 10_000) || !host.RunUntil(() => !downloader.IsSynchronising, 1_000_000))
        {
            throw new InvalidOperationException("the synchronisation did not run to its end");
        }
        var rate = total / watch.Elapsed.TotalSeconds;
        if (downloader.Progress.Done != files.Count || downloader.Progress.Failed != 0)
        {
            throw new InvalidOperationException($"{downloader.Progress.Done} files written, {downloader.Progress.Failed} failed");
        }
        return rate;
    }

    double Curl() => CurlBaseline.Fetch(
        files.Select(f => (f.Address, Path.Combine(work, "curl", Path.GetFileName(f.Path)))), certificate, total);

    Synchronise(0); // warm-up: connections, TLS, JIT, the server's file cache
    Curl();
    var syncRates = new List<double>();
    var curlRates = new List<double>();
    for (var r = 1; r <= rounds; r++)
    {
        curlRates.Add(Curl());
        syncRates.Add(Synchronise(r));
    }

    var inv = CultureInfo.InvariantCulture;
    var syncBest = syncRates.Max();
    var curlBest = curlRates.Max();
    Console.WriteLine(string.Format(inv, "{0} files ({1:0.#} MB in all), best of {2} rounds; spread sync {3:0.0}-{4:0.0}, curl {5:0.0}-{6:0.0} MB/s",
        files.Count, total / 1048576.0, rounds, syncRates.Min() / 1048576, syncBest / 1048576, curlRates.Min() / 1048576, curlBest / 1048576));
    Console.WriteLine(string.Format(inv, "{0,-28} {1,10:0.0} MB/s", "synchronisation (manual clock)", syncBest / 1048576));
    Console.WriteLine(string.Format(inv, "{0,-28} {1,10:0.0} MB/s", "curl", curlBest / 1048576));
    Console.WriteLine(string.Format(inv, "ratio bytes/s synchronisation : curl = {0:0.00} (target >= 0.9)", syncBest / curlBest));
    var verdict = new Verdict();
    verdict.AtLeast("synchronisation bytes/s / curl", syncBest / curlBest, 0.9);
    return verdict.ExitCode;
}
finally
{
    Directory.Delete(serverData, recursive: true);
    Directory.Delete(work, recursive: true);
}

// Random bytes: files the device stores as they come.
static byte[] Noise(Random random, int size)
{
    var bytes = new byte[size];
    random.NextBytes(bytes);
    return bytes;
}

// A description that is well-formed XML, as the device checks it on arrival
// (random bytes would be fetched again as damaged, every round).
static byte[] Description(Random random, int size)
{
    var head = "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Bench><![CDATA["u8.ToArray();
    var tail = "]]></Bench>"u8.ToArray();
    var bytes = new byte[size];
    head.CopyTo(bytes, 0);
    for (var i = head.Length; i < size - tail.Length; i++) bytes[i] = (byte)random.Next('a', 'z' + 1);
    tail.CopyTo(bytes, size - tail.Length);
    return bytes;
}
