/*
 * Shows one page of the audit log as a table. The handler takes the page number from the request
 * and the page size from the options, gets the rows and the total from one call, and hands the
 * total to the pager.
 */
using System.Globalization;
using Backend.Admin;
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>Who changed what, and when (São Paulo time), newest first.</summary>
internal static class AuditPage
{
    public static void Map(RouteGroupBuilder pages) => pages.MapGet("/auditoria", ShowAsync).WithMetadata(SessionInPageQuery.Instance);

    private static async Task<IResult> ShowAsync(HttpContext http, ConsoleQueries q, BackendOptions options, CancellationToken ct)
    {
        var page = Layout.PageOf(http);
        var size = options.AdminConsole.PageSize;
        // A null read ends in an empty result, so no page is built here in that case.
        if (await q.AuditAsync(http, page, size, ct) is not { } read) return Results.Empty;
        var (rows, total) = read;
        // r.At is in Unix milliseconds and is converted to the zone before formatting: 0 at UTC-3
        // would read 31/12/1969 21:00:00.
        var items = Join(rows.Select(r => H($"""
            <tr><td>{TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(r.At), ViewChart.Zone).ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture)}</td>
            <td>{r.Actor}</td><td>{r.Action}</td><td>{r.Item}</td><td>{r.Detail}</td></tr>
            """)));
        return Layout.Page(http, "Auditoria", H($"""
            <table id="auditoria"><thead><tr><th>Quando</th><th>Quem</th><th>O quê</th><th>Item</th><th>Detalhe</th></tr></thead><tbody>{items}</tbody></table>
            {Layout.Pager("/admin/auditoria", "", page, total, size)}
            """));
    }
}
