/*
 * Starts two backends at the same moment on one empty database and sends requests to them in turn
 * through one client. What one instance stores, the other must know: the user, the session, the
 * profile change and the seeded content.
 */
using System.Net;
using Backend.Tests.Support;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    [SkippableFact]
    public async Task Two_instances_on_one_database_start_together_and_share_users_sessions_and_content()
    {
        // Asks for a database that more than one instance can open.
        var cs = await NewDatabaseAsync(shareable: true);
        var starts = await Task.WhenAll(TestBackend.StartAsync(cs), TestBackend.StartAsync(cs));
        await using var a = starts[0];
        await using var b = starts[1];
        // One browser-like client for both, as behind a load balancer: same cookie jar, either certificate.
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer() };
        // Each instance has its own certificate, so the one client has to accept either hash.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
            CertificatePin.Matches(cert, a.Server.CertificateSha256) || CertificatePin.Matches(cert, b.Server.CertificateSha256);
        using var client = new HttpClient(handler);

        Assert.Equal("success", await a.CallAsync("users", "insert", Command(("nome", "Ana"), ("email", "ana@x.com"), ("password", "pw")), client));
        // The address differs only in case and was registered through the other instance, so the
        // answer must be "existe" and not a second user.
        Assert.Equal("existe", await b.CallAsync("users", "insert", Command(("nome", "Ana"), ("email", "ANA@x.com"), ("password", "pw")), client));
        var id = ClientReplyParser.Single(await a.CallAsync("users", "login", Command(("email", "ana@x.com"), ("password", "pw")), client))["id"];

        // No password is sent: the cookie from the login on a has to be enough for b.
        Assert.Equal(id, ClientReplyParser.Single(await b.CallAsync("users", "login", Command(("email", "ana@x.com")), client))["id"]);
        Assert.Equal("success", await b.CallAsync("users", "update", Command(("city", "Rio"), ("user_id", id)), client));
        Assert.Equal("Rio", ClientReplyParser.Single(await a.CallAsync("users", "login", Command(("email", "ana@x.com")), client))["city"]);
        Assert.Equal(3, ClientReplyParser.List(await b.CallAsync("dataset", "get", "", client)).Count); // seeded once, not twice
        // Compares the reply text as a whole, so the order of the videos must agree as well.
        Assert.Equal(await a.CallAsync("videos", "get", "", client), await b.CallAsync("videos", "get", "", client));
    }
}
