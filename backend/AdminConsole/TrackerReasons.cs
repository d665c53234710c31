/*
 * Turns the tracker's English reasons into Portuguese by matching whole sentences. Each entry in
 * Known pairs a generated regex with a function that builds the translated sentence from the
 * captured numbers. InPortuguese tries the entries in order and returns the first match, or the
 * reason unchanged. The patterns must follow the tracker's wording exactly, so a reworded reason
 * shows up in English without any error.
 */
using System.Text.RegularExpressions;

namespace Backend.AdminConsole;

/// <summary>
/// The tracker explains a picture's trackability in English (its own command prints them so); the
/// console shows them in Portuguese. A reason this table does not know is shown as the tracker wrote it.
/// </summary>
internal static partial class TrackerReasons
{
    /// <summary>
    /// For example, "120 features (300 make a rich picture)" matches Poor and becomes "120 pontos
    /// característicos (300 fazem uma imagem rica)". The patterns are anchored at both ends and do
    /// not overlap, so the order of entries does not affect the result.
    /// </summary>
    private static readonly (Regex Pattern, Func<Match, string> Text)[] Known =
    [
        (Rich(), m => $"{m.Groups[1].Value} pontos característicos (imagem rica)"),
        (Poor(), m => $"{m.Groups[1].Value} pontos característicos ({m.Groups[2].Value} fazem uma imagem rica)"),
        (TooFew(), _ => "pontos característicos de menos para ser reconhecida"),
        (Cover(), m => $"os pontos característicos cobrem {m.Groups[1].Value} % da imagem" +
                       (m.Groups[2].Success ? " (áreas vazias: acrescente detalhes nelas)" : "")),
        (Twins(), m => $"{m.Groups[1].Value} % dos pontos característicos têm um quase gêmeo em outro lugar" +
                       (m.Groups[2].Success ? " (um padrão repetido)" : "")),
        (Empty(), _ => "a imagem está vazia"),
        (NotPicture(), _ => "a imagem não pôde ser lida (não é PNG nem JPEG)"),
        (Undecodable(), m => $"a imagem não pôde ser lida: {m.Groups[1].Value}"),
        (Small(), m => $"a imagem é pequena demais ({m.Groups[1].Value})"),
        (FewToRecognise(), m => $"a imagem tem pontos característicos de menos para ser reconhecida ({m.Groups[1].Value})"),
    ];

    public static string InPortuguese(string reason)
    {
        foreach (var (pattern, text) in Known)
            if (pattern.Match(reason) is { Success: true } m) return text(m);
        return reason;
    }

    /// <summary>
    /// Keeps the order and number of the reasons, as unknown ones pass through.
    /// </summary>
    public static IReadOnlyList<string> InPortuguese(IEnumerable<string> reasons) => reasons.Select(InPortuguese).ToList();

    [GeneratedRegex(@"^(\d+) features \(rich\)$")]
    private static partial Regex Rich();

    [GeneratedRegex(@"^(\d+) features \((\d+) make a rich picture\)$")]
    private static partial Regex Poor();

    [GeneratedRegex(@"^too few features to be recognised at all$")]
    private static partial Regex TooFew();

    /// <summary>
    /// The bracketed ending is optional. Group 2 succeeds only when it is there, and that decides
    /// whether the Portuguese advice about bare areas is added.
    /// </summary>
    [GeneratedRegex(@"^features cover (\d+) % of the picture( \(bare areas: add detail there\))?$")]
    private static partial Regex Cover();

    [GeneratedRegex(@"^(\d+) % of the features have a near twin elsewhere( \(a repeated pattern\))?$")]
    private static partial Regex Twins();

    [GeneratedRegex(@"^the picture is empty$")]
    private static partial Regex Empty();

    [GeneratedRegex(@"^the picture cannot be decoded \(not a PNG or JPEG picture\)$")]
    private static partial Regex NotPicture();

    /// <summary>
    /// The text after the colon is passed on untranslated. NotPicture has a bracket where this has
    /// the colon, so a reason fits only one of them.
    /// </summary>
    [GeneratedRegex(@"^the picture cannot be decoded: (.*)$")]
    private static partial Regex Undecodable();

    /// <summary>
    /// Captures both sides as one piece, such as "90x60", to repeat as it stands.
    /// </summary>
    [GeneratedRegex(@"^the picture is too small \((\d+x\d+)\)$")]
    private static partial Regex Small();

    [GeneratedRegex(@"^the picture has too few features to be recognised \((\d+)\)$")]
    private static partial Regex FewToRecognise();
}
