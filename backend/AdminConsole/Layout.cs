/*
 * Builds the HTML frame of the console's pages through Html.H, which escapes plain values and
 * keeps Markup as it is. Page expects the signed-in admin in HttpContext.Items, put there earlier
 * in the request; without one it leaves out the menu and the sign-out form. Pager and PageOf share
 * one convention: pages count from 0 in code and from 1 in the address.
 */
using Microsoft.AspNetCore.Antiforgery;

namespace Backend.AdminConsole;

/// <summary>The frame of every console page: menu, the signed-in admin, the sign-out form, the page's own scripts (files of this server only).</summary>
internal static class Layout
{
    /// <summary>
    /// Shown in this order; each path is also the prefix that marks the current entry.
    /// </summary>
    private static readonly (string Path, string Label)[] Menu =
    [
        ("/admin/visualizacoes", "Visualizações"),
        ("/admin/marcadores", "Marcadores"),
        ("/admin/videos360", "Vídeos 360"),
        ("/admin/areas", "Áreas"),
        ("/admin/usuarios", "Usuários"),
        ("/admin/minijogo", "Minijogo"),
        ("/admin/auditoria", "Auditoria"),
    ];

    /// <summary>The hidden antiforgery field every form carries.</summary>
    public static Markup Token(HttpContext http)
    {
        // This also sets the antiforgery cookie on the response, so it must run before the
        // response starts.
        var tokens = http.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(http);
        return Html.H($"<input type=\"hidden\" name=\"{tokens.FormFieldName}\" value=\"{tokens.RequestToken}\">");
    }

    public static IResult Page(HttpContext http, string title, Markup body, params string[] scripts)
    {
        var admin = http.Items.TryGetValue(ConsoleSession.ItemKey, out var a) ? a as AdminRow : null;
        var path = http.Request.Path.Value ?? "";
        // A prefix match keeps a section marked on its subpages: "/admin/areas/5" marks "Áreas".
        var menu = admin is null ? Markup.Empty : Html.H($"""
            <nav><ul>{Html.Join(Menu.Select(m => Html.H($"<li><a href=\"{m.Path}\"{(path.StartsWith(m.Path, StringComparison.Ordinal) ? new Markup(" aria-current=\"page\"") : Markup.Empty)}>{m.Label}</a></li>")))}</ul>
            <form method="post" action="/admin/sair" class="sair">{Token(http)}<span>{admin.Email}</span> <button type="submit">Sair</button></form></nav>
            """);
        var page = Html.H($"""
            <!DOCTYPE html>
            <html lang="pt-BR">
            <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · Console App 360</title>
            <link rel="stylesheet" href="/admin/static/console.css">
            {Html.Join(scripts.Select(s => Html.H($"<script src=\"/admin/static/{s}\" defer></script>")))}</head>
            <body><header><strong>Console App 360</strong>{menu}</header>
            <main><h1>{title}</h1>{Notices.Show(http)}{body}</main></body></html>
            """);
        return Results.Content(page.Value, "text/html; charset=utf-8");
    }

    /// <summary>Links to the other pages of a list.</summary>
    public static Markup Pager(string path, string query, int page, long total, int size)
    {
        // Division rounded up, for a size above zero: 41 items at 20 a page give 60 / 20 = 3. An
        // empty list gives 0, raised to 1.
        var pages = Math.Max(1, (int)((total + size - 1) / size));
        if (pages <= 1) return Markup.Empty;
        // The query follows the page number directly, so it must be empty or start with "&".
        string Link(int p) => $"{path}?pagina={p + 1}{query}";
        var prev = page > 0 ? Html.H($"<a href=\"{Link(page - 1)}\" rel=\"prev\">‹ Anterior</a>") : Markup.Empty;
        var next = page + 1 < pages ? Html.H($"<a href=\"{Link(page + 1)}\" rel=\"next\">Próxima ›</a>") : Markup.Empty;
        return Html.H($"<p class=\"paginas\">{prev} Página {page + 1} de {pages} ({total} itens) {next}</p>");
    }

    /// <summary>The page asked for in "pagina" (from 1 in the address, from 0 here).</summary>
    public static int PageOf(HttpContext http) =>
        int.TryParse(http.Request.Query["pagina"], out var p) && p > 0 && p < 1_000_000 ? p - 1 : 0;
}
