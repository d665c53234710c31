/*
 * Starts two embedded back ends in this process on one SQLite file, each with its own data folder,
 * and drives them over HTTPS with one cookie jar, reading from one and posting to the other.
 * InitializeAsync runs before each test and DisposeAsync after it, so every test gets two fresh
 * servers and an empty shared database with one admin. The second test also opens that database
 * directly, to look at the key rows the instances stored. The proxy class at the end needs no
 * shared state: it runs one plain-HTTP server per case and plays the proxy itself through
 * forwarded headers.
 */
using System.Net;
using Backend;
using Backend.AdminConsole;
using Backend.Security;
using Backend.Storage;

namespace ConsoleTests;

/// <summary>Two instances on one database, as behind a proxy: a form one renders posts to the other, and a sign-out on one ends the session on both.</summary>
public sealed class InstancesTests : IAsyncLifetime
{
    /// <summary>
    /// Holds both the shared database file and the two instance folders, so one recursive delete
    /// clears up everything.
    /// </summary>
    private readonly string _shared = Directory.CreateTempSubdirectory("console-instances-").FullName;
    /// <summary>
    /// In start order: the tests address the instances by index, 0 and 1.
    /// </summary>
    private readonly List<RunningBackend> _servers = [];

    // Every instance behind the proxy is given the same; each has a data folder of its own.
    private const string Secret = "o segredo do anel de chaves dos consoles";

    public async Task InitializeAsync()
    {
        var connection = "Data Source=" + Path.Combine(_shared, "shared.db");
        // One after the other, not in parallel: the second instance starts only when the first is
        // up and the account is in the shared database.
        for (var i = 0; i < 2; i++)
        {
            var options = new BackendOptions
            {
                DataFolder = Path.Combine(_shared, "instance" + i), ConnectionString = connection,
                Demo = new DemoOptions { UseFfmpeg = false },
                AdminConsole = new ConsoleOptions { KeyRingSecret = Secret },
            };
            _servers.Add(await EmbeddedBackend.StartAsync(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None));
            // Inserted once, because both instances read the same table. The hash uses the
            // iteration count from the same options the servers run with.
            if (i == 0)
                await new AdminStore(Database.FromOptions(options), TimeProvider.System)
                    .InsertAsync("gestora@exemplo.com", "Gestora", new PasswordHasher(options.PasswordIterations).Hash("senha comprida"), CancellationToken.None);
        }
    }

    public async Task DisposeAsync()
    {
        // Servers first, then the pools, then the folder: a running server or a pooled connection
        // can hold the database file open, and some platforms refuse to delete an open file.
        foreach (var s in _servers) await s.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_shared, recursive: true);
    }

    private static string TokenOf(string page)
    {
        // The value starts right after the marker and runs to the next quote, so value="abc" gives
        // abc. The page must contain the form field; its absence is not reported here.
        const string marker = "name=\"__token\" value=\"";
        var at = page.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return page[at..page.IndexOf('"', at)];
    }

    [Fact]
    public async Task A_form_rendered_by_one_instance_posts_to_the_other()
    {
        // One cookie jar for both, as a browser has behind a proxy (cookies do not tell ports apart).
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        // Each instance has its own certificate, so the callback accepts either one by its pin
        // instead of validating a chain.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
            _servers.Any(s => CertificatePin.Matches(cert, s.CertificateSha256));
        using var client = new HttpClient(handler);
        Uri On(int i, string path) => new(_servers[i].BaseAddress, path);

        // The token comes from instance 0 and the post goes to instance 1, along with the cookies
        // instance 0 set. It is accepted only if instance 1 can read what instance 0 protected.
        var token = TokenOf(await client.GetStringAsync(On(0, "/admin/entrar")));
        using (var signIn = await client.PostAsync(On(1, "/admin/entrar"), new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["__token"] = token, ["email"] = "gestora@exemplo.com", ["password"] = "senha comprida",
               })))
        {
            Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
            // The target is checked too, since a redirect alone is also what a request without a
            // live session gets, only then to /admin/entrar.
            Assert.Equal("/admin/visualizacoes", signIn.Headers.Location?.OriginalString);
        }

        // Signed in on 1, read on 0. GetStringAsync throws on a redirect, so a session unknown to
        // instance 0 would fail here even before the email is looked for.
        foreach (var path in (string[])["/admin/marcadores", "/admin/usuarios", "/admin/videos360", "/admin/auditoria"])
            Assert.Contains("gestora@exemplo.com", await client.GetStringAsync(On(0, path)), StringComparison.Ordinal);
        // The other direction: rendered by 1, posted to 0. The stamp is computed here from "1",
        // the value the change starts from, and has to match the stored flag for the answer to be
        // aviso=salvo.
        var page = await client.GetStringAsync(On(1, "/admin/minijogo"));
        using (var flag = await client.PostAsync(On(0, "/admin/minijogo"), new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["__token"] = TokenOf(page), ["valor"] = "0", ["marca"] = ContentChanges.FlagStamp("1"),
               })))
            Assert.Equal("/admin/minijogo?aviso=salvo", flag.Headers.Location?.OriginalString);

        // Taken before the sign-out, whose answer may drop the cookie from the jar. Single also
        // proves that the two instances share one session cookie and did not set one each.
        var session = handler.CookieContainer.GetAllCookies().Single(c => c.Name == ConsoleSession.CookieName);
        using (var signOut = await client.PostAsync(On(1, "/admin/sair"), new FormUrlEncodedContent(new Dictionary<string, string> { ["__token"] = TokenOf(page) })))
            Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        // The cookie put back opens nothing on the other instance: the session ended in the shared database.
        handler.CookieContainer.Add(new Cookie(session.Name, session.Value, session.Path, session.Domain) { Secure = true, HttpOnly = true });
        // The lists look the session up with their own statements: they too see it ended.
        foreach (var path in (string[])["/admin/minijogo", "/admin/marcadores", "/admin/usuarios", "/admin/videos360", "/admin/auditoria"])
        {
            // Disposed in each round; redirects are not followed, so the status and the target can
            // be read from the answer itself.
            using var after = await client.GetAsync(On(0, path));
            Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
            Assert.Equal("/admin/entrar", after.Headers.Location?.OriginalString);
        }
    }

    [Fact]
    public async Task The_shared_key_ring_is_stored_encrypted_and_both_instances_read_it()
    {
        // A page with a form on each instance: both take their keys from the ring in the database.
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => _servers.Any(s => CertificatePin.Matches(cert, s.CertificateSha256));
        using var client = new HttpClient(handler);
        var token = TokenOf(await client.GetStringAsync(new Uri(_servers[0].BaseAddress, "/admin/entrar")));
        // The result is dropped on purpose: the request matters, because it makes the second
        // instance render a protected form too.
        TokenOf(await client.GetStringAsync(new Uri(_servers[1].BaseAddress, "/admin/entrar")));

        // Opens the same file by its connection string, to read the rows exactly as stored and not
        // through an instance.
        var db = Database.FromOptions(new BackendOptions { DataFolder = _shared, ConnectionString = "Data Source=" + Path.Combine(_shared, "shared.db") });
        await using var c = await db.OpenAsync();
        var stored = (await Dapper.SqlMapper.QueryAsync<string>(c, "SELECT xml FROM data_protection_keys")).ToList();
        // Without this an empty table would pass, since the loop below would check nothing.
        Assert.NotEmpty(stored);
        foreach (var xml in stored)
        {
            var key = System.Xml.Linq.XElement.Parse(xml);
            // Unprotected, the key's secret would sit in a <masterKey><value> element as base64.
            Assert.Empty(key.Descendants("masterKey"));
            // Exactly one sealed element per key; it is kept to be opened below.
            var sealedKey = Assert.Single(key.Descendants("encryptedKey"));
            Assert.DoesNotContain(Secret, xml, StringComparison.Ordinal);
            // What the other instance reads back is a whole key, and another secret reads nothing.
            var opened = new KeyRingDecryptor(new OnlyKey(KeyRingKey.FromSecret(Secret))).Decrypt(sealedKey);
            Assert.Equal("masterKey", opened.Name.LocalName);
            Assert.NotEmpty((string?)opened.Element("value") ?? "");
            // ThrowsAny also accepts exceptions derived from CryptographicException.
            Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() =>
                new KeyRingDecryptor(new OnlyKey(KeyRingKey.FromSecret(Secret + " de outro"))).Decrypt(sealedKey));
        }
        Assert.NotEmpty(token);
    }

    /// <summary>
    /// The smallest provider the decryptor can be given: it knows one service and answers null for
    /// others, as IServiceProvider prescribes for an unknown type.
    /// </summary>
    private sealed class OnlyKey(KeyRingKey key) : IServiceProvider
    {
        public object? GetService(Type serviceType) => serviceType == typeof(KeyRingKey) ? key : null;
    }
}

/// <summary>Behind a proxy that ends TLS and speaks plain HTTP to the instance, as the deployment runs it.</summary>
public sealed class BehindProxyTests
{
    /// <summary>
    /// Same request twice, differing only in the forwarded scheme: with https the page is served,
    /// without the header the plain-HTTP request is refused with 403.
    /// </summary>
    [Theory]
    [InlineData("https", 200)]
    [InlineData(null, 403)]
    public async Task The_console_works_when_the_trusted_proxy_says_the_client_used_https(string? proto, int status)
    {
        var folder = Directory.CreateTempSubdirectory("console-proxy-").FullName;
        try
        {
            // The test connects from loopback, which is listed as a trusted proxy, so its
            // forwarded headers count. Being declared inside the try, the server is disposed
            // before the finally block deletes its folder.
            await using var server = await EmbeddedBackend.StartAsync(new BackendOptions
            {
                DataFolder = folder, Urls = "http://127.0.0.1:0", TrustedProxies = "127.0.0.1",
                Demo = new DemoOptions { UseFfmpeg = false },
            }, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/entrar");
            request.Headers.Add("X-Forwarded-For", "203.0.113.7");
            // Null leaves the header out altogether; it does not send an empty one.
            if (proto is not null) request.Headers.Add("X-Forwarded-Proto", proto);
            using var reply = await client.SendAsync(request);
            Assert.Equal(status, (int)reply.StatusCode);
            // The cookie must be marked secure although this hop is plain HTTP, which shows that
            // the forwarded scheme is the one used. GetValues throws if no cookie was set at all.
            if (status == 200) Assert.Contains(reply.Headers.GetValues("Set-Cookie"), c => c.Contains("secure", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
