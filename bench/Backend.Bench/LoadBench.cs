using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using App360.Benchmarks;
using Backend.Tests.Support;
using Dapper;

namespace Backend.Bench;

/// <summary>
/// Many clients for a fixed time with a mix of lists, content files, logins, profile updates and
/// views, against the back end on SQLite and on PostgreSQL and against plain Kestrel serving the
/// same reply bytes as static files, and through a round-robin proxy in front of one and of three
/// instances on one PostgreSQL database, all in this run. Also the login rate against the machine's
/// PBKDF2 rate on all cores with the same settings. Afterwards every write answered "success" is
/// looked for in the database.
/// </summary>
internal static class LoadBench
{
    private const int Iterations = 100_000;

    public static async Task<int> RunAsync(int clients, TimeSpan duration)
    {
        var inv = CultureInfo.InvariantCulture;
        using var http = Client();
        await using var postgres = new PostgresServer();
        await postgres.StartAsync();

        var folders = new List<string>();
        string Folder(string name) { var f = Directory.CreateTempSubdirectory("backend-load-" + name + "-").FullName; folders.Add(f); return f; }
        try
        {
            await using var sqlite = await Target.StartAsync("back end, SQLite", () => Folder("sqlite"), "", clients, http);
            var staticFolder = Folder("static");
            await sqlite.WriteStaticCopyAsync(staticFolder);
            var (kestrel, kestrelAddress, kestrelPin) = await StaticBaseline.StartAsync(staticFolder);
            Pins.Add(kestrelPin);

            var results = new List<MixedFigures>();
            results.Add(await MixedLoad.RunAsync("plain Kestrel, same bytes", http, clients, duration,
                (c, n) => Target.StaticRequest(kestrelAddress, MixedLoad.KindOf(c * 7 + n), sqlite), _ => null, (_, _) => { }));
            await kestrel.StopAsync();
            results.Add(await sqlite.RunAsync(http, clients, duration));
            var lost = new List<string> { await sqlite.LostWritesAsync() };
            var loginOnly = await sqlite.RunAsync(http, clients, TimeSpan.FromTicks(Math.Max(duration.Ticks / 4, TimeSpan.FromSeconds(5).Ticks)), onlyLogins: true);
            await sqlite.DisposeAsync();

            if (postgres.Unavailable is null)
            {
                await using (var pg = await Target.StartAsync("back end, PostgreSQL", () => Folder("pg"), await postgres.NewDatabaseAsync(), clients, http))
                {
                    results.Add(await pg.RunAsync(http, clients, duration));
                    lost.Add(await pg.LostWritesAsync());
                }
                foreach (var instances in new[] { 1, 3 })
                {
                    await using var behind = await Target.StartAsync($"PostgreSQL, proxy, {instances} inst.", () => Folder("proxied"), await postgres.NewDatabaseAsync(), clients, http, instances, proxied: true);
                    results.Add(await behind.RunAsync(http, clients, duration));
                    lost.Add(await behind.LostWritesAsync());
                }
            }
            var pbkdf2 = Pbkdf2RatePerSecond(TimeSpan.FromSeconds(3));

            var baseline = results[0];
            Console.WriteLine($"{clients} concurrent clients for {duration.TotalSeconds:0} s each, mixed requests (out of 100: {string.Join(", ", MixedLoad.Mix.Select(m => $"{m.Weight} {m.Kind}"))}), HTTPS on 127.0.0.1");
            Console.WriteLine($"{"target",-28} {"requests",9} {"wrong",6} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"req/s vs Kestrel",17} {"p99 vs Kestrel",15}");
            foreach (var r in results)
                Console.WriteLine(string.Format(inv, "{0,-28} {1,9} {2,6} {3,9:0} {4,8:0.0} {5,8:0.0} {6,17:0.00} {7,15:0.00}",
                    r.Name, r.Requests, r.Wrong, r.RequestsPerSecond, r.P50Ms, r.P99Ms, r.RequestsPerSecond / baseline.RequestsPerSecond, r.P99Ms / baseline.P99Ms));
            Console.WriteLine($"{"per kind",-28} {"kind",-7} {"requests",9} {"wrong",6} {"p50 ms",8} {"p99 ms",8}");
            foreach (var r in results)
                foreach (var k in r.Kinds)
                    Console.WriteLine(string.Format(inv, "{0,-28} {1,-7} {2,9} {3,6} {4,8:0.0} {5,8:0.0}", r.Name, k.Kind, k.Requests, k.Wrong, k.P50Ms, k.P99Ms));
            var loginRate = loginOnly.Requests / Math.Max(duration.TotalSeconds / 4, 5);
            Console.WriteLine(string.Format(inv, "login only (SQLite): {0:0} logins/s, p99 {1:0} ms; PBKDF2-SHA256 {2} rounds on all {3} cores: {4:0}/s; ratio {5:0.00}",
                loginRate, loginOnly.P99Ms, Iterations, Environment.ProcessorCount, pbkdf2, loginRate / pbkdf2));
            foreach (var line in lost) Console.WriteLine(line);
            foreach (var r in results.Append(loginOnly).Where(r => r.FirstWrong is not null))
                Console.WriteLine($"{r.Name}: first wrong reply: {r.FirstWrong}");
            var verdict = new Verdict();
            var wrong = results.Sum(r => r.Wrong) + loginOnly.Wrong;
            verdict.Judge("wrong replies", wrong.ToString(inv), "none", wrong == 0);
            verdict.Judge("writes answered success but not stored", lost.Count(l => !l.EndsWith(": none lost", StringComparison.Ordinal)) + " targets", "none", lost.All(l => l.EndsWith(": none lost", StringComparison.Ordinal)));
            foreach (var r in results.Skip(1))
                verdict.AtLeast($"{r.Name}: req/s / plain Kestrel", r.RequestsPerSecond / baseline.RequestsPerSecond, 0.9);
            verdict.AtLeast("logins/s / PBKDF2 rate", loginRate / pbkdf2, 0.9);
            if (postgres.Unavailable is { } why) verdict.Skip("back end, PostgreSQL: req/s / plain Kestrel", ">= 0.90", why);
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

    private static readonly ConcurrentBag<string> Pins = [];

    private static HttpClient Client()
    {
        var handler = new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = 1000, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => Pins.Any(p => CertificatePin.Matches(cert, p));
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }

    private static double Pbkdf2RatePerSecond(TimeSpan time)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var password = Encoding.UTF8.GetBytes("benchmark-password");
        var count = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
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

    /// <summary>One back end with its users, logged in, and what every kind of request should answer.</summary>
    private sealed class Target : IAsyncDisposable
    {
        private readonly RunningBackend[] _backends;
        private readonly RoundRobinProxy? _proxy;
        private readonly BackendOptions _options;
        private readonly string[] _cookies;
        private readonly long[] _ids;
        private readonly string[] _lists;
        private readonly byte[][] _listBodies;
        private readonly byte[] _file;
        private readonly long _videoId;
        private readonly string _app;
        private readonly ConcurrentDictionary<long, int> _lastCity = new();
        private int _views;
        private string _loginBody = "";

        private Target(string name, RunningBackend[] backends, RoundRobinProxy? proxy, string app, BackendOptions options, int clients, string[] lists, byte[][] listBodies, byte[] file, long videoId)
        {
            Name = name;
            _backends = backends;
            _proxy = proxy;
            _options = options;
            _cookies = new string[clients];
            _ids = new long[clients];
            _lists = lists;
            _listBodies = listBodies;
            _file = file;
            _videoId = videoId;
            _app = app;
        }

        public string Name { get; }

        /// <param name="proxied">When true, <paramref name="instances"/> instances speak HTTP behind a round-robin proxy on HTTPS.</param>
        public static async Task<Target> StartAsync(string name, Func<string> folder, string connection, int clients, HttpClient http, int instances = 1, bool proxied = false)
        {
            var options = new BackendOptions { DataFolder = folder(), ConnectionString = connection, PasswordIterations = Iterations, Demo = new DemoOptions { UseFfmpeg = false } };
            if (proxied)
            {
                options.Urls = "http://127.0.0.1:0";
                options.TrustedProxies = "127.0.0.1";
            }
            var backends = new RunningBackend[instances];
            for (var i = 0; i < instances; i++)
            {
                var own = options.Copy();
                if (i > 0) own.DataFolder = folder();
                backends[i] = await EmbeddedBackend.StartAsync(own, logSink: null, CancellationToken.None); // the service's own rotated log file
                Pins.Add(backends[i].CertificateSha256);
            }
            RoundRobinProxy? proxy = null;
            if (proxied)
            {
                proxy = await RoundRobinProxy.StartAsync(backends.Select(b => b.BaseAddress));
                Pins.Add(proxy.CertificateSha256);
            }
            var app = (proxy?.Address.AbsoluteUri ?? backends[0].AppsPrefix[..^"apps/".Length]) + "apps/" + backends[0].AppFolder + "/";
            string[] lists = ["dataset.php?action=get&", "videos.php?action=get&", "areas.php?action=get&"];
            var bodies = await Task.WhenAll(lists.Select(l => http.GetByteArrayAsync(app + l)));
            var file = await http.GetByteArrayAsync(app + "data/marca_praia.dat");
            var videos = Encoding.UTF8.GetString(bodies[1]);
            var videoId = long.Parse(videos.Split("\"id\":\"", 2)[1].Split('"')[0], CultureInfo.InvariantCulture);
            var target = new Target(name, backends, proxy, app, options, clients, lists, bodies, file, videoId);
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (c, _) =>
            {
                var reply = await http.GetStringAsync(app + $"users.php?action=insert&nome=Load {c}&email={Email(c)}&password={Password(c)}&city=Inicio&type=cliente");
                if (reply != "success") throw new InvalidOperationException("registration: " + reply);
                using var login = await http.GetAsync(app + $"users.php?action=login&email={Email(c)}&password={Password(c)}");
                var record = await login.Content.ReadAsStringAsync();
                target._ids[c] = long.Parse(record.Split("\"id\":\"", 2)[1].Split('"')[0], CultureInfo.InvariantCulture);
                target._cookies[c] = CookieOf(login)!;
                if (c == 0) target._loginBody = record;
            });
            return target;
        }

        private static string Email(int c) => $"load{c}@bench.app360";

        private static string Password(int c) => $"pw-{c}-load&bench";

        private static string? CookieOf(HttpResponseMessage response) =>
            response.Headers.TryGetValues("Set-Cookie", out var values) ? values.First().Split(';')[0] : null;

        public Task<MixedFigures> RunAsync(HttpClient http, int clients, TimeSpan duration, bool onlyLogins = false) =>
            MixedLoad.RunAsync(onlyLogins ? Name + " logins" : Name, http, clients, duration,
                (c, n) => Request(onlyLogins ? "login" : MixedLoad.KindOf(c * 7 + n), c, n),
                c => _cookies[c],
                (c, response) => { if (CookieOf(response) is { } renewed) _cookies[c] = renewed; });

        private LoadRequest Request(string kind, int c, int n)
        {
            switch (kind)
            {
                case "list":
                    var i = n % _lists.Length;
                    return new(kind, _app + _lists[i], (_, body) => body.AsSpan().SequenceEqual(_listBodies[i]));
                case "file":
                    return new(kind, _app + "data/marca_praia.dat", (_, body) => body.Length == _file.Length);
                case "login":
                    var id = $"\"id\":\"{_ids[c]}\"";
                    return new(kind, _app + $"users.php?action=login&email={Email(c)}&password={Password(c)}",
                        (r, body) => Encoding.UTF8.GetString(body).Contains(id, StringComparison.Ordinal) && CookieOf(r) is not null);
                case "update":
                    return new(kind, _app + $"users.php?action=update&city=Cidade {n}&user_id={_ids[c]}", (_, body) =>
                    {
                        var ok = body is [(byte)'s', ..] && Encoding.UTF8.GetString(body) == "success";
                        if (ok) _lastCity.AddOrUpdate(_ids[c], n, (_, old) => Math.Max(old, n));
                        return ok;
                    });
                default:
                    return new(kind, _app + $"views.php?action=addview&user_id={_ids[c]}&video_id={_videoId}&latitude=-23.55&longitude=-46.63", (_, body) =>
                    {
                        var ok = Encoding.UTF8.GetString(body) == "success";
                        if (ok) Interlocked.Increment(ref _views);
                        return ok;
                    });
            }
        }

        /// <summary>The static twin of a request: the same reply bytes, served by plain Kestrel.</summary>
        public static LoadRequest StaticRequest(string baseAddress, string kind, Target twin) => kind switch
        {
            "list" => new(kind, baseAddress + "list0.txt", (_, b) => b.Length == twin._listBodies[0].Length),
            "file" => new(kind, baseAddress + "marca_praia.dat", (_, b) => b.Length == twin._file.Length),
            "login" => new(kind, baseAddress + "login.txt", (_, b) => b.Length == Encoding.UTF8.GetByteCount(twin._loginBody)),
            _ => new(kind, baseAddress + "success.txt", (_, b) => b.Length == 7),
        };

        public async Task WriteStaticCopyAsync(string folder)
        {
            await File.WriteAllBytesAsync(Path.Combine(folder, "list0.txt"), _listBodies[0]);
            await File.WriteAllBytesAsync(Path.Combine(folder, "marca_praia.dat"), _file);
            await File.WriteAllTextAsync(Path.Combine(folder, "login.txt"), _loginBody);
            await File.WriteAllTextAsync(Path.Combine(folder, "success.txt"), "success");
        }

        /// <summary>Every view answered "success" is stored, and each user's city is the last one answered "success".</summary>
        public async Task<string> LostWritesAsync()
        {
            var db = Storage.Database.FromOptions(_options);
            await using var c = await db.OpenAsync();
            var views = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM views");
            var cities = (await c.QueryAsync<(long Id, string City)>("SELECT id, city FROM users")).ToDictionary(r => r.Id, r => r.City);
            var wrongCities = _lastCity.Count(kv => cities.GetValueOrDefault(kv.Key) != $"Cidade {kv.Value}");
            return views == _views && wrongCities == 0
                ? $"{Name}: {views} views and {_lastCity.Count} cities answered success, all stored: none lost"
                : $"{Name}: {_views} views answered success, {views} stored; {wrongCities} of {_lastCity.Count} cities not the last answered: LOST";
        }

        public async ValueTask DisposeAsync()
        {
            if (_proxy is not null) await _proxy.DisposeAsync();
            foreach (var b in _backends) await b.StopAsync();
        }
    }
}
