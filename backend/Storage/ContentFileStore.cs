using System.Data.Common;
using Dapper;

namespace Backend.Storage;

/// <summary>The size and SHA-256 of every content file as its version was published: what the store must
/// hold. Written after the store took the file, so a row never names a file the store lacks.</summary>
internal sealed class ContentFileRow
{
    public string Kind { get; set; } = "";
    public string Name { get; set; } = "";
    public long Size { get; set; }
    public string Sha256 { get; set; } = "";
}

internal sealed class ContentFileStore(Database db)
{
    public async Task<IReadOnlyList<ContentFileRow>> AllAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<ContentFileRow>("SELECT kind, name, size, sha256 FROM content_files ORDER BY kind, name")).AsList();
    }

    /// <summary>Removes a one-time flag; true only for the caller that removed it.</summary>
    public async Task<bool> TakeFlagAsync(string name, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM flags WHERE name = @name", new { name }) == 1;
    }

    /// <summary>Records files; with <paramref name="onlyNew"/> a file that has a row keeps it.</summary>
    public async Task RecordAsync(IEnumerable<ContentFileRow> rows, bool onlyNew, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await RecordAsync(c, tx, rows, onlyNew);
        await tx.CommitAsync(ct);
    }

    internal static async Task RecordAsync(DbConnection c, DbTransaction tx, IEnumerable<ContentFileRow> rows, bool onlyNew)
    {
        var sql = "INSERT INTO content_files (kind, name, size, sha256) VALUES (@Kind, @Name, @Size, @Sha256) ON CONFLICT (kind, name) DO " +
            (onlyNew ? "NOTHING" : "UPDATE SET size = excluded.size, sha256 = excluded.sha256");
        foreach (var row in rows)
            await c.ExecuteAsync(sql, row, tx);
    }
}
