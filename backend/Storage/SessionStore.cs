using System.Data.Common;
using Backend.Security;
using Dapper;

namespace Backend.Storage;

/// <summary>Login sessions, kept in the database so that any instance can check them and an admin can revoke them.</summary>
internal sealed class SessionStore(Database db, TimeProvider time)
{
    /// <summary>
    /// Makes a session for a password login and, in the same transaction, ends the one it replaces
    /// (<paramref name="replacedToken"/>): the old session ends only once the new one is stored,
    /// and a request cancelled before the commit leaves both as they were. The session is stored
    /// only while the user's credentials are still those of <paramref name="generation"/> (the ones
    /// the login checked); null when they changed meanwhile. <paramref name="alsoOnSuccess"/> writes in
    /// the same transaction once the session is stored.
    /// </summary>
    public Task<string?> CreateAsync(long userId, string emailKey, long generation, TimeSpan lifetime, string? replacedToken,
        Func<DbConnection, DbTransaction, Task>? alsoOnSuccess, CancellationToken ct)
    {
        var token = SessionToken.NewToken();
        var now = Clock.NowMs(time);
        // PostgreSQL: the shared row lock makes a password change that is under way finish first (its
        // new generation is then read here), or wait for this commit (and then end this session too).
        // SQLite: the transaction already holds the write lock.
        var lockRow = db.Kind == DatabaseKind.Postgres ? " FOR SHARE" : "";
        return db.WriteAsync<string?>(async (c, tx) =>
        {
            var current = await c.ExecuteScalarAsync<long?>("SELECT credential_generation FROM users WHERE id = @userId" + lockRow, new { userId }, tx);
            if (current != generation) return null;
            // Keep the table small: a user's dead sessions go when a new one is made.
            await c.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId AND (revoked = 1 OR expires_at <= @now)", new { userId, now }, tx);
            await c.ExecuteAsync(
                "INSERT INTO sessions (token_hash, user_id, email_key, created_at, expires_at, revoked) VALUES (@hash, @userId, @emailKey, @now, @expires, 0)",
                new { hash = SessionToken.HashOf(token), userId, emailKey, now, expires = now + (long)lifetime.TotalMilliseconds }, tx);
            if (!string.IsNullOrEmpty(replacedToken) && replacedToken.Length <= 200)
                await c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE token_hash = @hash", new { hash = SessionToken.HashOf(replacedToken) }, tx);
            if (alsoOnSuccess is not null) await alsoOnSuccess(c, tx);
            return token;
        }, ct);
    }

    /// <summary>The live session of a token; null when unknown, expired or revoked.</summary>
    public async Task<SessionRow?> FindAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<SessionRow>(
            "SELECT user_id, email_key, created_at FROM sessions WHERE token_hash = @hash AND revoked = 0 AND expires_at > @now",
            new { hash = SessionToken.HashOf(token), now = Clock.NowMs(time) });
    }

    /// <summary>Ends one session (a sign-out); true when a live session ended.</summary>
    public async Task<bool> RevokeAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        return await db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE token_hash = @hash AND revoked = 0",
            new { hash = SessionToken.HashOf(token) }, tx), ct) > 0;
    }

    public Task<int> RevokeAllOfUserAsync(long userId, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @userId AND revoked = 0", new { userId }, tx), ct);
}
