// Downloads to files through the runtime's HttpFetch against curl fetching the same files, one after
// another, from the embedded back end over HTTPS on 127.0.0.1 in the same run. Prints bytes per second
// of each and their ratio (target >= 0.9). HttpFetch flushes each file to disk before moving it into
// place (curl does not), so that a crash never leaves a half file under the final name.
// Usage: dotnet run -c Release --project bench/Download.Bench [-- --quick]
using System.Diagnostics;
using System.Globalization;
using Backend;
using App360.Benchmarks;
using Platform;

var quick = args.Contains("--quick");
var files = quick ? 10 : 30;
var size = (quick ? 2 : 4) * 1024 * 1024;
const int rounds = 5;

var dataFolder = Directory.CreateTempSubdirectory("download-bench-").FullName;
var outFolder = Directory.CreateTempSubdirectory("download-bench-out-").FullName;
try
{
    await using var backend = await EmbeddedBackend.StartAsync(new BackendOptions
    {
        DataFolder = dataFolder,
        Demo = new DemoOptions { UseFfmpeg = false },
    }, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);

    var videos = Path.Combine(dataFolder, "content", "videos");
    Directory.CreateDirectory(videos);
    var random = new Random(11);
    var body = new byte[size];
    var names = new List<string>();
    for (var i = 0; i < files; i++)
    {
        random.NextBytes(body);
        var name = $"bench_{i}.mp4";
        File.WriteAllBytes(Path.Combine(videos, name), body);
        names.Add(name);
    }
    var addresses = names.Select(n => backend.AppsPrefix + backend.AppFolder + "/videos/" + n).ToList();
    var certificate = Path.Combine(outFolder, "server.pem");
    File.WriteAllText(certificate, backend.Certificate.ExportCertificatePem());
    long total = (long)files * size;

    using var host = new HeadlessHost(Path.Combine(outFolder, "engine"));
    host.Engine.Http.Pin(backend.BaseAddress.Authority, backend.CertificateSha256);

    double Engine()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < files; i++)
        {
            using var fetch = host.Engine.Http.GetToFile(addresses[i], Path.Combine(outFolder, "engine-files", names[i]));
            if (!host.RunUntil(() => fetch.IsDone, 100_000) || fetch.Error is not null)
            {
                throw new InvalidOperationException($"{names[i]}: {fetch.Error}");
            }
        }
        return total / watch.Elapsed.TotalSeconds;
    }

    double Curl() => CurlBaseline.Fetch(
        Enumerable.Range(0, files).Select(i => (addresses[i], Path.Combine(outFolder, "curl-files", names[i]))), certificate, total);

    Engine(); // warm-up: connections, TLS, JIT, the server's file cache
    Curl();
    var engineRates = new List<double>();
    var curlRates = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        curlRates.Add(Curl());
        engineRates.Add(Engine());
    }
    foreach (var name in names)
    {
        if (new FileInfo(Path.Combine(outFolder, "engine-files", name)).Length != size)
        {
            throw new InvalidOperationException($"{name} was not written whole");
        }
    }

    var inv = CultureInfo.InvariantCulture;
    var engineBest = engineRates.Max();
    var curlBest = curlRates.Max();
    Console.WriteLine(string.Format(inv, "{0} files of {1:0.#} MB one after another, best of {2} rounds", files, size / 1048576.0, rounds));
    Console.WriteLine(string.Format(inv, "{0,-24} {1,10:0.0} MB/s", "HttpFetch to a file", engineBest / 1048576));
    Console.WriteLine(string.Format(inv, "{0,-24} {1,10:0.0} MB/s", "curl", curlBest / 1048576));
    Console.WriteLine(string.Format(inv, "ratio bytes/s HttpFetch : curl = {0:0.00} (target >= 0.9)", engineBest / curlBest));
    var verdict = new Verdict();
    verdict.AtLeast("HttpFetch bytes/s / curl", engineBest / curlBest, 0.9);
    return verdict.ExitCode;
}
finally
{
    Directory.Delete(dataFolder, recursive: true);
    Directory.Delete(outFolder, recursive: true);
}
