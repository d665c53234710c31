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
    public Database(DatabaseKind kind, string connectionString)
    {
        Kind = kind;
        ConnectionString = connectionString;
    }

    public DatabaseKind Kind { get; }

    public string ConnectionString { get; }

    public static Database FromOptions(BackendOptions options)
    {
        var cs = options.ConnectionString?.Trim() ?? "";
        if (cs.Length == 0)
        {
            var file = Path.Combine(options.DataFolder, "backend.db");
            return new Database(DatabaseKind.Sqlite, new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString());
        }
        if (cs.StartsWith("Data Source=", StringComparison.OrdinalIgnoreCase) || cs.StartsWith("Filename=", StringComparison.OrdinalIgnoreCase))
            return new Database(DatabaseKind.Sqlite, cs);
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
