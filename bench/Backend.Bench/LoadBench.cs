using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using App360.Benchmarks;
using Backend.Tests.Support;
using Dapper;
using Rounds_ = App360.Benchmarks.Rounds;

namespace Backend.Bench;

/// <summary>
/// Many clients for a fixed time against the back end on SQLite and on PostgreSQL, the server (and
/// the database engine it starts) on one set of cores and the load generator, a process of its own,
/// on another. Per database:
///  (a) a mix with no logins, against a bare Kestrel program doing the same SQL on the same database
///      with the same durability (target: req/s >= 0.9 of it);
///  (b) the same mix with 1 login in 100, against the back end's own (a): the other requests' p99
///      (target <= 1.5 of theirs in (a)) while the hash pool is busy.
/// Then logins only, against PBKDF2 with the same settings on all the server's cores (target >= 0.9).
/// Afterwards every write answered "success" is looked for in the database.
/// </summary>
internal static class LoadBench
{
    private const int Iterations = 100_000;
    private const int Rounds = 3;

    /// <param name="only">"SQLite" or "PostgreSQL" to run only that database; null for both.</param>
    public static async Task<int> RunAsync(int clients, TimeSpan duration, IReadOnlyList<int> serverCores, IReadOnlyList<int> generatorCores, string? only = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var verdict = new Verdict();
        Console.WriteLine($"server (and its database engine) on cores {CoreList.Format(serverCores)}, {Environment.ProcessorCount} seen by the runtime; load generator on cores {CoreList.Format(generatorCores)}");
        var pbkdf2 = Pbkdf2RatePerSecond(TimeSpan.FromSeconds(3));
        Console.WriteLine(string.Format(inv, "PBKDF2-SHA256, {0} rounds, on the server's {1} cores: {2:0} hashes/s", Iterations, Environment.ProcessorCount, pbkdf2));

        await using var postgres = new PostgresServer();
        await postgres.StartAsync();
        var folders = new List<string>();
        string Folder(string name) { var f = Directory.CreateTempSubdirectory("backend-load-" + name + "-").FullName; folders.Add(f); return f; }
        var generator = new Generator(Folder("generator"), clients, duration, generatorCores);
        var rows = new List<(string Label, MixedFigures Figures)>();
        var wrong = 0;
        try
        {
            var databases = new List<(string Name, string Connection)>();
            if (only is null or "SQLite") databases.Add(("SQLite", ""));
            if (only is null or "PostgreSQL")
            {
                if (postgres.Unavailable is null) databases.Add(("PostgreSQL", await postgres.NewDatabaseAsync()));
                else verdict.Skip("PostgreSQL: (a) req/s / bare Kestrel, same SQL", ">= 0.90", postgres.Unavailable);
            }

            MixedFigures? loginOnly = null;
            foreach (var (db, connection) in databases)
            {
                var folder = Folder(db);
                var options = new BackendOptions { DataFolder = folder, ConnectionString = connection, PasswordIterations = Iterations, Demo = new DemoOptions { UseFfmpeg = false } };
                var state = Path.Combine(generator.Folder, db + ".state.json");
                await using var backend = await EmbeddedBackend.StartAsync(options, logSink: null, CancellationToken.None);
                var (bare, bareApp, barePin) = await BareBackend.StartAsync(folder, connection, options.AppFolder);
                try
                {
                    var app = backend.AppsPrefix + backend.AppFolder + "/";
                    string[] pins = [backend.CertificateSha256];
                    // Rounds alternate the back end's (a), the bare program's (a) and the back end's (b),
                    // both servers up on the same database, so that a neighbour's burst of work hurts one
                    // round, not a ratio; each ratio is the median of the rounds'.
                    var views = 0L;
                    var throughput = new List<double>();
                    var tail = new List<double>();
                    for (var round = 1; round <= Rounds; round++)
                    {
                        var a = await generator.RunAsync(new($"back end, {db}, (a)", app, pins, clients, duration.TotalSeconds / Rounds, "a", state, Register: round == 1, Bare: false, Run: round * 3));
                        views = await CheckWritesAsync(options, views, a, verdict, round == Rounds ? $"{db} (a)" : null);
                        var yardstick = await generator.RunAsync(new($"bare Kestrel, {db}, (a)", bareApp, [barePin], clients, duration.TotalSeconds / Rounds, "a", state, Register: false, Bare: true, Run: round * 3 + 1));
                        views = await CheckWritesAsync(options, views, yardstick, verdict, null);
                        var b = await generator.RunAsync(new($"back end, {db}, (b)", app, pins, clients, duration.TotalSeconds / Rounds, "b", state, Register: false, Bare: false, Run: round * 3 + 2));
                        views = await CheckWritesAsync(options, views, b, verdict, round == Rounds ? $"{db} (b)" : null);
                        rows.Add(($"bare Kestrel, {db}, (a) #{round}", yardstick.Figures));
                        rows.Add(($"back end, {db}, (a) #{round}", a.Figures));
                        rows.Add(($"back end, {db}, (b) #{round}", b.Figures));
                        wrong += a.Figures.Wrong + b.Figures.Wrong;
                        throughput.Add(a.Figures.RequestsPerSecond / yardstick.Figures.RequestsPerSecond);
                        tail.Add(b.Figures.NonLoginP99Ms / a.Figures.NonLoginP99Ms);
                        Console.WriteLine(string.Format(inv, "{0} round {1}: (a) {2:0.00} of the bare program's req/s; (b) other requests' p99 {3:0.00} of (a)'s; logins in (b) {4:0.0}/s ({5:0.00} of the PBKDF2 rate)",
                            db, round, throughput[^1], tail[^1], b.LoginsPerSecond, b.LoginsPerSecond / pbkdf2));
                    }
                    verdict.AtLeast($"{db}: (a) req/s / bare Kestrel, same SQL", Rounds_.Median(throughput), 0.9);
                    verdict.AtMost($"{db}: (b) p99 of the other requests / their p99 in (a)", Rounds_.Median(tail), 1.5);

                    if (loginOnly is null)
                    {
                        // Measured again beside the logins, the better of the two: a neighbour's burst at start-up must not lower the yardstick.
                        pbkdf2 = Math.Max(pbkdf2, Pbkdf2RatePerSecond(TimeSpan.FromSeconds(3)));
                        var seconds = Math.Max(10, duration.TotalSeconds / 3);
                        loginOnly = (await generator.RunAsync(new($"back end, {db}, logins only", app, pins, clients, seconds, "b", state, Register: false, Bare: false, Run: 99, OnlyLogins: true))).Figures;
                        var rate = (loginOnly.Requests - loginOnly.Wrong) / seconds;
                        Console.WriteLine(string.Format(inv, "logins only ({0}): {1:0} logins/s, p99 {2:0} ms; PBKDF2 {3:0}/s on the server's cores", db, rate, loginOnly.P99Ms, pbkdf2));
                        verdict.AtLeast("logins/s / PBKDF2 rate on the server's cores", rate / pbkdf2, 0.9);
                        rows.Add(($"logins only, {db}", loginOnly));
                    }
                }
                finally
                {
                    await bare.StopAsync();
                    await bare.DisposeAsync();
                }
            }

            Console.WriteLine($"{clients} concurrent clients, {Rounds} rounds of {duration.TotalSeconds / Rounds:0} s of each run after a warm-up; mix (a): {MixedLoad.Describe("a")}; (b): {MixedLoad.Describe("b")}; HTTPS on 127.0.0.1");
            Console.WriteLine($"{"run",-28} {"requests",9} {"wrong",6} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"p99 ms w/o login",17}");
            foreach (var (label, r) in rows)
                Console.WriteLine(string.Format(inv, "{0,-28} {1,9} {2,6} {3,9:0} {4,8:0.0} {5,8:0.0} {6,17:0.0}", label, r.Requests, r.Wrong, r.RequestsPerSecond, r.P50Ms, r.P99Ms, r.NonLoginP99Ms));
            Console.WriteLine($"{"per kind",-28} {"kind",-7} {"requests",9} {"wrong",6} {"p50 ms",8} {"p99 ms",8}");
            foreach (var (label, r) in rows.Where(r => r.Label.EndsWith($"#{Rounds}", StringComparison.Ordinal) || r.Label.StartsWith("logins", StringComparison.Ordinal)))
                foreach (var k in r.Kinds)
                    Console.WriteLine(string.Format(inv, "{0,-28} {1,-7} {2,9} {3,6} {4,8:0.0} {5,8:0.0}", label, k.Kind, k.Requests, k.Wrong, k.P50Ms, k.P99Ms));
            foreach (var (label, r) in rows.Where(r => r.Figures.FirstWrong is not null))
                Console.WriteLine($"{label}: first wrong reply: {r.FirstWrong}");
            wrong += loginOnly?.Wrong ?? 0;
            verdict.Judge("wrong replies from the back end", wrong.ToString(inv), "none", wrong == 0);
            return verdict.ExitCode;
        }
        finally
        {
            foreach (var f in folders)
            {
                try { Directory.Delete(f, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Every view answered "success" is stored, and each user's city is the last one answered "success"; returns the views stored.</summary>
    /// <param name="label">Where to judge the run; null only counts the views (a yardstick's, or a round before the last: the last judges all the run's writes).</param>
    private static async Task<long> CheckWritesAsync(BackendOptions options, long viewsBefore, GeneratorResult run, Verdict verdict, string? label)
    {
        var db = Storage.Database.FromOptions(options);
        await using var c = await db.OpenAsync();
        var views = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM views");
        var cities = (await c.QueryAsync<(long Id, string City)>("SELECT id, city FROM users")).ToDictionary(r => r.Id, r => r.City);
        var wrongCities = run.LastCity.Count(kv => cities.GetValueOrDefault(kv.Key) != kv.Value);
        var stored = views - viewsBefore;
        if (label is null && stored == run.ViewsAnswered && wrongCities == 0) return views;
        verdict.Judge($"{label ?? run.Figures.Name}: writes answered success but not stored",
            $"{run.ViewsAnswered - stored} of {run.ViewsAnswered} views, {wrongCities} of {run.LastCity.Count} cities", "none",
            stored == run.ViewsAnswered && wrongCities == 0);
        return views;
    }

    private static double Pbkdf2RatePerSecond(TimeSpan time)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var password = Encoding.UTF8.GetBytes("benchmark-password");
        var count = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, Environment.ProcessorCount, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, _ =>
        {
            while (watch.Elapsed < time)
            {
                Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, 32);
                Interlocked.Increment(ref count);
            }
        });
        return count / watch.Elapsed.TotalSeconds;
    }

    /// <summary>Starts the load generator, this program in its generator mode, pinned to its cores.</summary>
    private sealed class Generator(string folder, int clients, TimeSpan duration, IReadOnlyList<int> cores)
    {
        private int _runs;

        public string Folder => folder;

        public async Task<GeneratorResult> RunAsync(GeneratorJob job)
        {
            var n = Interlocked.Increment(ref _runs);
            var jobFile = Path.Combine(folder, $"job{n}.json");
            var resultFile = Path.Combine(folder, $"result{n}.json");
            await File.WriteAllTextAsync(jobFile, JsonSerializer.Serialize(job, LoadGenerator.Json));
            var info = new ProcessStartInfo("taskset") { UseShellExecute = false };
            foreach (var a in new[] { "-c", CoreList.Format(cores), "dotnet", typeof(LoadBench).Assembly.Location, "--generate", jobFile, resultFile })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the load generator");
            using var limit = new CancellationTokenSource(duration * 3 + TimeSpan.FromMinutes(2 + clients / 100.0));
            await p.WaitForExitAsync(limit.Token);
            if (p.ExitCode != 0) throw new InvalidOperationException($"the load generator ended with {p.ExitCode} on {job.Name}");
            return JsonSerializer.Deserialize<GeneratorResult>(await File.ReadAllTextAsync(resultFile), LoadGenerator.Json)!;
        }
    }
}
