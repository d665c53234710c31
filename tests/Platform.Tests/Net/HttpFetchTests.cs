/*
 * Checks in-memory requests against a loopback server: how replies and failures are told apart,
 * how cookies outlive a run, and how an address gets its scheme. Requests return at once and
 * finish while the host is stepped, so a test waits on IsDone before it reads a result. The cookie
 * test starts several hosts one after another on the same folder to stand for separate runs of the
 * program.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform;

namespace Platform.Tests.Net;

public class HttpFetchTests
{
    [Fact]
    public void A_reply_arrives_in_the_background_and_an_http_error_is_not_a_network_error()
    {
        // The "á" takes two bytes in UTF-8, so the text check also covers decoding of the reply.
        using var server = new AnsweringServer(r => r.Path == "/ok" ? (200, "olá", null) : (404, "missing", null));
        using var host = new HeadlessHost();
        var ok = host.Engine.Http.Get($"http://127.0.0.1:{server.Port}/ok");
        var missing = host.Engine.Http.Get($"http://127.0.0.1:{server.Port}/nope");
        Assert.True(host.RunUntil(() => ok.IsDone && missing.IsDone, 50));

        Assert.Null(ok.Error);
        Assert.Equal("olá", ok.Text);
        Assert.Equal(200, ok.StatusCode);
        Assert.Equal(404, missing.StatusCode);
        Assert.True(missing.IsHttpError);
        Assert.False(missing.IsNetworkError);
        Assert.Contains("404", missing.Error);
        Assert.Equal("missing", missing.Text); // the body of an error page is still the reply
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves that port with
        // nobody listening, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var host = new HeadlessHost();
        var fetch = host.Engine.Http.Get($"http://127.0.0.1:{port}/");
        Assert.True(host.RunUntil(() => fetch.IsDone, 50));
        Assert.NotNull(fetch.Error);
        Assert.True(fetch.IsNetworkError);
        // No reply came, so there is no status to report and it stays 0.
        Assert.Equal(0, fetch.StatusCode);
    }

    [Fact]
    public void Lasting_cookies_are_sent_back_and_kept_across_runs_for_the_user_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cookies-" + Guid.NewGuid().ToString("N"));
        // Only /login sets a cookie. Max-Age gives it a lifetime beyond the run; a cookie without
        // an expiry would last for the session only.
        using var server = new AnsweringServer(r => r.Path == "/login"
            ? (200, "ok", "session=abc123; Max-Age=3600; Path=/")
            : (200, "ok", null));
        try
        {
            // The block disposes this host before the file is inspected and before the next run
            // opens the same folder.
            using (var host = new HeadlessHost(folder))
            {
                var login = host.Engine.Http.Get($"http://127.0.0.1:{server.Port}/login");
                Assert.True(host.RunUntil(() => login.IsDone, 50));
                host.Step();
            }
            var file = Path.Combine(folder, "cookies.json");
            // Unix file modes can't be read on Windows, where the call throws. Elsewhere the file
            // must be readable and writable by its owner and closed to everyone else.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
            using (var idle = new HeadlessHost(folder))
            {
                idle.Step(3); // a run that sends nothing keeps them for the next
            }
            using (var host = new HeadlessHost(folder))
            {
                var next = host.Engine.Http.Get($"http://127.0.0.1:{server.Port}/next");
                Assert.True(host.RunUntil(() => next.IsDone, 50));
            }
            // The server adds to this list under the same lock while it answers requests.
            lock (server.Cookies)
            {
                // The last entry belongs to /next. Only the name and value go back; Max-Age and
                // Path are instructions to the client.
                Assert.Equal("session=abc123", server.Cookies.Last());
            }
        }
        finally
        {
            // Runs after the hosts' blocks have ended, also when an assertion fails, so the
            // temporary folder doesn't pile up.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_address_without_a_scheme_goes_as_https()
    {
        Assert.Equal("https://example.com/x", HttpService.WithScheme("example.com/x"));
        Assert.Equal("http://127.0.0.1/x", HttpService.WithScheme("http://127.0.0.1/x"));
    }
}
