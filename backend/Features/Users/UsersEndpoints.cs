using Backend.Protocol;

namespace Backend.Features.Users;

internal static class UsersEndpoints
{
    public static RouteGroupBuilder MapUsers(this RouteGroupBuilder app)
    {
        app.MapGet("/users.php", async (HttpContext http, UserService users, ProfileFieldRules rules, CancellationToken ct) =>
        {
            var q = rules.Parse(http.Request.QueryString.Value);
            var reply = q["action"] switch
            {
                "login" => await users.LoginAsync(q, http, ct),
                "insert" => await users.InsertAsync(q, ct),
                "update" => await users.UpdateAsync(q, http, ct),
                SignOut.Action => await SignOut.EndAsync(http, ct),
                _ => ReplyText.Error,
            };
            return AppReplies.Text(reply);
        });
        return app;
    }
}
