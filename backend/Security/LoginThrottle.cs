using Backend.Storage;
using Dapper;

namespace Backend.Security;

/// <summary>
/// Slows and then stops password guessing, per account and per client address (see
/// <see cref="LoginThrottleOptions"/>). The counts live in the database, so every instance
/// applies the same limits. A blocked attempt is refused before the password is hashed.
/// </summary>
internal sealed class LoginThrottle(Database db, TimeProvider time, BackendOptions options)
{
    private LoginThrottleOptions Rules => options.LoginThrottle;

    public readonly record struct State(bool Blocked, bool AccountHasFailures);

    public static string AccountKey(string email) => "account:" + UserRow.KeyOf(email);

    public static string ClientKey(HttpContext http) => "client:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown");

    public async Task<State> CheckAsync(string accountKey, string clientKey, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<(string Key, long Blocked_Until)>(
            "SELECT key, blocked_until FROM login_failures WHERE key = @accountKey OR key = @clientKey", new { accountKey, clientKey })).AsList();
        var now = Clock.NowMs(time);
        return new State(rows.Any(r => r.Blocked_Until > now), rows.Any(r => r.Key == accountKey));
    }

    public Task RecordFailureAsync(string accountKey, string clientKey, CancellationToken ct)
    {
        var now = Clock.NowMs(time);
        var forgetBefore = now - Rules.LockMinutes * 60_000L;
        return db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("DELETE FROM login_failures WHERE updated_at < @forgetBefore AND blocked_until < @now", new { forgetBefore, now }, tx);
            foreach (var (key, factor) in new[] { (accountKey, 1), (clientKey, Rules.ClientFactor) })
            {
                var failures = await c.ExecuteScalarAsync<long>(
                    "INSERT INTO login_failures (key, failures, blocked_until, updated_at) VALUES (@key, 1, 0, @now) " +
                    "ON CONFLICT (key) DO UPDATE SET failures = login_failures.failures + 1, updated_at = excluded.updated_at RETURNING failures",
                    new { key, now }, tx);
                var blockedUntil = now + (long)Penalty(failures, factor).TotalMilliseconds;
                await c.ExecuteAsync("UPDATE login_failures SET blocked_until = @blockedUntil WHERE key = @key", new { key, blockedUntil }, tx);
            }
        }, ct);
    }

    /// <summary>A good password clears the account's count (an address's count only runs out).</summary>
    public Task ForgetAsync(string accountKey, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM login_failures WHERE key = @accountKey", new { accountKey }, tx), ct);

    /// <summary>How long the next attempt waits after the given number of failures.</summary>
    internal TimeSpan Penalty(long failures, int factor)
    {
        if (failures >= (long)Rules.LockFailures * factor) return TimeSpan.FromMinutes(Rules.LockMinutes);
        var over = failures - (long)Rules.FreeFailures * factor;
        if (over <= 0) return TimeSpan.Zero;
        var seconds = Rules.DelaySeconds * Math.Pow(2, Math.Min(over - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, Rules.MaxDelaySeconds));
    }
}
