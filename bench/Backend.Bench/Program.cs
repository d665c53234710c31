// Requests per second and p99 latency of the back end's login and of a content file, against plain
// Kestrel serving the same file, all over HTTPS on 127.0.0.1 in this one process. Bounded in count
// and time. Usage: dotnet run -c Release --project bench/Backend.Bench [-- --quick]
// With --load [--clients N] [--seconds S] [--server-cores 0-6 --generator-cores 7-14] [--database SQLite|PostgreSQL]: the mixed load run of
// LoadBench (200 clients, 60 s by default), server and load generator in processes on disjoint cores.
// Every run ends with FloodBench (silent connections at the default limits); --flood runs only that.
using System.Globalization;
using System.Net;
using App360.Benchmarks;
using Backend;
using Backend.Bench;

string? Value(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
if (args is ["--generate", var jobFile, var resultFile])
{
    return await LoadGenerator.RunAsync(jobFile, resultFile);
}
if (args.Contains("--load"))
{
    var clients = int.Parse(Value("--clients") ?? "200", CultureInfo.InvariantCulture);
    var seconds = int.Parse(Value("--seconds") ?? "60", CultureInfo.InvariantCulture);
    // The server gets the first half of the cores this process may use, the generator the rest, unless listed.
    var available = CoreList.Available();
    var serverCores = Value("--server-cores") is { } sc ? CoreList.Parse(sc) : available.Take((available.Count + 1) / 2).ToList();
    var generatorCores = Value("--generator-cores") is { } gc ? CoreList.Parse(gc) : available.Except(serverCores).ToList();
    if (generatorCores.Count == 0 || serverCores.Intersect(generatorCores).Any())
    {
        return new Verdict().CouldNotMeasure("mixed load", $"the server's cores ({CoreList.Format(serverCores)}) and the generator's ({CoreList.Format(generatorCores)}) must be disjoint and not empty");
    }
    if (!CoreList.Available().SequenceEqual(serverCores))
    {
        // Started again on the server's cores only, so that the runtime sizes its pools (and the
        // database engine it starts inherits them) for those cores.
        var info = new System.Diagnostics.ProcessStartInfo("taskset") { UseShellExecute = false };
        foreach (var a in new[] { "-c", CoreList.Format(serverCores), "dotnet", typeof(LoadBench).Assembly.Location }.Concat(args)
            .Concat(["--server-cores", CoreList.Format(serverCores), "--generator-cores", CoreList.Format(generatorCores)]))
            info.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(info)!;
        await server.WaitForExitAsync();
        return server.ExitCode;
    }
    return await LoadBench.RunAsync(clients, TimeSpan.FromSeconds(seconds), serverCores, generatorCores, Value("--database"));
}

var quick = args.Contains("--quick");
if (args.Contains("--flood"))
{
    var floodOnly = new Verdict();
    await FloodBench.RunAsync(floodOnly, quick);
    return floodOnly.ExitCode;
}
var fileRequests = quick ? 2000 : 20000;
var loginRequests = quick ? 40 : 300;
const int workers = 8;
var limit = TimeSpan.FromSeconds(quick ? 5 : 15);

var dataFolder = Directory.CreateTempSubdirectory("backend-bench-").FullName;
var staticFolder = Directory.CreateTempSubdirectory("backend-bench-static-").FullName;
try
{
    await using var backend = await EmbeddedBackend.StartAsync(new BackendOptions
    {
        DataFolder = dataFolder,
        Demo = new DemoOptions { UseFfmpeg = false },
    }, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);
    File.Copy(Path.Combine(dataFolder, "content", "data", "marca_praia.dat"), Path.Combine(staticFolder, "marca_praia.dat"));
    var (baseline, baselineAddress, baselinePin) = await StaticBaseline.StartAsync(staticFolder);

    using var client = Pinned(backend.CertificateSha256);
    using var staticClient = Pinned(baselinePin);
    var app = backend.AppsPrefix + backend.AppFolder + "/";
    var password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
    await client.GetStringAsync(app + "users.php?action=insert&nome=Bench&email=bench@x.com&type=cliente&password=" + password);

    var scenarios = new (string Name, HttpClient Client, Func<int, string> Address, int Count)[]
    {
        ("static file (plain Kestrel)", staticClient, _ => baselineAddress + "marca_praia.dat", fileRequests),
        ("content file /data/…dat", client, _ => app + "data/marca_praia.dat", fileRequests),
        ("dataset list", client, _ => app + "dataset.php?action=get&", fileRequests),
        ("login (PBKDF2 100k)", client, _ => app + "users.php?action=login&email=bench@x.com&password=" + password, loginRequests),
    };
    // Two rounds, interleaved, keeping each scenario's better run: the first round also absorbs the
    // warm-up of the whole process, and a neighbour's burst of work then hurts one run, not the ratio.
    var results = new LoadResult?[scenarios.Length];
    for (var round = 0; round < 2; round++)
        for (var i = 0; i < scenarios.Length; i++)
        {
            var s = scenarios[i];
            var r = await LoadRun.RunAsync(s.Name, s.Client, s.Address, s.Count, workers, limit);
            if (results[i] is not { } best || r.Failures > 0 || (best.Failures == 0 && r.RequestsPerSecond > best.RequestsPerSecond)) results[i] = r;
        }
    await baseline.StopAsync();

    var inv = CultureInfo.InvariantCulture;
    var reference = results[0]!;
    Console.WriteLine($"{"scenario",-30} {"requests",9} {"fail",5} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"req/s vs static",16} {"p99 vs static",14}");
    foreach (var r in results.OfType<LoadResult>())
        Console.WriteLine(string.Format(inv, "{0,-30} {1,9} {2,5} {3,10:0} {4,8:0.00} {5,8:0.00} {6,16:0.000} {7,14:0.00}",
            r.Name, r.Requests, r.Failures, r.RequestsPerSecond, r.P50Ms, r.P99Ms, r.RequestsPerSecond / reference.RequestsPerSecond, r.P99Ms / reference.P99Ms));
    Console.WriteLine($"{workers} concurrent workers on loopback; login cost is dominated by the password hash by design.");
    var verdict = new Verdict();
    var failed = results.Sum(r => r!.Failures);
    verdict.Judge("failed requests", failed.ToString(inv), "none", failed == 0);
    verdict.AtLeast("content file req/s / plain Kestrel", results[1]!.RequestsPerSecond / reference.RequestsPerSecond, 0.9);
    await FloodBench.RunAsync(verdict, quick);
    return verdict.ExitCode;
}
finally
{
    Directory.Delete(dataFolder, recursive: true);
    Directory.Delete(staticFolder, recursive: true);
}

static HttpClient Pinned(string pin)
{
    var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), MaxConnectionsPerServer = 16 };
    handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, pin);
    return new HttpClient(handler);
}
