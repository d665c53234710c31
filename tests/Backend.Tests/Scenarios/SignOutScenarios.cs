/*
 * Logs in once, keeps the session cookie as a plain string and replays it by hand, as a copied
 * cookie would be. The same token is tried before and after logout, so the change in the reply can
 * only come from the server's side of the session.
 */
using Backend.Tests.Support;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>Signing out ends the session on the server, so a copy of the cookie no longer logs in.</summary>
public sealed class SignOutScenarios
{
    [Fact]
    public async Task Logout_ends_the_session_of_its_cookie_and_tells_the_client_to_drop_it()
    {
        await using var b = await TestBackend.StartAsync();
        await b.CallAsync("users", "insert", Command(("nome", "Ana"), ("email", "ana@x.com"), ("password", "pw")));
        using var login = await b.GetAsync("users.php?action=login&email=ana@x.com&password=pw");
        // The part before the first semicolon is the name=value pair, which is all a Cookie header
        // carries; the rest are attributes.
        var token = login.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        // With cookie handling off, the client does not obey the clearing Set-Cookie, so the old
        // token goes on being sent.
        var raw = b.NewClient(cookies: false);
        async Task<(string Reply, string[] Cookies)> SendAsync(string relative)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, b.Url(relative));
            request.Headers.Add("Cookie", token);
            using var reply = await raw.SendAsync(request);
            return (await reply.Content.ReadAsStringAsync(), reply.Headers.TryGetValues("Set-Cookie", out var c) ? [.. c] : []);
        }
        // Shows the token works first; otherwise the "error" after logout would prove nothing.
        Assert.Contains("\"ana@x.com\"", (await SendAsync("users.php?action=login&email=ana@x.com")).Reply);

        var (reply, cookies) = await SendAsync("users.php?action=logout&");

        Assert.Equal("success", reply);
        var cleared = Assert.Single(cookies);
        Assert.StartsWith("app360_session=;", cleared, StringComparison.Ordinal);
        Assert.Contains("max-age=0", cleared.ToLowerInvariant(), StringComparison.Ordinal);
        Assert.Contains("path=/apps/app360", cleared.ToLowerInvariant(), StringComparison.Ordinal);
        // The cookie kept elsewhere (a copied cookies.json) is dead on the server.
        Assert.Equal("error", (await SendAsync("users.php?action=login&email=ana@x.com")).Reply);
        // Signing out again with a dead cookie still succeeds.
        Assert.Equal("success", (await SendAsync("users.php?action=logout&")).Reply);
    }
}
