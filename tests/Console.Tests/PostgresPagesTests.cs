/*
 * Runs the console against a real PostgreSQL server and checks its pages, its user search and its
 * refusal of a stale change. InitializeAsync creates a database, starts the back end on it, seeds
 * it through the stores and signs in, leaving a client whose cookies the test uses. Where
 * PostgreSQL is unavailable it returns early with the server and client still null; the test then
 * skips, and DisposeAsync copes with the nulls.
 */
using System.Net;
using Backend;
using Backend.AdminConsole;
using Backend.Security;
using Backend.Storage;
using Backend.Tests.Support;

namespace ConsoleTests;

/// <summary>The console's pages and changes on PostgreSQL, whose SQL differs in places (arrays, ILIKE, row locks).</summary>
public sealed class PostgresPagesTests : IAsyncLifetime
{
    private readonly PostgresServer _postgres = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("console-pg-").FullName;
    /// <summary>
    /// Null, like the client, when PostgreSQL is unavailable.
    /// </summary>
    private RunningBackend? _server;
    private HttpClient? _client;

    public async Task InitializeAsync()
    {
        await _postgres.StartAsync();
        // Only returns: the skip is raised by the test itself, which reports the reason.
        if (_postgres.Unavailable is not null) return;
        var options = new BackendOptions { DataFolder = _folder, ConnectionString = await _postgres.NewDatabaseAsync(), Demo = new DemoOptions { UseFfmpeg = false } };
        _server = await EmbeddedBackend.StartAsync(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);
        var db = Database.FromOptions(options);
        await new AdminStore(db, TimeProvider.System).InsertAsync("gestora@exemplo.com", "Gestora", new PasswordHasher(options.PasswordIterations).Hash("senha comprida"), CancellationToken.None);
        // The name carries both LIKE wildcards, the underscore and the percent sign, for the
        // search in the test.
        await new UserStore(db, TimeProvider.System).InsertAsync(new UserRow { Name = "Cem_Por%cento", Email = "cem@exemplo.com", Type = "cliente", Password_Hash = "x" }, CancellationToken.None);
        await new UserStore(db, TimeProvider.System).InsertAsync(new UserRow { Name = "Outra", Email = "outra@exemplo.com", Type = "cliente", Password_Hash = "x" }, CancellationToken.None);
        // Exactly one view is recorded, which is the total the test expects. First throws if the
        // demo content holds no video.
        await new ViewStore(db, TimeProvider.System).AddAsync(1, (await new ContentStore(db).VideosAsync()).First().Id, -23.55, -46.63, CancellationToken.None);

        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, _server.CertificateSha256);
        _client = new HttpClient(handler) { BaseAddress = _server.BaseAddress };
        using var signIn = await _client.PostAsync("/admin/entrar", Form(await _client.GetStringAsync("/admin/entrar"),
            ("email", "gestora@exemplo.com"), ("password", "senha comprida")));
        // Checked here so that a failed sign-in shows up as such and not as a puzzling page later.
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        // The back end stops before the database server it is connected to.
        if (_server is not null) await _server.StopAsync();
        await _postgres.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private static FormUrlEncodedContent Form(string page, params (string Key, string Value)[] fields)
    {
        const string marker = "name=\"__token\" value=\"";
        var at = page.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        // Adds the page's token to the given fields, so each post needs a page fetched earlier by
        // the same client.
        return new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)).Append(KeyValuePair.Create("__token", page[at..page.IndexOf('"', at)])));
    }

    [SkippableFact]
    public async Task Every_page_answers_and_a_stale_change_is_refused_on_postgresql()
    {
        // Has to come first: past this line the client is known to be set.
        Skip.If(_postgres.Unavailable is not null, _postgres.Unavailable);
        var client = _client!;
        foreach (var path in new[] { "/admin/visualizacoes", "/admin/visualizacoes.csv", "/admin/marcadores", "/admin/marcadores/marca_praia", "/admin/videos360", "/admin/areas", "/admin/minijogo", "/admin/auditoria" })
        {
            using var reply = await client.GetAsync(path);
            // Assert.True with a message, so that a failure names the path as well as the status.
            Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{path}: {(int)reply.StatusCode}");
        }
        Assert.Contains("<strong id=\"total\">1</strong>", await client.GetStringAsync("/admin/visualizacoes"));

        // A search holds its pattern characters as text, in any case.
        var found = await client.GetStringAsync("/admin/usuarios?busca=" + Uri.EscapeDataString("POR%C"));
        // POR%C is found in "Cem_Por%cento" with case ignored, while "Outra" has no such text.
        // Escaping sends the percent sign as %25, so it arrives as a plain character of the
        // search.
        Assert.Contains("cem@exemplo.com", found);
        Assert.DoesNotContain("outra@exemplo.com", found);

        var flagPage = await client.GetStringAsync("/admin/minijogo");
        // The stamp of the flag as this page showed it; both posts below send this same one.
        var stamp = System.Text.RegularExpressions.Regex.Match(flagPage, "name=\"marca\" value=\"([0-9A-F]+)\"").Groups[1].Value;
        using (var first = await client.PostAsync("/admin/minijogo", Form(flagPage, ("valor", "0"), ("marca", stamp))))
            Assert.EndsWith("aviso=salvo", first.Headers.Location?.OriginalString);
        // The first post has changed the flag, so the stamp is now out of date and the change to 1
        // is refused. The page read next must still show the 0 that was saved.
        using (var second = await client.PostAsync("/admin/minijogo", Form(flagPage, ("valor", "1"), ("marca", stamp))))
            Assert.EndsWith("aviso=alterado", second.Headers.Location?.OriginalString);
        Assert.Contains("desligado", await client.GetStringAsync("/admin/minijogo"));
    }
}
