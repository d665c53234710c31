/*
 * Checks how a console session ends and is renewed, without waiting in real time: the server takes
 * its time from a clock that the test moves by hand. InitializeAsync starts the server with a
 * 30-minute session and signs in, so the session begins at the clock's starting time. The test
 * then alternates between advancing the clock and requesting a page, and the status of each answer
 * tells whether the session still lives.
 */
using System.Net;
using Backend;
using Backend.AdminConsole;
using Backend.Security;
using Backend.Storage;

namespace ConsoleTests;

/// <summary>The console's session is short: it ends after its lifetime unless the admin works, and working renews it.</summary>
public sealed class SessionLifetimeTests : IAsyncLifetime
{
    /// <summary>
    /// Time stands still until Advance is called. Only the current time is overridden; timers made
    /// from this provider would still run in real time.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }

    private readonly ManualClock _clock = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("console-session-").FullName;
    private RunningBackend _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        // The steps of 20 and 31 minutes in the test depend on this lifetime of 30.
        var options = new BackendOptions { DataFolder = _folder, Demo = new DemoOptions { UseFfmpeg = false }, AdminConsole = new ConsoleOptions { SessionMinutes = 30 } };
        _server = await EmbeddedBackend.StartAsync(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, _clock, CancellationToken.None);
        // Uses the same clock as the server, so that the account's times and the session's agree.
        await new AdminStore(Database.FromOptions(options), _clock).InsertAsync("gestora@exemplo.com", "Gestora", new PasswordHasher(options.PasswordIterations).Hash("senha comprida"), CancellationToken.None);
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, _server.CertificateSha256);
        _client = new HttpClient(handler) { BaseAddress = _server.BaseAddress };
        var page = await _client.GetStringAsync("/admin/entrar");
        const string marker = "name=\"__token\" value=\"";
        var at = page.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        using var signIn = await _client.PostAsync("/admin/entrar", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__token"] = page[at..page.IndexOf('"', at)], ["email"] = "gestora@exemplo.com", ["password"] = "senha comprida",
        }));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Not a passive check: the request is itself work and can renew the session. Redirects are not
    /// followed, so an ended session shows as a status other than 200.
    /// </summary>
    private async Task<bool> SignedInAsync()
    {
        using var reply = await _client.GetAsync("/admin/auditoria");
        return reply.StatusCode == HttpStatusCode.OK;
    }

    [Fact]
    public async Task Work_renews_the_session_and_half_an_hour_without_any_ends_it()
    {
        // Every 20 minutes a page: each renews the session (past half its life), for well over its lifetime.
        for (var i = 0; i < 4; i++)
        {
            // Four steps make 80 minutes. Without renewal the second check, at 40 minutes, would
            // already fail.
            _clock.Advance(TimeSpan.FromMinutes(20));
            Assert.True(await SignedInAsync(), $"signed out after {(i + 1) * 20} minutes of work");
        }
        // The last renewal was at minute 80, so this is one minute past the lifetime, with no
        // request in between.
        _clock.Advance(TimeSpan.FromMinutes(31));
        Assert.False(await SignedInAsync(), "a session left alone for longer than its lifetime still works");
    }
}
