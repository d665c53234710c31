/*
 * Runs the serve command in-process as a user would, and learns its address and certificate pin
 * only from what it prints. LineWatcher takes the place of the console and signals when the pin
 * line appears. The test then calls the server over HTTPS, cancels the token, and expects exit
 * code 0 and a closed port.
 */
using System.Net;
using Backend.Admin;

namespace Backend.Tests.Units;

public sealed class ServeCommandTests
{
    [Fact]
    public async Task Serve_listens_where_told_with_the_given_data_folder_and_app_folder_until_stopped()
    {
        var folder = Directory.CreateTempSubdirectory("backend-serve-").FullName;
        var output = new LineWatcher("Certificate SHA-256: ");
        using var stop = new CancellationTokenSource();
        try
        {
            // Not awaited yet, because the command runs until the token is cancelled. Port 0 lets
            // the system choose a free port, so the real address has to come from the output.
            var serving = CommandLine.RunAsync(["serve", "--urls", "https://127.0.0.1:0", "--data", folder, "--app-folder", "loja"], output, TextReader.Null, stop.Token);
            var pin = (await output.Seen.WaitAsync(TimeSpan.FromSeconds(120)))["Certificate SHA-256: ".Length..];
            var address = output.Lines.Single(l => l.StartsWith("Listening on ", StringComparison.Ordinal)).Split(' ', ';')[2].TrimEnd('/');

            using var handler = new SocketsHttpHandler();
            // The match with the printed pin decides alone whether the certificate is accepted, in
            // place of the usual chain and host name checks.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, pin);
            using var client = new HttpClient(handler);
            Assert.Equal("1", await client.GetStringAsync(address + "/apps/loja/flags.php?action=get&name=minigame"));
            // The app folder is part of the route: with "loja" set, the same request under
            // "app360" must find nothing.
            using (var other = await client.GetAsync(address + "/apps/app360/flags.php?action=get&name=minigame"))
                Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
            Assert.True(File.Exists(Path.Combine(folder, "backend.db")));

            await stop.CancelAsync();
            Assert.Equal(0, await serving.WaitAsync(TimeSpan.FromSeconds(60)));
            await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(address + "/apps/loja/flags.php?action=get&name=minigame"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Keeps the lines written and completes when one starts with the awaited text.</summary>
    private sealed class LineWatcher(string awaited) : TextWriter
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// WriteLine, on the thread that is still printing for the server.
        /// </summary>
        private readonly TaskCompletionSource<string> _seen = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<string> _lines = [];

        public Task<string> Seen => _seen.Task;

        /// <summary>
        /// Returns a copy made under the lock, so a caller can enumerate it while the server adds
        /// more lines.
        /// </summary>
        public IReadOnlyList<string> Lines { get { lock (_lines) return [.. _lines]; } }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // The line is stored before the task completes, so whoever awaited Seen finds this
            // line and all earlier ones in Lines. The test relies on that for the address.
            lock (_lines) _lines.Add(value ?? "");
            if (value is not null && value.StartsWith(awaited, StringComparison.Ordinal)) _seen.TrySetResult(value);
        }

        /// <summary>
        /// Sends asynchronous writes through the same path, so they are kept in order and can
        /// complete Seen as well.
        /// </summary>
        public override Task WriteLineAsync(string? value)
        {
            WriteLine(value);
            return Task.CompletedTask;
        }
    }
}
