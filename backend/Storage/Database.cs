using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Storage;

/// <summary>
/// Opens connections to the configured database. Every statement of the service runs through
/// Dapper with named parameters; the SQL text is shared by SQLite and PostgreSQL except the schema.
/// </summary>
internal sealed class Database
{
    // SQLite takes one writer at a time: this process's writes go through one writer of their own.
    private readonly object _writerGate = new();
    private readonly TimeSpan _writeWait;
    private SqliteWriter? _writer;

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
        return new Database(DatabaseKind.Postgres, WithServiceDefaults(cs));
    }

    /// <summary>
    /// The service runs the same few statements over and over on pooled connections, so unless the
    /// connection string says otherwise: statements used twice are prepared on their connection (the
    /// server parses and plans them once, not per request), and a connection going back to the pool
    /// is not reset (the service sets no session state; the reset is one more statement for the
    /// server per request).
    /// </summary>
    internal static string WithServiceDefaults(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Has(params string[] keys) => keys.Any(given.ContainsKey);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Has("Max Auto Prepare", "MaxAutoPrepare")) b.MaxAutoPrepare = 64;
        if (!Has("Auto Prepare Min Usages", "AutoPrepareMinUsages")) b.AutoPrepareMinUsages = 2;
        if (!Has("No Reset On Close", "NoResetOnClose")) b.NoResetOnClose = true;
        return b.ConnectionString;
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
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.TooManyConnections)
        {
            // The server's connection slots are taken (several instances' pools add up): a refused request, not a crash.
            await connection.DisposeAsync();
            throw new DatabaseBusyException(e);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction and commits it. On SQLite the work queues for
    /// the process's one writer (<see cref="SqliteWriter"/>), which holds the write lock while it
    /// runs (so a read inside it sees the row it then changes); <see cref="DatabaseBusyException"/>
    /// when the database stays locked longer than the write wait. <paramref name="ct"/> is
    /// honoured up to the commit: a cancelled request changes nothing.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (Kind == DatabaseKind.Sqlite) return await Writer().WriteAsync(work, ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var result = await work(connection, tx);
        ct.ThrowIfCancellationRequested();
        await tx.CommitAsync(CancellationToken.None);
        return result;
    }

    /// <summary>
    /// Runs one statement that writes, committed before it returns. On SQLite it queues for the
    /// writer like <see cref="WriteAsync{T}"/>; on PostgreSQL a single statement is its own
    /// transaction, so it is sent alone, without the two extra round trips of BEGIN and COMMIT.
    /// A request cancelled before the statement is sent changes nothing.
    /// </summary>
    public async Task<int> WriteOneAsync(string sql, object parameters, CancellationToken ct = default)
    {
        if (Kind == DatabaseKind.Sqlite) return await Writer().WriteAsync((c, tx) => c.ExecuteAsync(sql, parameters, tx), ct);
        await using var connection = await OpenAsync(ct);
        ct.ThrowIfCancellationRequested();
        return await connection.ExecuteAsync(sql, parameters);
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct = default) =>
        WriteAsync<bool>(async (c, tx) => { await work(c, tx); return true; }, ct);

    private SqliteWriter Writer()
    {
        lock (_writerGate) return _writer ??= new SqliteWriter(ConnectionString, _writeWait);
    }

    /// <summary>Closes the idle pooled connections of this database, so that a stopped server (or a
    /// finished admin command) holds no connection slots of a shared PostgreSQL and no SQLite file handles.</summary>
    public void ReleaseConnections()
    {
        lock (_writerGate)
        {
            _writer?.Dispose();
            _writer = null;
        }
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
