/*
 * Makes serve fail in ways an operator can meet, and checks that each gives one readable line and
 * its own exit code instead of a stack trace. ServeAsync runs the command on this test's folder
 * and returns the code with the printed lines. A last test starts a working backend and checks the
 * file permissions it sets.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Admin;

namespace Backend.Tests.Units;

public sealed class StartFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one has its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("backend-start-").FullName;

    [Fact]
    public async Task A_corrupt_database_ends_serve_with_one_line_and_exit_code_3()
    {
        // An SQLite file begins with a fixed header, so a page of "x" is refused as not being a
        // database.
        await File.WriteAllTextAsync(Path.Combine(_folder, "backend.db"), new string('x', 4096));
        var (code, lines) = await ServeAsync("--urls", "https://127.0.0.1:0");
        Assert.Equal(StartFailure.Database, code);
        Assert.StartsWith("Cannot use the database (SQLite ", Assert.Single(lines));
    }

    [Fact]
    public async Task An_unreachable_postgresql_ends_serve_with_one_line_and_exit_code_3_without_the_password()
    {
        // FreePort gives a port where nothing listens, and Timeout=3 keeps the connection attempt
        // well within the 60 seconds that ServeAsync allows.
        var (code, lines) = await ServeAsync("--urls", "https://127.0.0.1:0", "--connection", $"Host=127.0.0.1;Port={FreePort()};Username=app;Password=Sup3rSecret;Database=x;Timeout=3");
        Assert.Equal(StartFailure.Database, code);
        var line = Assert.Single(lines);
        Assert.StartsWith("Cannot use the database (PostgreSQL 127.0.0.1:", line);
        Assert.DoesNotContain("Sup3rSecret", line);
    }

    [Fact]
    public async Task A_port_in_use_ends_serve_with_one_line_and_exit_code_4()
    {
        // Port 0 lets the system pick, and the listener holds that port until the test ends, so
        // serve is bound to collide with it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (code, lines) = await ServeAsync("--urls", $"https://127.0.0.1:{port}");
        Assert.Equal(StartFailure.Listen, code);
        Assert.StartsWith("Cannot listen: ", Assert.Single(lines));
    }

    [Fact]
    public async Task The_data_folder_and_the_database_are_readable_by_the_owner_only()
    {
        // Windows has no Unix file modes, and File.GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_folder, "data");
        // The checks run inside the block while the backend is up, because SQLite normally removes
        // the -wal file when the last connection closes.
        await using (await EmbeddedBackend.StartAsync(new BackendOptions { DataFolder = data, Demo = new DemoOptions { UseFfmpeg = false } },
            Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            foreach (var file in Directory.GetFiles(data, "backend.db*"))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // Shows that the loop above really met the write-ahead log, which holds recent data
            // and needs the same protection as the database.
            Assert.Contains(Path.Combine(data, "backend.db-wal"), Directory.GetFiles(data));
        }
    }

    private async Task<(int Code, List<string> Lines)> ServeAsync(params string[] options)
    {
        var output = new StringWriter();
        // Should serve start after all, it would run on without end; the time limit turns that
        // into a failed test.
        var code = await CommandLine.RunAsync(["serve", "--data", _folder, .. options], output, TextReader.Null).WaitAsync(TimeSpan.FromSeconds(60));
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList());
    }

    /// <summary>
    /// Binds to port 0 to get a number from the system and closes the listener on return, so a
    /// connection to that port is refused.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Lets go of pooled database files before the folder that holds them is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
