/*
 * Runs a private PostgreSQL cluster by driving its command-line tools as child processes.
 * StartAsync finds the binaries, prepares the folder and port, then runs initdb and pg_ctl; it
 * must finish, with Unavailable still null, before NewDatabaseAsync is called. The folder, binary
 * path and port it stores are what the connection strings and DisposeAsync rely on. RunAsync
 * carries each external command and turns a non-zero exit code into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Backend.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster on a free loopback port in a temporary folder; each user gets a
/// database of its own. initdb refuses to run as root, so as root the cluster runs as "postgres".
/// Used by the tests' fixture and by the back-end benchmark.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private string? _folder;
    private string? _bin;
    private int _port;
    private int _databases;

    /// <summary>Why the cluster could not be started (only when the binaries are absent); null when it runs.</summary>
    public string? Unavailable { get; private set; }

    public async Task StartAsync()
    {
        _bin = FindBinaries();
        if (_bin is null)
        {
            Unavailable = "PostgreSQL binaries (initdb, pg_ctl) not found under /usr/lib/postgresql; PostgreSQL tests skipped.";
            Console.Error.WriteLine(Unavailable);
            return;
        }
        _folder = Directory.CreateTempSubdirectory("backend-pg-").FullName;
        // Must come before initdb: the temporary folder belongs to root, and initdb, running as
        // postgres, has to create the data directory inside it.
        if (IsRoot) await RunAsync("chown", ["postgres", _folder], asPostgres: false);
        _port = FreePort();
        var data = Path.Combine(_folder, "data");
        await RunAsync(Path.Combine(_bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync", "--locale=C"], IsRoot);
        // -w waits until the server accepts connections, so callers can connect at once. -F turns
        // fsync off, trading crash durability for speed, and -k keeps the Unix socket inside the
        // temporary folder.
        await RunAsync(Path.Combine(_bin, "pg_ctl"),
            ["-D", data, "-l", Path.Combine(_folder, "log"), "-w", "-o", $"-F -p {_port} -k {_folder} -c listen_addresses=127.0.0.1 -c max_connections=300", "start"], IsRoot);
    }

    public async Task<string> NewDatabaseAsync()
    {
        // The atomic increment gives concurrent callers different names: t1, then t2.
        var name = "t" + Interlocked.Increment(ref _databases);
        await using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // name is ours: t + a counter
            await cmd.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        if (_bin is null || _folder is null) return;
        NpgsqlConnection.ClearAllPools();
        // Immediate mode skips the clean shutdown, since the data is deleted next; the finally
        // block removes the folder even when stopping throws.
        try { await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], IsRoot); }
        finally
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=postgres;Database={database};Pooling=true;Timeout=15";

    private static bool IsRoot => Environment.UserName == "root";

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        // Versions sort as numbers, so 16 comes before 9, which text order would reverse; names
        // that are not integers count as 0.
        return Directory.GetDirectories(root)
            .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; disposing the listener frees the port for the server.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, string[] args, bool asPostgres)
    {
        var info = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/tmp",
        };
        // Gives runuser -u postgres -- program, followed by the arguments; the -- ends runuser's
        // own options.
        if (asPostgres) foreach (var a in new[] { "-u", "postgres", "--", program }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        // Both pipes are drained while the process runs, because a full one would block it and the
        // wait would not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(guard.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {await stdout} {await stderr}");
    }
}
