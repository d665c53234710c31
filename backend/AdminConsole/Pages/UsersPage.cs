/*
 * Lists the app's users a page at a time and offers two actions on each row. ListAsync reads the
 * search text and page number, gets the rows and total from ConsoleQueries, and draws two small
 * forms per user. Those forms post to SetTypeAsync and RevokeAsync, which leave the work to
 * ContentChanges and redirect back to the list with a notice. The stamp drawn into the type form
 * travels back with the post, so the change can be compared with what the admin saw.
 */
using System.Globalization;
using Backend.Admin;
using Backend.Storage;
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>The app's users: search, type and last login; sessions ended and type changed. Passwords are never shown nor set here.</summary>
internal static class UsersPage
{
    public static void Map(RouteGroupBuilder pages)
    {
        // Only the list carries this marker, because UsersAsync is given the request and looks the
        // session up along with its rows.
        pages.MapGet("/usuarios", ListAsync).WithMetadata(SessionInPageQuery.Instance);
        pages.MapPost("/usuarios/{id:long}/tipo", SetTypeAsync);
        pages.MapPost("/usuarios/{id:long}/sessoes", RevokeAsync);
    }

    private static async Task<IResult> ListAsync(HttpContext http, ConsoleQueries q, BackendOptions options, CancellationToken ct)
    {
        var search = http.Request.Query["busca"].ToString().Trim();
        // Longer text is cut, not refused; the cut text is also what the search box and the pager
        // links repeat.
        if (search.Length > 200) search = search[..200];
        var page = Layout.PageOf(http);
        var size = options.AdminConsole.PageSize;
        // A null read carries no rows to draw, so the request ends with an empty result.
        if (await q.UsersAsync(http, search, page, size, ct) is not { } read) return Results.Empty;
        var (rows, total) = read;
        var token = Layout.Token(http);
        var items = Join(rows.Select(u =>
        {
            // Only Id, Type and Email are filled in, so a new name or a later login does not make
            // an open form stale.
            var stamp = ContentChanges.UserStamp(new UserRow { Id = u.Id, Type = u.Type, Email = u.Email });
            var last = u.Last_Login is { } ms
                ? TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), ViewChart.Zone).ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture)
                : "nunca";
            var types = Join(UserRow.Types.Select(t => H($"<option value=\"{t}\"{(t == u.Type ? new Markup(" selected") : Markup.Empty)}>{t}</option>")));
            return H($"""
                <tr id="usuario-{u.Id}"><td>{u.Name}</td><td>{u.Email}</td>
                <td><form method="post" action="/admin/usuarios/{u.Id}/tipo" class="linha">{token}<input type="hidden" name="marca" value="{stamp}">
                <select name="tipo">{types}</select><button type="submit">Mudar tipo</button></form></td>
                <td>{last}</td>
                <td><form method="post" action="/admin/usuarios/{u.Id}/sessoes">{token}<button type="submit">Encerrar sessões</button></form></td></tr>
                """);
        }));
        // Keeps the search while paging: "ana b" adds "&busca=ana%20b", and an empty search adds
        // nothing.
        var query = search.Length == 0 ? "" : "&busca=" + Uri.EscapeDataString(search);
        var body = H($"""
            <form method="get" action="/admin/usuarios" class="busca"><label>Buscar por e-mail ou nome <input type="search" name="busca" value="{search}"></label><button type="submit">Buscar</button></form>
            <table id="usuarios"><thead><tr><th>Nome</th><th>E-mail</th><th>Tipo</th><th>Último login</th><th>Sessões</th></tr></thead><tbody>{items}</tbody></table>
            {Layout.Pager("/admin/usuarios", query, page, total, size)}
            """);
        return Layout.Page(http, "Usuários", body);
    }

    private static async Task<IResult> SetTypeAsync(HttpContext http, long id, ContentChanges changes, CancellationToken ct)
    {
        var form = await http.Request.ReadFormAsync(ct);
        var result = await changes.SetUserTypeAsync(ConsoleSession.Of(http).Email, id, form["tipo"].ToString(), form["marca"].ToString(), ct);
        // Redirecting after the post means a browser reload repeats the list, not the change; the
        // fragment points at the user's row.
        return Results.Redirect($"/admin/usuarios?aviso={Notices.For(result)}#usuario-{id}");
    }

    private static async Task<IResult> RevokeAsync(HttpContext http, long id, ContentChanges changes, CancellationToken ct)
    {
        // No stamp is passed here, unlike the type change, so the age of the page does not matter.
        var result = await changes.RevokeSessionsAsync(ConsoleSession.Of(http).Email, id, ct);
        return Results.Redirect($"/admin/usuarios?aviso={Notices.For(result)}#usuario-{id}");
    }
}
