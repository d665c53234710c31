/*
 * Shows whether the mini-game is on and offers one button that posts the opposite state. The value
 * read decides the wording, the hidden target value and the stamp; SaveAsync checks the target,
 * passes it with the stamp to ContentChanges and redirects back with the outcome's notice code.
 */
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>The mini-game flag the app reads at start ("minigame": "1" shows the game).</summary>
internal static class FlagPage
{
    public const string MiniGame = "minigame";

    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/minijogo", ShowAsync);
        pages.MapPost("/minijogo", SaveAsync);
    }

    private static async Task<IResult> ShowAsync(HttpContext http, ConsoleQueries q, CancellationToken ct)
    {
        var value = await q.FlagAsync(MiniGame, ct);
        // Any value but "1" counts as off, and the button then offers "1".
        var on = value == "1";
        // The form sends the wanted state and not an order to toggle, so posting it twice asks for
        // the same value.
        var body = H($"""
            <p>O minijogo está <strong id="estado">{(on ? "ligado" : "desligado")}</strong>. Os aparelhos leem o sinalizador ao abrir o app.</p>
            <form method="post" action="/admin/minijogo">{Layout.Token(http)}<input type="hidden" name="marca" value="{ContentChanges.FlagStamp(value)}">
            <input type="hidden" name="valor" value="{(on ? "0" : "1")}"><button type="submit">{(on ? "Desligar o minijogo" : "Ligar o minijogo")}</button></form>
            """);
        return Layout.Page(http, "Minijogo", body);
    }

    private static async Task<IResult> SaveAsync(HttpContext http, ContentChanges changes, CancellationToken ct)
    {
        var form = await http.Request.ReadFormAsync(ct);
        var value = form["valor"].ToString();
        // The hidden field comes back from the browser and may hold anything, so it is checked
        // before it is stored.
        if (value is not ("0" or "1")) return Results.Redirect($"/admin/minijogo?aviso={Notices.Invalid}");
        var result = await changes.SetFlagAsync(ConsoleSession.Of(http).Email, MiniGame, value, form["marca"].ToString(), ct);
        return Results.Redirect($"/admin/minijogo?aviso={Notices.For(result)}");
    }
}
