using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Storage;

/// <summary>
/// Opens connections to the configured database. Every statement of the service runs through
/// Dapper with named parameters; the SQL text is shared by SQLite and PostgreSQL except the schema.
/// </summary>
internal sealed class Database
{
    // SQLite takes one writer at a time. Writers of this process queue here without holding a
    // thread; only the one whose turn it is waits (briefly) on the file lock, so a lock held by
    // another process costs one thread, not the whole pool, and reads keep being served.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);
    private readonly TimeSpan _writeWait;

    public Database(DatabaseKind kind, string connectionString, TimeSpan? writeWait = null)
    {
        Kind = kind;
        ConnectionString = connectionString;
        _writeWait = writeWait ?? TimeSpan.FromSeconds(2);
    }

    public DatabaseKind Kind { get; }

    public string ConnectionString { get; }

    /// <summary>The SQLite file of the default connection; null for PostgreSQL or a named SQLite file.</summary>
    public string? DefaultSqliteFile { get; private init; }

    public static Database FromOptions(BackendOptions options)
    {
        var cs = options.ConnectionString?.Trim() ?? "";
        var wait = TimeSpan.FromMilliseconds(options.SqliteWriteWaitMilliseconds);
        // The busy time-out is in whole seconds; the queue above does most of the waiting.
        var busySeconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        if (cs.Length == 0)
        {
            var file = Path.Combine(options.DataFolder, "backend.db");
            return new Database(DatabaseKind.Sqlite, new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = busySeconds }.ToString(), wait)
            {
                DefaultSqliteFile = file,
            };
        }
        if (cs.StartsWith("Data Source=", StringComparison.OrdinalIgnoreCase) || cs.StartsWith("Filename=", StringComparison.OrdinalIgnoreCase))
            return new Database(DatabaseKind.Sqlite, new SqliteConnectionStringBuilder(cs) { DefaultTimeout = busySeconds }.ToString(), wait);
        return new Database(DatabaseKind.Postgres, cs);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        DbConnection connection = Kind == DatabaseKind.Sqlite
            ? new SqliteConnection(ConnectionString)
            : new NpgsqlConnection(ConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. On SQLite the transaction
    /// takes the write lock at once (so a read inside it sees the row it then changes) and waits
    /// its turn behind the other writers of this process; <see cref="DatabaseBusyException"/> when
    /// the database stays locked longer than the write wait. <paramref name="ct"/> is honoured up to
    /// the commit: a cancelled request changes nothing.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        var gated = Kind == DatabaseKind.Sqlite;
        if (gated && !await _sqliteWriter.WaitAsync(_writeWait, ct))
            throw new DatabaseBusyException();
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var tx = await BeginAsync(connection, ct);
            var result = await work(connection, tx);
            ct.ThrowIfCancellationRequested();
            await tx.CommitAsync(CancellationToken.None);
            return result;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // SQLITE_BUSY, SQLITE_LOCKED
        {
            throw new DatabaseBusyException(e);
        }
        finally
        {
            if (gated) _sqliteWriter.Release();
        }
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct = default) =>
        WriteAsync<bool>(async (c, tx) => { await work(c, tx); return true; }, ct);

    private static async Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct) =>
        connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: false) // BEGIN IMMEDIATE
            : await connection.BeginTransactionAsync(ct);

    /// <summary>Closes the idle pooled connections of this database, so that a stopped server (or a
    /// finished admin command) holds no connection slots of a shared PostgreSQL and no SQLite file handles.</summary>
    public void ReleaseConnections()
    {
        if (Kind == DatabaseKind.Sqlite)
        {
            using var sqlite = new SqliteConnection(ConnectionString);
            SqliteConnection.ClearPool(sqlite);
        }
        else
        {
            using var postgres = new NpgsqlConnection(ConnectionString);
            NpgsqlConnection.ClearPool(postgres);
        }
    }

    public static bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>A description without credentials, for the start-up log.</summary>
    public string Describe()
    {
        if (Kind == DatabaseKind.Sqlite)
            return "SQLite " + new SqliteConnectionStringBuilder(ConnectionString).DataSource;
        var b = new NpgsqlConnectionStringBuilder(ConnectionString);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }
}
