/*
 * Turns the outcome of a change into a short code for the redirect's address, and that code back
 * into a message on the page loaded next. The save handlers put the result of For in the "aviso"
 * query value and Show looks it up there, so both must use the same codes.
 */
namespace Backend.AdminConsole;

/// <summary>What a page says after a form was posted, named by a fixed code in its address (never text from the request).</summary>
internal static class Notices
{
    public const string Saved = "salvo";
    public const string Changed = "alterado";
    public const string Invalid = "invalido";
    public const string Missing = "inexistente";

    private static readonly Dictionary<string, (string Kind, string Text)> Texts = new(StringComparer.Ordinal)
    {
        [Saved] = ("ok", "Alteração salva."),
        [Changed] = ("aviso", "Outra pessoa alterou este item enquanto você o editava: nada foi gravado. Veja abaixo como ele está agora e refaça a alteração se ainda quiser."),
        [Invalid] = ("erro", "Os valores enviados não são válidos; nada foi gravado."),
        [Missing] = ("erro", "O item não existe mais."),
    };

    /// <summary>
    /// An outcome without an arm of its own, a newly added one included, is shown as invalid
    /// values.
    /// </summary>
    public static string For(ChangeResult r) => r.Outcome switch
    {
        ChangeOutcome.Done => Saved,
        ChangeOutcome.Conflict => Changed,
        ChangeOutcome.NotFound => Missing,
        _ => Invalid,
    };

    public static Markup Show(HttpContext http)
    {
        var code = http.Request.Query["aviso"].ToString();
        // A code outside the table, or none at all, shows nothing; the match is ordinal, so
        // "Salvo" finds no text.
        return Texts.TryGetValue(code, out var n) ? Html.H($"<p class=\"aviso {n.Kind}\" role=\"status\">{n.Text}</p>") : Markup.Empty;
    }
}
