using Backend.Protocol;
using Backend.Security;
using Backend.Storage;

namespace Backend.Features.Users;

/// <summary>Login, registration and profile update of the "users" script.</summary>
internal sealed class UserService(UserStore users, SessionStore sessions, SessionCookie cookie, PasswordHasher hasher, ILogger<UserService> log)
{
    // Compared against when the e-mail is unknown, so that a wrong e-mail costs as much time as a wrong password.
    private readonly Lazy<string> _decoyHash = new(() => hasher.Hash(Guid.NewGuid().ToString()));

    public async Task<string> LoginAsync(RawQuery q, HttpContext http, CancellationToken ct)
    {
        var email = q["email"] ?? "";
        var password = q["password"];
        var presented = cookie.Read(http.Request);

        if (string.IsNullOrEmpty(password))
        {
            // The app's auto-login sends only the remembered e-mail: it is good only with that user's live session.
            var session = await sessions.FindAsync(presented, ct);
            if (session is null || email.Length == 0 || session.Email_Key != UserRow.KeyOf(email))
                return ReplyText.Error;
            var sessionUser = await users.FindByIdAsync(session.User_Id, ct);
            return sessionUser is null ? ReplyText.Error : UserFields.LoginRecord(sessionUser);
        }

        var user = email.Length == 0 ? null : await users.FindByEmailAsync(email, ct);
        if (!PasswordHasher.Verify(password, user?.Password_Hash ?? _decoyHash.Value) || user is null)
        {
            log.LogInformation("Failed login for {Email}", email);
            return UserFields.FailedLoginRecord();
        }

        if (presented is not null) await sessions.RevokeAsync(presented, ct);
        var token = await sessions.CreateAsync(user.Id, user.Email_Key, cookie.Lifetime, ct);
        cookie.Write(http.Response, token);
        return UserFields.LoginRecord(user);
    }

    public async Task<string> InsertAsync(RawQuery q, CancellationToken ct)
    {
        var email = (q["email"] ?? "").Trim();
        var password = q["password"] ?? "";
        if (!UserFields.LooksLikeEmail(email) || password.Length == 0 || UserFields.TooLong(q) || !UserFields.TypeIsAcceptable(q))
            return ReplyText.Error;
        var row = new UserRow { Email = email, Type = "cliente", Password_Hash = hasher.Hash(password) };
        UserFields.Apply(q, row);
        var id = await users.InsertAsync(row, ct);
        if (id is null) return ReplyText.Exists;
        log.LogInformation("Registered user {Id} ({Type})", id, row.Type);
        return ReplyText.Success;
    }

    public async Task<string> UpdateAsync(RawQuery q, HttpContext http, CancellationToken ct)
    {
        if (!long.TryParse(q["user_id"], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var userId) || UserFields.TooLong(q) || !UserFields.TypeIsAcceptable(q))
            return ReplyText.Error;
        var token = cookie.Read(http.Request);
        var session = await sessions.FindAsync(token, ct);
        if (session is null || session.User_Id != userId)
            return ReplyText.Error;
        var row = await users.FindByIdAsync(userId, ct);
        if (row is null) return ReplyText.Error;

        var email = q["email"]?.Trim();
        if (!string.IsNullOrEmpty(email))
        {
            if (!UserFields.LooksLikeEmail(email)) return ReplyText.Error;
            row.Email = email;
        }
        var password = q["password"];
        if (!string.IsNullOrEmpty(password)) row.Password_Hash = hasher.Hash(password);
        UserFields.Apply(q, row);
        if (!await users.UpdateAsync(row, ct)) return ReplyText.Error;
        await sessions.MoveEmailAsync(row.Id, UserRow.KeyOf(row.Email), ct);
        // A new password logs out every other device: whoever knew the old one loses the session too.
        if (!string.IsNullOrEmpty(password)) await sessions.RevokeOthersAsync(row.Id, token!, ct);
        return ReplyText.Success;
    }
}
