using Backend.Protocol;
using Backend.Security;
using Backend.Storage;

namespace Backend.Features.Users;

/// <summary>
/// "users" with the action "logout": the session of the cookie the request carries ends on the server
/// (a copied cookie no longer logs anyone in) and the reply tells the client to drop the cookie. It
/// answers "success" also when there was no live session: afterwards, in every case, there is none.
/// </summary>
internal static class SignOut
{
    public const string Action = "logout";

    public static async Task<string> EndAsync(HttpContext http, CancellationToken ct)
    {
        var cookie = http.RequestServices.GetRequiredService<SessionCookie>();
        var ended = await http.RequestServices.GetRequiredService<SessionStore>().RevokeAsync(cookie.Read(http.Request), ct);
        cookie.Clear(http.Response);
        if (ended) http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Users").LogInformation("Signed out: a session ended");
        return ReplyText.Success;
    }
}
