using System.Globalization;
using System.Text;

namespace Backend.Storage;

/// <summary>
/// The key an e-mail is looked up by. Two spellings that a person reads as the same address must give
/// one account: the text is brought to compatibility form (NFKC: a composed and a decomposed "é" are
/// one, a fullwidth "Ａ" is "A", the Kelvin sign is "K"), then folded with the full Unicode case fold
/// ("JOSÉ" and "josé", "ß" and "ss", a dotted "İ" and "i̇"), then brought to NFKC again so that the
/// key is stable. Characters that show nothing (a zero-width space, a soft hyphen, a direction mark,
/// a variation selector) are refused where an address is chosen: they would make a second account
/// that looks exactly like the first.
/// </summary>
internal static class AccountKey
{
    /// <summary>The reply and message when an address holds a character that shows nothing.</summary>
    public const string InvisibleMessage = "O e-mail contém caracteres invisíveis (como um espaço sem largura ou um hífen oculto). Digite-o de novo, sem eles.";

    public static string Of(string email)
    {
        var text = email.Trim().Normalize(NormalizationForm.FormKC);
        var folded = new StringBuilder(text.Length + 4);
        foreach (var rune in text.EnumerateRunes())
            Fold(rune, folded);
        return folded.ToString().Normalize(NormalizationForm.FormKC);
    }

    /// <summary>The key the ASCII-only fold gave before: accounts that would collide under <see cref="Of"/>
    /// keep it, and are still found by it.</summary>
    public static string LegacyOf(string email)
    {
        var trimmed = email.Trim();
        return string.Create(trimmed.Length, trimmed, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
                span[i] = source[i] is >= 'A' and <= 'Z' ? (char)(source[i] + 32) : source[i];
        });
    }

    /// <summary>True when the address holds a character that shows nothing or a space other than the plain one.</summary>
    public static bool HasInvisible(string email)
    {
        foreach (var rune in email.Trim().EnumerateRunes())
            if (IsInvisible(rune)) return true;
        return false;
    }

    private static bool IsInvisible(Rune r)
    {
        var v = r.Value;
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Format: // soft hyphen, zero-width space and joiners, direction marks, BOM, tags
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.Control:
                return true;
            case UnicodeCategory.SpaceSeparator:
                return v != ' ';
        }
        // Default-ignorable characters of other categories: combining grapheme joiner, Hangul fillers,
        // Mongolian and other variation selectors.
        return v is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0
            or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
    }

    /// <summary>Full case folding: the lower case of each letter of the canonical decomposition (which gives
    /// the folds that expand, such as "İ" to "i" and a combining dot), with the folds that lower-casing does
    /// not make.</summary>
    private static void Fold(Rune rune, StringBuilder into)
    {
        switch (rune.Value)
        {
            case 0x00DF: // ß
            case 0x1E9E: // ẞ
                into.Append("ss");
                return;
            case 0x03C2: // final sigma
                into.Append('σ');
                return;
            case 0x0345: // combining iota subscript
                into.Append('ι');
                return;
        }
        if (rune.Value is >= 0x13F8 and <= 0x13FD) // Cherokee small letters fold to the capitals
        {
            into.Append((char)(rune.Value - 8));
            return;
        }
        if (rune.Value is >= 0xAB70 and <= 0xABBF)
        {
            into.Append((char)(rune.Value - 0xAB70 + 0x13A0));
            return;
        }
        var decomposed = rune.ToString().Normalize(NormalizationForm.FormD);
        foreach (var part in decomposed.EnumerateRunes())
        {
            var lower = Rune.ToLowerInvariant(part);
            if (lower.Value is 0x0345) into.Append('ι');
            else if (lower.Value is 0x03C2) into.Append('σ');
            else into.Append(lower.ToString());
        }
    }
}
