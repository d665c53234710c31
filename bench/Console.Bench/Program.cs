// The content manager's console with 1,000 data sets and 1,000,000 view rows, on SQLite and (when the
// machine has PostgreSQL's binaries) on PostgreSQL: each page's p95 over HTTPS against the p95 of the same
// data read by plain SQL written here (a plain GROUP BY per video and day for the chart), target <= 2x;
// then the back end's memory while a 1 GB upload streams in, target < 100 MB of growth.
// Usage: dotnet run -c Release --project bench/Console.Bench [-- --quick] [--database SQLite|PostgreSQL]
using System.Diagnostics;
using System.Globalization;
using System.Net;
using App360.Benchmarks;
using Backend;
using Backend.AdminConsole;
using Backend.Security;
using Backend.Storage;
using Backend.Tests.Support;
using ConsoleBench;
using Dapper;
using Microsoft.Extensions.Logging;

var quick = args.Contains("--quick");
// Given without a value after it, the option leaves this null, and both databases run.
var only = Array.IndexOf(args, "--database") is var d and >= 0 && d + 1 < args.Length ? args[d + 1] : null;
var verdict = new Verdict();
// The connection strings are functions so that the work behind them waits for its turn: PostgreSQL
// is started only when the loop below reaches it, and not at all when another database was asked
// for.
var kinds = new List<(string Name, Func<Task<string?>> ConnectionString)> { ("SQLite", () => Task.FromResult<string?>("")) };
// Declared out here because the skip message reads its reason for being unavailable and the last
// finally stops it.
PostgresServer? postgres = null;
kinds.Add(("PostgreSQL", async () =>
{
    postgres = new PostgresServer();
    await postgres.StartAsync();
    return postgres.Unavailable is null ? await postgres.NewDatabaseAsync() : null;
}));
try
{
    // The upload is measured once, on the first database that really runs; a skipped one goes
    // round by continue and leaves this true.
    var first = true;
    foreach (var (name, connect) in kinds.Where(k => only is null || k.Name.Equals(only, StringComparison.OrdinalIgnoreCase)))
    {
        var cs = await connect();
        if (cs is null)
        {
            verdict.Skip($"{name}: console pages p95 vs plain SQL", "<= 2.00", postgres?.Unavailable ?? "not available");
            continue;
        }
        await RunAsync(name, cs, measureUpload: first);
        first = false;
    }
}
finally
{
    if (postgres is not null) await postgres.DisposeAsync();
}
return verdict.ExitCode;

// Runs one database from an empty folder to its verdicts. The back end starts before the seeding
// because Seed only inserts rows and needs the tables to be there. The client and the back end are
// disposed on leaving the try block, before the finally deletes the folder they work in.
async Task RunAsync(string kind, string connectionString, bool measureUpload)
{
    var folder = Directory.CreateTempSubdirectory("console-bench-").FullName;
    try
    {
        var options = new BackendOptions
        {
            DataFolder = folder, ConnectionString = connectionString,
            Demo = new DemoOptions { Enabled = false, UseFfmpeg = false },
        };
        await using var backend = await EmbeddedBackend.StartAsync(options, new ErrorsToConsole(), CancellationToken.None);
        // Built from the back end's own options, so the seeding and the plain SQL work on the very
        // database the pages read.
        var db = Database.FromOptions(options);
        var watch = Stopwatch.StartNew();
        await Seed.FillAsync(db, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Console.WriteLine($"{kind}: seeded {Seed.Datasets} data sets, {Seed.Views} views, {Seed.Users} users and {Seed.AuditEntries} audit entries in {watch.Elapsed.TotalSeconds:F0} s");
        // Hashed with the iteration count the back end is configured with, so the sign-in below
        // goes through the ordinary password check.
        await new AdminStore(db, TimeProvider.System).InsertAsync("bench@exemplo.com", "Bench", new PasswordHasher(options.PasswordIterations).Hash("senha de bench"), CancellationToken.None);
        using var client = await SignInAsync(backend, "bench@exemplo.com", "senha de bench");

        var range = ViewDaysOf(DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.UtcNow, Backend.Admin.ViewChart.Zone).DateTime));
        var rounds = quick ? 8 : 30;
        // The quicker pages get more rounds, which steadies their p95: of 200 times ten lie above
        // it, of 30 only one, and of 8 it is simply the slowest.
        var fast = quick ? 40 : 200;
        // Each entry pairs a page with the SQL that reads the same data. In the chart's query,
        // 10,800,000 ms are three hours: taking them off before the whole-number division by a
        // day's 86,400,000 ms makes days change at 03:00 UTC, so a view at 02:59 UTC counts for
        // the day before.
        var pages = new (string Page, string Path, int Rounds, Func<System.Data.Common.DbConnection, Task> Sql)[]
        {
            ("views (30 days)", "/admin/visualizacoes", rounds, c => c.QueryAsync<(long, long, long)>(
                "SELECT video_id, (viewed_at - 10800000) / 86400000 AS day, COUNT(*) FROM views WHERE viewed_at >= @from AND viewed_at < @to " +
                "GROUP BY video_id, (viewed_at - 10800000) / 86400000", new { from = range.From, to = range.To })),
            ("markers (page 1)", "/admin/marcadores", fast, async c =>
            {
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM datasets");
                await c.QueryAsync(Markers(0));
            }),
            ("markers (page 30)", "/admin/marcadores?pagina=30", fast, async c =>
            {
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM datasets");
                // Page 30 at 25 rows a page skips 29 * 25 = 725 rows.
                await c.QueryAsync(Markers(725));
            }),
            ("areas with view dots", "/admin/areas", fast, async c =>
            {
                await c.QueryAsync<AreaRow>("SELECT id, name, min_lat, min_lon, max_lat, max_lon FROM areas ORDER BY id");
                await c.QueryAsync<(double, double)>("SELECT latitude, longitude FROM views WHERE viewed_at >= @from AND viewed_at < @to ORDER BY viewed_at DESC LIMIT 2000",
                    new { from = range.From, to = range.To });
            }),
            ("users", "/admin/usuarios", fast, async c =>
            {
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users");
                await c.QueryAsync("SELECT u.id, u.name, u.email, u.type, (SELECT MAX(s.created_at) FROM sessions s WHERE s.user_id = u.id) AS last_login " +
                                   "FROM users u ORDER BY u.id LIMIT 25 OFFSET 0");
            }),
            ("audit", "/admin/auditoria", fast, async c =>
            {
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM audit_log");
                await c.QueryAsync("SELECT at, actor, action, item, detail FROM audit_log ORDER BY id DESC LIMIT 25 OFFSET 0");
            }),
        };
        // What any HTTPS request costs here (a small file of the console): printed beside each page, not judged.
        var transport = new List<double>();
        for (var i = 0; i < fast; i++)
        {
            var t = Stopwatch.StartNew();
            using var reply = await client.GetAsync("/admin/static/console.css");
            await reply.Content.ReadAsByteArrayAsync();
            transport.Add(t.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind}: an HTTPS request for a small file, p95 {P95(transport):F2} ms"));
        foreach (var (page, path, n, sql) in pages)
        {
            var pageTimes = new List<double>();
            var sqlTimes = new List<double>();
            // Page and SQL take turns within each round, so a slow spell of the machine weighs on
            // both. Three extra rounds come first and are dropped.
            for (var i = 0; i < n + 3; i++)
            {
                var t = Stopwatch.StartNew();
                using (var reply = await client.GetAsync(path))
                {
                    // Redirects are not followed, so a lost session answers with a status that
                    // throws here instead of being timed as a page.
                    reply.EnsureSuccessStatusCode();
                    await reply.Content.ReadAsByteArrayAsync();
                }
                var pageMs = t.Elapsed.TotalMilliseconds;
                t.Restart();
                // Opening the connection is inside the SQL's time.
                await using (var c = await db.OpenAsync())
                    await sql(c);
                var sqlMs = t.Elapsed.TotalMilliseconds;
                if (i < 3) continue; // warm-up
                pageTimes.Add(pageMs);
                sqlTimes.Add(sqlMs);
            }
            // The printed ratio takes the HTTPS cost off the page, the judged one does not: with a
            // page at 12 ms, SQL at 5 ms and a small file at 3 ms, it prints (12 - 3) / 5 = 1.80x
            // but judges 12 / 5 = 2.40.
            var (p, s) = (P95(pageTimes), P95(sqlTimes));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind} {page}: page p95 {p:F2} ms, plain SQL p95 {s:F2} ms; the page less an HTTPS request's p95: {(p - P95(transport)) / s:F2}x the SQL"));
            verdict.AtMost($"{kind}: {page} p95 ({p.ToString("F1", CultureInfo.InvariantCulture)} ms) / plain SQL p95 ({s.ToString("F1", CultureInfo.InvariantCulture)} ms)", p / s, 2.0);
        }
        if (measureUpload) await UploadAsync(client);
    }
    finally
    {
        // Pooled connections keep the SQLite file open after they are closed, and on Windows an
        // open file would make the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

// Posts 1 GB through the signed-in client while a second task samples the working set. Client and
// back end share this process, so the growth counts both, which is why the body is generated
// rather than held in memory.
async Task UploadAsync(HttpClient client)
{
    var page = await client.GetStringAsync("/admin/videos360");
    var token = TokenOf(page);
    const long size = 1L << 30;
    using var process = Process.GetCurrentProcess();
    // Garbage left by the page rounds is collected before the baseline is taken.
    GC.Collect();
    // Process caches its figures: without a Refresh before each reading, WorkingSet64 would repeat
    // the old value.
    process.Refresh();
    var before = process.WorkingSet64;
    // Starts at the baseline, so growth cannot come out negative. The sampler alone writes it
    // while it runs, and it is read only after the sampler has been awaited.
    long peak = before;
    using var sampling = new CancellationTokenSource();
    var sampler = Task.Run(async () =>
    {
        while (!sampling.IsCancellationRequested)
        {
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
            // Cancelling cuts the wait short; the exception is swallowed so that the loop ends by
            // its condition and awaiting the sampler does not throw.
            try { await Task.Delay(20, sampling.Token); } catch (OperationCanceledException) { }
        }
    });
    using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/videos360/bench_upload/clipe?marca=novo")
    {
        Content = new StreamContent(new Generated(size), 1 << 16),
    };
    // StreamContent cannot work out the length of a stream that does not seek, so it is stated
    // here; over HTTP/1.1 the body would otherwise go out in chunks without a declared size.
    request.Content.Headers.ContentLength = size;
    request.Headers.Add(ConsoleApp.AntiforgeryHeader, token);
    var watch = Stopwatch.StartNew();
    using var reply = await client.SendAsync(request);
    var said = await reply.Content.ReadAsStringAsync();
    sampling.Cancel();
    await sampler;
    var growth = (peak - before) / (1024.0 * 1024.0);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"1 GB upload in {watch.Elapsed.TotalSeconds:F1} s: working set {before / 1048576} MB before, {peak / 1048576} MB at most; the reply: {said}"));
    // Random bytes are no MP4: the upload is received whole, then refused by the clip check.
    verdict.Judge("1 GB upload: back end's memory growth (MB)", growth.ToString("F1", CultureInfo.InvariantCulture), "< 100", growth < 100 && said.Contains("Recusado", StringComparison.Ordinal));
}

// A page of the markers shows each data set's stored rating beside its name and version: the page's rows
// by the name's index, then their ratings.
static string Markers(int offset) =>
    $"SELECT p.id, p.name, p.version, r.file_stamp, r.score, r.reasons FROM (SELECT id, name, version FROM datasets ORDER BY name LIMIT 25 OFFSET {offset}) p " +
    "LEFT JOIN marker_ratings r ON r.name = p.name ORDER BY p.name";

// Nearest-rank percentile, without interpolation: 30 values give ceil(28.5) = 29, so index 28, the
// second largest. The list must not be empty.
static double P95(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[(int)Math.Ceiling(sorted.Count * 0.95) - 1];
}

// Bounds of the 30 days that end with today, in Unix milliseconds, the end exclusive: for 30 June
// they are midnight on 1 June and midnight on 1 July, both in the chart's zone.
static (long From, long To) ViewDaysOf(DateOnly today)
{
    var zone = Backend.Admin.ViewChart.Zone;
    // The kind must be Unspecified, since ConvertTimeToUtc rejects a UTC time given with another
    // zone.
    long Start(DateOnly d) => new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(d.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified), zone)).ToUnixTimeMilliseconds();
    return (Start(today.AddDays(-29)), Start(today.AddDays(1)));
}

// Cuts the form token out of the HTML by plain text search, so it relies on the page writing name
// and value in exactly this order and spacing.
static string TokenOf(string page)
{
    const string marker = "name=\"__token\" value=\"";
    var at = page.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
    return page[at..page.IndexOf('"', at)];
}

// Loads the sign-in page for its token and cookies, then posts the form with both. The cookie
// container keeps the session for later requests made with the returned client, which the caller
// disposes.
static async Task<HttpClient> SignInAsync(RunningBackend backend, string email, string password)
{
    var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
    // Accepts the server by its certificate's SHA-256 alone, with no regard to the chain or name
    // errors the callback is also given.
    handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, backend.CertificateSha256);
    // The default limit of 100 seconds could cut off the 1 GB upload.
    var client = new HttpClient(handler) { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromMinutes(10) };
    var token = TokenOf(await client.GetStringAsync("/admin/entrar"));
    using var reply = await client.PostAsync("/admin/entrar", new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["__token"] = token, ["email"] = email, ["password"] = password,
    }));
    // A redirect is the sign of success, and it can be seen only because the handler does not
    // follow it.
    if (reply.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("sign-in failed: " + reply.StatusCode);
    return client;
}

/// <summary>The server's errors on the console, so a page that fails says why.</summary>
internal sealed class ErrorsToConsole : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Errors();

    public void Dispose() { }

    private sealed class Errors : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again because a caller may log without asking IsEnabled first. Standard
            // error keeps these lines apart from the results.
            if (IsEnabled(logLevel)) Console.Error.WriteLine($"server {logLevel}: {formatter(state, exception)} {exception}");
        }
    }
}

/// <summary>Bytes made as they are read: the client holds no file either.</summary>
internal sealed class Generated(long length) : Stream
{
    private long _position;

    /// <summary>
    /// Fills the buffer with the low byte of each position, so the content repeats every 256 bytes:
    /// ten bytes read from position 250 are 250 to 255, then 0 to 3. Once the length is reached it
    /// returns 0, which ends the copy.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        // The smaller of the two never exceeds count, so the cast to int cannot overflow even with
        // 1 GB left.
        var n = (int)Math.Min(count, length - _position);
        for (var i = 0; i < n; i++) buffer[offset + i] = (byte)(_position + i);
        _position += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get => _position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
