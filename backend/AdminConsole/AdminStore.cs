using Backend.Security;
using Backend.Storage;
using Dapper;

namespace Backend.AdminConsole;

internal sealed class AdminRow
{
    public long Id { get; set; }
    public string Email { get; set; } = "";
    public string Email_Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string Password_Hash { get; set; } = "";
}

/// <summary>The console's accounts and sign-in sessions; a session lives in the database, so any
/// instance checks it and a sign-out ends it everywhere.</summary>
internal sealed class AdminStore(Database db, TimeProvider time)
{
    public async Task<bool> AnyAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM admins") > 0;
    }

    public async Task<AdminRow?> FindByEmailAsync(string email, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AdminRow>(
            "SELECT id, email, email_key, name, password_hash FROM admins WHERE email_key = @key", new { key = UserRow.KeyOf(email) });
    }

    /// <summary>Adds the admin; null when the e-mail has an admin account already.</summary>
    public Task<long?> InsertAsync(string email, string name, string passwordHash, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteScalarAsync<long?>(
            "INSERT INTO admins (email, email_key, name, password_hash, created_at, last_login) VALUES (@email, @key, @name, @passwordHash, @now, 0) " +
            "ON CONFLICT (email_key) DO NOTHING RETURNING id",
            new { email = email.Trim(), key = UserRow.KeyOf(email), name, passwordHash, now = Clock.NowMs(time) }, tx), ct);

    public Task<string> CreateSessionAsync(long adminId, TimeSpan lifetime, CancellationToken ct)
    {
        var token = SessionToken.NewToken();
        var now = Clock.NowMs(time);
        return db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("DELETE FROM admin_sessions WHERE admin_id = @adminId AND (revoked = 1 OR expires_at <= @now)", new { adminId, now }, tx);
            await c.ExecuteAsync(
                "INSERT INTO admin_sessions (token_hash, admin_id, created_at, expires_at, revoked) VALUES (@hash, @adminId, @now, @expires, 0)",
                new { hash = SessionToken.HashOf(token), adminId, now, expires = now + (long)lifetime.TotalMilliseconds }, tx);
            await c.ExecuteAsync("UPDATE admins SET last_login = @now WHERE id = @adminId", new { adminId, now }, tx);
            return token;
        }, ct);
    }

    /// <summary>The admin of a live session and when it expires (<see cref="SessionArgs"/>): an index lookup by the token's hash,
    /// sent by the list pages in the same round trip as their own statements.</summary>
    public const string SessionQuery = "SELECT a.id, a.email, a.name, s.expires_at FROM admin_sessions s JOIN admins a ON a.id = s.admin_id " +
                                       "WHERE s.token_hash = @session_hash AND s.revoked = 0 AND s.expires_at > @session_now";

    /// <summary>The arguments of <see cref="SessionQuery"/> for a cookie's token; false when it cannot be a session's.</summary>
    public bool SessionArgs(string? token, DynamicParameters args)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        args.Add("session_hash", SessionToken.HashOf(token));
        args.Add("session_now", Clock.NowMs(time));
        return true;
    }

    /// <summary>The admin of a live session and when it expires; null when unknown, expired or ended.</summary>
    public async Task<(AdminRow Admin, long ExpiresAt)?> FindSessionAsync(string? token, CancellationToken ct)
    {
        var args = new DynamicParameters();
        if (!SessionArgs(token, args)) return null;
        await using var c = await db.OpenAsync(ct);
        return Found(await c.QuerySingleOrDefaultAsync<SessionAdmin>(SessionQuery, args));
    }

    public static (AdminRow Admin, long ExpiresAt)? Found(SessionAdmin? row) =>
        row is null ? null : (new AdminRow { Id = row.Id, Email = row.Email, Name = row.Name }, row.Expires_At);

    /// <summary>Moves a live session's end to <paramref name="lifetime"/> from now.</summary>
    public Task RenewAsync(string token, TimeSpan lifetime, CancellationToken ct)
    {
        var now = Clock.NowMs(time);
        return db.WriteOneAsync("UPDATE admin_sessions SET expires_at = @expires WHERE token_hash = @hash AND revoked = 0 AND expires_at > @now",
            new { hash = SessionToken.HashOf(token), now, expires = now + (long)lifetime.TotalMilliseconds }, ct);
    }

    public Task EndSessionAsync(string token, CancellationToken ct) =>
        db.WriteOneAsync("UPDATE admin_sessions SET revoked = 1 WHERE token_hash = @hash", new { hash = SessionToken.HashOf(token) }, ct);

    internal sealed class SessionAdmin
    {
        public long Id { get; set; }
        public string Email { get; set; } = "";
        public string Name { get; set; } = "";
        public long Expires_At { get; set; }
    }
}
