using Backend.Security;
using Dapper;

namespace Backend.Storage;

/// <summary>Login sessions, kept in the database so that any instance can check them and an admin can revoke them.</summary>
internal sealed class SessionStore(Database db, TimeProvider time)
{
    public async Task<string> CreateAsync(long userId, string emailKey, TimeSpan lifetime, CancellationToken ct)
    {
        var token = SessionToken.NewToken();
        var now = Clock.NowMs(time);
        await using var c = await db.OpenAsync(ct);
        // Keep the table small: a user's dead sessions go when a new one is made.
        await c.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId AND (revoked = 1 OR expires_at <= @now)", new { userId, now });
        await c.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, email_key, created_at, expires_at, revoked) VALUES (@hash, @userId, @emailKey, @now, @expires, 0)",
            new { hash = SessionToken.HashOf(token), userId, emailKey, now, expires = now + (long)lifetime.TotalMilliseconds });
        return token;
    }

    /// <summary>The live session of a token; null when unknown, expired or revoked.</summary>
    public async Task<SessionRow?> FindAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<SessionRow>(
            "SELECT user_id, email_key FROM sessions WHERE token_hash = @hash AND revoked = 0 AND expires_at > @now",
            new { hash = SessionToken.HashOf(token), now = Clock.NowMs(time) });
    }

    public async Task RevokeAsync(string token, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE token_hash = @hash", new { hash = SessionToken.HashOf(token) });
    }

    public async Task<int> RevokeAllOfUserAsync(long userId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @userId AND revoked = 0", new { userId });
    }

    /// <summary>Ends every session of the user but the one of <paramref name="keptToken"/>.</summary>
    public async Task RevokeOthersAsync(long userId, string keptToken, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @userId AND revoked = 0 AND token_hash <> @kept",
            new { userId, kept = SessionToken.HashOf(keptToken) });
    }

    /// <summary>Keeps a user's sessions valid for auto-login after the e-mail changed.</summary>
    public async Task MoveEmailAsync(long userId, string emailKey, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE sessions SET email_key = @emailKey WHERE user_id = @userId", new { userId, emailKey });
    }
}
