using System.Net;
using Backend.Protocol;
using Backend.Security;
using Backend.Storage;

namespace Backend.Features.Users;

/// <summary>Login, registration and profile update of the "users" script. The endpoint reads the session
/// cookie and the client's address and writes the new cookie: this class sees no HTTP.</summary>
internal sealed class UserService(
    UserStore users, SessionStore sessions, SessionCookie cookie, PasswordHasher hasher, LoginThrottle throttle,
    ProfileFieldRules rules, BackendOptions options, TimeProvider time, ILogger<UserService> log)
{
    // Compared against when the e-mail is unknown, so that a wrong e-mail costs as much time as a wrong password.
    private readonly Lazy<string> _decoyHash = new(() => hasher.Hash(Guid.NewGuid().ToString()));

    /// <summary>The reply to a login and, after a good password, the new session's token for the cookie.</summary>
    public readonly record struct LoginResult(string Reply, string? NewSession = null);

    /// <summary>A password login, or the auto-login by the session alone. <paramref name="presented"/> is the
    /// session token of the request's cookie, if any; <paramref name="client"/> the client's address (after the
    /// trusted proxies), which the throttle counts.</summary>
    public async Task<LoginResult> LoginAsync(RawQuery q, string? presented, IPAddress? client, CancellationToken ct)
    {
        var email = q["email"] ?? "";
        var password = q["password"];

        if (string.IsNullOrEmpty(password))
        {
            // The app's auto-login sends only the remembered e-mail: it is good only with that user's live session.
            if (q.HasControlCharacters) return new(ReplyText.Error);
            var session = await sessions.FindAsync(presented, ct);
            if (session is null || email.Length == 0 || !UserRow.IsKeyOf(session.Email_Key, email))
                return new(ReplyText.Error);
            var sessionUser = await users.FindByIdAsync(session.User_Id, ct);
            return new(sessionUser is null ? ReplyText.Error : UserFields.LoginRecord(sessionUser, rules));
        }
        if (q.HasControlCharacters || email.Length > rules.MaxEmailLength)
            return new(UserFields.FailedLoginRecord());

        var accountKey = LoginThrottle.AccountKey(email);
        var clientKey = LoginThrottle.ClientKey(client);
        var wait = await throttle.WaitAsync(accountKey, clientKey, ct);
        // One password per account at a time; the attempt is counted before the hash, and the count taken back only by a good password.
        using var turn = wait > TimeSpan.Zero ? null : await throttle.EnterAsync(accountKey, ct);
        var reservation = turn is null ? default : await throttle.ReserveAsync(accountKey, clientKey, ct);
        if (!reservation.Allowed)
        {
            log.LogInformation("Login refused for {Email}: too many failed attempts", email);
            return new(UserFields.ThrottledLoginRecord(turn is null ? wait : reservation.Wait));
        }

        var user = email.Length == 0 ? null : await users.FindByEmailAsync(email, ct);
        if (!await hasher.VerifyAsync(password, user?.Password_Hash ?? _decoyHash.Value) || user is null)
        {
            log.LogInformation("Failed login for {Email}", email);
            await throttle.FailedAsync(reservation, ct);
            await throttle.ForgetOldAsync(ct);
            return new(UserFields.FailedLoginRecord());
        }

        // The new session is stored before the old one ends, in one transaction, so a reply lost on
        // the way leaves the device with a session that still works. It is stored only if the password
        // just checked is still the user's: a change committed meanwhile makes this a failed login.
        var token = await sessions.CreateAsync(user.Id, user.Email_Key, user.Credential_Generation, cookie.Lifetime, presented,
            (c, tx) => LoginThrottle.SucceededAsync(c, tx, reservation), ct);
        if (token is null)
        {
            log.LogInformation("Failed login for {Email}: the password or e-mail changed while it was checked", email);
            return new(UserFields.FailedLoginRecord());
        }
        return new(UserFields.LoginRecord(user, rules), token);
    }

    public async Task<string> InsertAsync(RawQuery q, CancellationToken ct)
    {
        var email = (q["email"] ?? "").Trim();
        var password = q["password"] ?? "";
        if (!UserFields.LooksLikeEmail(email) || password.Length == 0 || q.HasControlCharacters || rules.TooLong(q) || !UserFields.TypeIsAcceptable(q))
            return ReplyText.Error;
        // A character that shows nothing would make an account that looks exactly like another.
        if (AccountKey.HasInvisible(email)) return AccountKey.InvisibleMessage;
        var row = UserFields.NewUser(email, await hasher.HashAsync(password), UserFields.ChangeOf(q));
        var id = await users.InsertAsync(row, ct);
        if (id is null) return ReplyText.Exists;
        log.LogInformation("Registered user {Id} ({Type})", id, row.Type);
        return ReplyText.Success;
    }

    /// <summary>A profile change; <paramref name="token"/>, the session token of the request's cookie, must be the user's.</summary>
    public async Task<string> UpdateAsync(RawQuery q, string? token, CancellationToken ct)
    {
        if (!long.TryParse(q["user_id"], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var userId)
            || q.HasControlCharacters || rules.TooLong(q) || !UserFields.TypeIsAcceptable(q))
            return ReplyText.Error;
        var session = await sessions.FindAsync(token, ct);
        if (session is null || session.User_Id != userId)
            return ReplyText.Error;

        var change = UserFields.ChangeOf(q);
        var email = q["email"]?.Trim();
        if (!string.IsNullOrEmpty(email))
        {
            if (!UserFields.LooksLikeEmail(email)) return ReplyText.Error;
            if (AccountKey.HasInvisible(email)) return AccountKey.InvisibleMessage;
            change.Email = email;
        }
        var password = q["password"];
        var changesSecrets = !string.IsNullOrEmpty(password) || (change.Email is not null && !UserRow.IsKeyOf(session.Email_Key, change.Email));
        if (changesSecrets && !LoggedInRecently(session))
        {
            log.LogInformation("Password or e-mail change of user {Id} refused: the session's password login is too old", userId);
            return ReplyText.Error;
        }
        // Hashed before the transaction: the slow part holds no lock.
        if (!string.IsNullOrEmpty(password)) change.PasswordHash = await hasher.HashAsync(password);
        return await users.UpdateAsync(userId, change, token!, ct) == UpdateOutcome.Updated ? ReplyText.Success : ReplyText.Error;
    }

    /// <summary>A password or e-mail change needs the session's password login to be recent: a cookie
    /// alone (a borrowed or stolen device) must not be enough to take the account over.</summary>
    private bool LoggedInRecently(SessionRow session) =>
        Clock.NowMs(time) - session.Created_At <= options.RecentLoginMinutes * 60_000L;
}
