using System.Data.Common;
using Backend.Storage;
using Dapper;

namespace Backend.Security;

/// <summary>
/// Slows and then stops password guessing (see <see cref="LoginThrottleOptions"/>). An account is
/// locked by its own failures; a client address is only slowed, since many users may share it.
/// Each attempt on an account is counted before its password is hashed (<see cref="ReserveAsync"/>),
/// and a good password takes its count back (<see cref="SucceededAsync"/>), so attempts sent at once
/// cannot all pass a check made before any of them failed. An address counts only the passwords that
/// failed (<see cref="FailedAsync"/>): counting its attempts in flight would slow a crowd of users
/// behind one address who all log in at the same moment with the right passwords. The counts live in the database, so every
/// instance applies the same limits; within one instance one password per account is checked at a
/// time (<see cref="EnterAsync"/>).
/// </summary>
internal sealed class LoginThrottle(Database db, TimeProvider time, BackendOptions options)
{
    private readonly Dictionary<string, Turn> _turns = new(StringComparer.Ordinal);
    private long _lastCleanup = long.MinValue / 2;

    private LoginThrottleOptions Rules => options.LoginThrottle;

    /// <summary>An attempt counted in advance; <see cref="Allowed"/> false when the account or address must
    /// first wait <see cref="Wait"/> (nothing was counted then).</summary>
    public readonly record struct Reservation(bool Allowed, TimeSpan Wait, string AccountKey, string ClientKey);

    public static string AccountKey(string email) => "account:" + UserRow.KeyOf(email);

    public static string ClientKey(System.Net.IPAddress? client) => "client:" + (client?.ToString() ?? "unknown");

    /// <summary>How long the account or address must still wait (zero: an attempt may be made). A read only, so a
    /// flood of attempts on a locked account is refused without queueing for its turn or for a write.</summary>
    public async Task<TimeSpan> WaitAsync(string accountKey, string clientKey, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var blockedUntil = await c.ExecuteScalarAsync<long?>(
            "SELECT MAX(blocked_until) FROM login_failures WHERE key = @accountKey OR key = @clientKey", new { accountKey, clientKey }) ?? 0;
        return TimeSpan.FromMilliseconds(Math.Max(0, blockedUntil - Clock.NowMs(time)));
    }

    /// <summary>Waits for the account's turn: attempts on one account queue here, so each sees the count the one before left.</summary>
    public async Task<IDisposable> EnterAsync(string accountKey, CancellationToken ct)
    {
        Turn turn;
        lock (_turns)
        {
            if (!_turns.TryGetValue(accountKey, out turn!)) _turns[accountKey] = turn = new Turn(this, accountKey);
            turn.Users++;
        }
        try
        {
            await turn.Gate.WaitAsync(ct);
        }
        catch
        {
            turn.Leave(holdsGate: false);
            throw;
        }
        return turn;
    }

    /// <summary>Counts an attempt on the account before its password is checked, unless the account or
    /// the address must still wait.</summary>
    public Task<Reservation> ReserveAsync(string accountKey, string clientKey, CancellationToken ct)
    {
        var now = Clock.NowMs(time);
        var lockRows = db.Kind == DatabaseKind.Postgres ? " FOR UPDATE" : ""; // SQLite: the transaction already holds the write lock
        return db.WriteAsync(async (c, tx) =>
        {
            var blockedUntil = await c.ExecuteScalarAsync<long?>(
                "SELECT MAX(blocked_until) FROM (SELECT blocked_until FROM login_failures WHERE key = @accountKey OR key = @clientKey" + lockRows + ") AS r",
                new { accountKey, clientKey }, tx) ?? 0;
            if (blockedUntil > now) return new Reservation(false, TimeSpan.FromMilliseconds(blockedUntil - now), accountKey, clientKey);
            await CountAsync(c, tx, accountKey, now, ForgetBefore(now), AccountPenalty);
            return new Reservation(true, TimeSpan.Zero, accountKey, clientKey);
        }, ct);
    }

    /// <summary>A password that failed: the address's count grows, and with it the wait of its next attempts.</summary>
    public Task FailedAsync(Reservation r, CancellationToken ct)
    {
        var now = Clock.NowMs(time);
        return db.WriteAsync((c, tx) => CountAsync(c, tx, r.ClientKey, now, ForgetBefore(now), ClientPenalty), ct);
    }

    /// <summary>A good password, inside the transaction that stores its session: the account's count is cleared.</summary>
    public static Task SucceededAsync(DbConnection c, DbTransaction tx, Reservation r) =>
        c.ExecuteAsync("DELETE FROM login_failures WHERE key = @AccountKey", new { r.AccountKey }, tx);

    /// <summary>Drops the counts that ran out, at most once a minute: only to keep the table small, since a
    /// count that ran out starts again anyway. Failures here are harmless (the rows go next time).</summary>
    public async Task ForgetOldAsync(CancellationToken ct)
    {
        var now = Clock.NowMs(time);
        var last = Interlocked.Read(ref _lastCleanup);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _lastCleanup, now, last) != last) return;
        var forgetBefore = ForgetBefore(now);
        try
        {
            await db.WriteAsync((c, tx) => c.ExecuteAsync(
                "DELETE FROM login_failures WHERE updated_at < @forgetBefore AND blocked_until < @now", new { forgetBefore, now }, tx), ct);
        }
        catch (Exception e) when (e is DbException or DatabaseBusyException)
        {
            // Another instance cleaning at the same moment, or the database busy: the next failure tries again.
        }
    }

    /// <summary>A count whose last failure is older than this (and that blocks nothing) has run out.</summary>
    private long ForgetBefore(long now) => now - Rules.LockMinutes * 60_000L;

    private static async Task<long> CountAsync(DbConnection c, DbTransaction tx, string key, long now, long forgetBefore, Func<long, TimeSpan> penalty)
    {
        var failures = await c.ExecuteScalarAsync<long>(
            "INSERT INTO login_failures (key, failures, blocked_until, updated_at) VALUES (@key, 1, 0, @now) " +
            "ON CONFLICT (key) DO UPDATE SET failures = CASE WHEN login_failures.updated_at < @forgetBefore AND login_failures.blocked_until < @now " +
            "THEN 1 ELSE login_failures.failures + 1 END, updated_at = excluded.updated_at RETURNING failures",
            new { key, now, forgetBefore }, tx);
        var blockedUntil = now + (long)penalty(failures).TotalMilliseconds;
        await c.ExecuteAsync("UPDATE login_failures SET blocked_until = @blockedUntil WHERE key = @key", new { key, blockedUntil }, tx);
        return blockedUntil;
    }

    /// <summary>How long the next attempt on an account waits after the given number of failures.</summary>
    internal TimeSpan AccountPenalty(long failures) =>
        failures >= Rules.LockFailures ? TimeSpan.FromMinutes(Rules.LockMinutes) : Delay(failures - Rules.FreeFailures);

    /// <summary>How long the next attempt from an address waits: it grows with the address's failures but
    /// never becomes a lock, so one address cannot keep the others behind it out.</summary>
    internal TimeSpan ClientPenalty(long failures) => Delay(failures - (long)Rules.FreeFailures * Rules.ClientFactor);

    private TimeSpan Delay(long over)
    {
        if (over <= 0) return TimeSpan.Zero;
        var seconds = Rules.DelaySeconds * Math.Pow(2, Math.Min(over - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, Rules.MaxDelaySeconds));
    }

    private sealed class Turn(LoginThrottle owner, string key) : IDisposable
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Users;

        public void Dispose() => Leave(holdsGate: true);

        public void Leave(bool holdsGate)
        {
            if (holdsGate) Gate.Release();
            lock (owner._turns)
                if (--Users == 0) owner._turns.Remove(key);
        }
    }
}
