using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// The one writer of a SQLite database in this process. Writes queue here without holding a
/// request thread; a thread of its own takes what has queued, runs each write under a savepoint
/// of one transaction and commits them together, so a burst of writes costs one lock and one
/// commit instead of one hand-over per write. A write that fails (or whose request was cancelled)
/// is rolled back to its savepoint alone; its reply is given only after the commit. While another
/// process holds the lock, only this thread waits (the busy time-out), and writes that queued
/// longer than the write wait are answered <see cref="DatabaseBusyException"/>.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private const int MaxBatch = 256;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _connectionString;
    private readonly TimeSpan _wait;
    private readonly Thread _thread;
    private SqliteConnection? _connection;

    public SqliteWriter(string connectionString, TimeSpan wait)
    {
        _connectionString = connectionString;
        _wait = wait;
        _thread = new Thread(Run) { IsBackground = true, Name = "sqlite-writer" };
        _thread.Start();
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var job = new Job<T>(work, ct);
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteWriter));
        return job.Task;
    }

    private void Run()
    {
        var batch = new List<Job>(MaxBatch);
        var reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var job))
            {
                if (job.Ct.IsCancellationRequested) job.Cancel();
                else if (Stopwatch.GetElapsedTime(job.Queued) > _wait) job.Fail(new DatabaseBusyException());
                else batch.Add(job);
            }
            if (batch.Count > 0) RunBatch(batch);
        }
        _connection?.Dispose();
    }

    private void RunBatch(List<Job> batch)
    {
        var done = new List<Job>(batch.Count);
        try
        {
            var c = Connection();
            using var tx = c.BeginTransaction(deferred: false); // BEGIN IMMEDIATE: waits out a lock up to the busy time-out
            foreach (var job in batch)
            {
                tx.Save("w");
                try
                {
                    job.Run(c, tx);
                    if (job.Ct.IsCancellationRequested)
                    {
                        tx.Rollback("w");
                        job.Cancel();
                    }
                    else done.Add(job);
                    tx.Release("w");
                }
                catch (SqliteException e) when (IsBusy(e))
                {
                    throw;
                }
                catch (Exception e)
                {
                    tx.Rollback("w");
                    tx.Release("w");
                    job.Fail(e);
                }
            }
            tx.Commit();
            foreach (var job in done) job.Complete();
        }
        catch (Exception e)
        {
            var failure = e is SqliteException s && IsBusy(s) ? new DatabaseBusyException(e) : e;
            foreach (var job in batch) job.FailIfPending(failure);
            if (failure is not DatabaseBusyException) ResetConnection();
        }
    }

    private SqliteConnection Connection()
    {
        if (_connection is not null) return _connection;
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using (var pragma = c.CreateCommand())
        {
            // In WAL mode NORMAL syncs at checkpoints only: a commit survives the process being killed
            // (only a power cut can take the last commits), and a write costs no disk flush.
            pragma.CommandText = "PRAGMA synchronous=NORMAL";
            pragma.ExecuteNonQuery();
        }
        return _connection = c;
    }

    private void ResetConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    /// <summary>Ends the writer once the queued writes are done, and closes its connection.</summary>
    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(30));
    }

    private abstract class Job(CancellationToken ct)
    {
        public CancellationToken Ct { get; } = ct;
        public long Queued { get; } = Stopwatch.GetTimestamp();
        public abstract void Run(SqliteConnection c, SqliteTransaction tx);
        public abstract void Complete();
        public abstract void Cancel();
        public abstract void Fail(Exception e);
        public abstract void FailIfPending(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : Job(ct)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        // SQLite's async calls complete synchronously: waiting here blocks only this writer thread.
        public override void Run(SqliteConnection c, SqliteTransaction tx) => _result = work(c, tx).GetAwaiter().GetResult();

        public override void Complete() => _done.TrySetResult(_result);

        public override void Cancel() => _done.TrySetCanceled(Ct);

        public override void Fail(Exception e) => _done.TrySetException(e);

        public override void FailIfPending(Exception e) => _done.TrySetException(e);
    }
}
