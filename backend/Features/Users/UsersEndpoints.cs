using Backend.Protocol;
using Backend.Security;

namespace Backend.Features.Users;

/// <summary>The "users" script: one address, whose action names the handler. The handlers read the
/// session cookie and the client's address and write the new cookie; <see cref="UserService"/> sees no HTTP.</summary>
internal static class UsersEndpoints
{
    public static RouteGroupBuilder MapUsers(this RouteGroupBuilder app)
    {
        app.MapGet("/users.php", HandleAsync);
        return app;
    }

    private static Task<IResult> HandleAsync(HttpContext http, UserService users, ProfileFieldRules rules, SessionCookie cookie, CancellationToken ct)
    {
        var q = rules.Parse(http.Request.QueryString.Value);
        return q["action"] switch
        {
            "login" => LoginAsync(q, http, users, cookie, ct),
            "insert" => InsertAsync(q, users, ct),
            "update" => UpdateAsync(q, http, users, cookie, ct),
            SignOut.Action => SignOutAsync(http, ct),
            _ => Task.FromResult(AppReplies.Text(ReplyText.Error)),
        };
    }

    /// <summary>action=login: a password login (a new session in the cookie) or the auto-login by the cookie alone.</summary>
    private static async Task<IResult> LoginAsync(RawQuery q, HttpContext http, UserService users, SessionCookie cookie, CancellationToken ct)
    {
        var result = await users.LoginAsync(q, cookie.Read(http.Request), http.Connection.RemoteIpAddress, ct);
        if (result.NewSession is { } token) cookie.Write(http.Response, token);
        return AppReplies.Text(result.Reply);
    }

    /// <summary>action=insert: a registration.</summary>
    private static async Task<IResult> InsertAsync(RawQuery q, UserService users, CancellationToken ct) =>
        AppReplies.Text(await users.InsertAsync(q, ct));

    /// <summary>action=logout: the session of the request's cookie ends on the server and the cookie is cleared.</summary>
    private static async Task<IResult> SignOutAsync(HttpContext http, CancellationToken ct) =>
        AppReplies.Text(await SignOut.EndAsync(http, ct));

    /// <summary>action=update: a profile change by the session's own user.</summary>
    private static async Task<IResult> UpdateAsync(RawQuery q, HttpContext http, UserService users, SessionCookie cookie, CancellationToken ct) =>
        AppReplies.Text(await users.UpdateAsync(q, cookie.Read(http.Request), ct));
}
