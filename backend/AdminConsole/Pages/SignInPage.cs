/*
 * Signs an admin in and out of the console. A sign-in passes through fixed steps: the form's
 * token, the field lengths, the throttle, the password, and only then a new session written to the
 * response. Each refusal before that returns early, and the throttle's reservation ties the steps
 * together: it is taken before the password is checked and settled afterwards as failed or
 * succeeded. Sign-out ends the stored session and clears the browser's copy.
 */
using Backend.Security;
using Backend.Storage;
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>Sign-in with an admin account's e-mail and password (the app's hashing and throttle), and sign-out.</summary>
internal static class SignInPage
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/admin/entrar", (HttpContext http) => Form(http, null));
        app.MapPost("/admin/entrar", SignInAsync);
    }

    /// <summary>
    /// Serves both the first visit and each refusal with a message; the status goes on the response
    /// itself, as the page is built alike for both.
    /// </summary>
    private static IResult Form(HttpContext http, string? problem, int status = StatusCodes.Status200OK)
    {
        var message = problem is null ? Markup.Empty : H($"<p class=\"aviso erro\" role=\"alert\">{problem}</p>");
        var result = Layout.Page(http, "Entrar", H($"""
            {message}
            <form method="post" action="/admin/entrar" class="entrar">{Layout.Token(http)}
            <label>E-mail <input type="email" name="email" autocomplete="username" required autofocus></label>
            <label>Senha <input type="password" name="password" autocomplete="current-password" required></label>
            <button type="submit">Entrar</button></form>
            """));
        if (status != StatusCodes.Status200OK) http.Response.StatusCode = status;
        return result;
    }

    private static async Task<IResult> SignInAsync(HttpContext http, AdminStore admins, ConsoleSession session, PasswordHasher hasher,
        LoginThrottle throttle, Database db, ILogger<ConsoleSession> log, CancellationToken ct)
    {
        if (!await ConsoleApp.FormIsGenuineAsync(http)) return ConsoleApp.Refused(http);
        var form = await http.Request.ReadFormAsync(ct);
        var email = form["email"].ToString().Trim();
        var password = form["password"].ToString();
        // The upper limits keep overlong input from reaching the throttle and the costly hashing.
        if (email.Length == 0 || email.Length > 200 || password.Length == 0 || password.Length > 1000)
            return Form(http, "Informe o e-mail e a senha.", StatusCodes.Status400BadRequest);

        // Counted apart from the app's logins: guessing at the app does not lock an admin out, nor the other way round.
        var accountKey = "console:" + LoginThrottle.AccountKey(email);
        var clientKey = "console:" + LoginThrottle.ClientKey(http.Connection.RemoteIpAddress);
        var wait = await throttle.WaitAsync(accountKey, clientKey, ct);
        // A turn is asked for only when there is no wait, and a reservation only with a turn.
        // Otherwise the reservation stays at its default, which the next test treats as not
        // allowed. The turn is held until the method returns, so it covers the password check too.
        using var turn = wait > TimeSpan.Zero ? null : await throttle.EnterAsync(accountKey, ct);
        var reservation = turn is null ? default : await throttle.ReserveAsync(accountKey, clientKey, ct);
        if (!reservation.Allowed)
        {
            // Rounded up, so a wait of 12.3 s is shown as 13 and not as a time still too early.
            var seconds = (int)Math.Ceiling((turn is null ? wait : reservation.Wait).TotalSeconds);
            log.LogInformation("Console sign-in refused for {Email}: too many failed attempts", email);
            return Form(http, $"Muitas tentativas sem sucesso: tente de novo em {seconds} s.", StatusCodes.Status429TooManyRequests);
        }
        var admin = await admins.FindByEmailAsync(email, ct);
        // An unknown e-mail is checked against a decoy hash, so the hashing work is done either
        // way and the time taken does not tell whether the account exists. VerifyAsync must stay
        // the first operand for this; the null test then refuses even a password that matches the
        // decoy.
        if (!await hasher.VerifyAsync(password, admin?.Password_Hash ?? session.DecoyHash) || admin is null)
        {
            log.LogInformation("Failed console sign-in for {Email}", email);
            await throttle.FailedAsync(reservation, ct);
            await throttle.ForgetOldAsync(ct);
            return Form(http, "E-mail ou senha incorretos, ou a conta não é de administrador.", StatusCodes.Status401Unauthorized);
        }
        // Settles the reservation as a success inside a write transaction; the 0 only gives the
        // delegate a result.
        await db.WriteAsync(async (c, tx) => { await LoginThrottle.SucceededAsync(c, tx, reservation); return 0; }, ct);
        // A session this browser held before (another admin's, or an older one) ends: one sign-in, one session.
        if (ConsoleSession.Token(http.Request) is { } previous) await admins.EndSessionAsync(previous, ct);
        var token = await admins.CreateSessionAsync(admin.Id, session.Lifetime, ct);
        session.Write(http.Response, token);
        log.LogInformation("Console sign-in of admin {Id}", admin.Id);
        return Results.Redirect("/admin/visualizacoes");
    }

    public static async Task<IResult> SignOutAsync(HttpContext http, AdminStore admins, CancellationToken ct)
    {
        // The stored session ends before the browser's copy is cleared; without a token the
        // visitor is still cleared and sent to the sign-in form.
        if (ConsoleSession.Token(http.Request) is { } token) await admins.EndSessionAsync(token, ct);
        ConsoleSession.Clear(http.Response);
        return Results.Redirect("/admin/entrar");
    }
}
