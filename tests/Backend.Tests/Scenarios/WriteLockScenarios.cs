/*
 * Holds SQLite's write lock from a second connection and sends a burst of writes and reads at the
 * backend. Writes must give up with the failure word after a short wait, while files and dataset
 * reads are answered as usual. Once the lock is released, a write must succeed again.
 */
using System.Net;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>Another process holding SQLite's write lock: writes answer the failure word, everything else is served.</summary>
public sealed class WriteLockScenarios
{
    [Fact]
    public async Task While_another_connection_holds_the_write_lock_reads_and_files_are_served_and_writes_answer_error()
    {
        // A short lock wait lets the blocked writes give up well inside the 20-second guard below.
        await using var b = await TestBackend.StartAsync(configure: o => o.SqliteWriteWaitMilliseconds = 300);
        await b.CallAsync("users", "insert", Command(("nome", "Ana"), ("email", "ana@x.com"), ("password", "pw")));
        // Gives the default client a session, which the updates in the burst are sent with.
        await b.CallAsync("users", "login", Command(("email", "ana@x.com"), ("password", "pw")));
        await using var holder = new SqliteConnection($"Data Source={Path.Combine(b.Options.DataFolder, "backend.db")};Pooling=False");
        await holder.OpenAsync();
        await using var held = holder.BeginTransaction(deferred: false); // BEGIN IMMEDIATE: the write lock, until disposed
        await using (var write = holder.CreateCommand())
        {
            write.Transaction = held;
            // Leaves every value as it was, yet counts as a write inside the held transaction.
            write.CommandText = "UPDATE flags SET value = value";
            await write.ExecuteNonQueryAsync();
        }

        // Only described here: the sequence is lazy, so no request starts until Task.WhenAll runs
        // through it. Even numbers register new users, odd ones update the logged-in one.
        var writes = Enumerable.Range(0, 48).Select(i => i % 2 == 0
            ? b.CallAsync("users", "insert", Command(("nome", "N"), ("email", $"n{i}@x.com"), ("password", "pw")), b.NewClient())
            : b.CallAsync("users", "update", Command(("city", $"C{i}"), ("user_id", "1"))));
        var reads = Enumerable.Range(0, 48).Select(i => (i % 3) switch
        {
            0 => b.GetAsync("data/marca_praia.dat").ContinueWith(t => { using var r = t.Result; return r.StatusCode.ToString(); }),
            1 => b.GetAsync("data/nothing.dat").ContinueWith(t => { using var r = t.Result; return r.StatusCode.ToString(); }),
            _ => b.CallAsync("dataset", "get"),
        });
        var all = Task.WhenAll(writes.Concat(reads));

        // Every request is answered while the lock is still held (a stall would run into the guard).
        var replies = await all.WaitAsync(TimeSpan.FromSeconds(20));
        // WhenAll keeps the order of its tasks, so the first 48 replies belong to the writes and
        // the rest to the reads, 16 of each kind.
        Assert.All(replies.Take(48), r => Assert.Equal("error", r));
        Assert.Equal(16, replies.Skip(48).Count(r => r == nameof(HttpStatusCode.OK)));
        Assert.Equal(16, replies.Skip(48).Count(r => r == nameof(HttpStatusCode.NotFound)));
        Assert.Equal(16, replies.Skip(48).Count(r => r.StartsWith("[{", StringComparison.Ordinal)));

        await held.RollbackAsync();
        // Shows that the lock caused the errors, since the same kind of insert now works.
        Assert.Equal("success", await b.CallAsync("users", "insert", Command(("nome", "N"), ("email", "after@x.com"), ("password", "pw"))));
    }
}
