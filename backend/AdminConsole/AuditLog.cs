using Backend.Storage;
using Dapper;

namespace Backend.AdminConsole;

internal sealed class AuditRow
{
    public long At { get; set; }
    public string Actor { get; set; } = "";
    public string Action { get; set; } = "";
    public string Item { get; set; } = "";
    public string Detail { get; set; } = "";
}

/// <summary>Who changed what and when: an admin's e-mail, or <see cref="SystemActor"/> for an admin command.</summary>
internal sealed class AuditLog(Database db, TimeProvider time)
{
    /// <summary>The name an admin command writes: it runs on the server's own machine, with no account.</summary>
    public const string SystemActor = "sistema (comando de administração)";

    public Task WriteAsync(string actor, string action, string item, string detail, CancellationToken ct) =>
        db.WriteOneAsync("INSERT INTO audit_log (at, actor, action, item, detail) VALUES (@at, @actor, @action, @item, @detail)",
            new { at = Clock.NowMs(time), actor, action, item, detail }, ct);

    public const string CountSql = "SELECT COUNT(*) FROM audit_log";
    public const string PageSql = "SELECT at, actor, action, item, detail FROM audit_log ORDER BY id DESC LIMIT @size OFFSET @skip";

    public async Task<(IReadOnlyList<AuditRow> Rows, long Total)> PageAsync(int page, int size, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await ConsoleQueries.PageAsync<AuditRow>(c, CountSql, PageSql, new { size, skip = (long)page * size }, ct);
    }
}
