namespace Connectivity;

/// <summary>
/// Decodes the HTML character references of a reply value. The references
/// the back end writes (plain numeric ones and the named accented letters and
/// signs of Portuguese texts) are decoded here directly; a value with any
/// other reference, or with a reference written in an unusual form, goes to
/// the standard HTML decoder whole, so the result is always the standard one.
/// </summary>
internal static class ReferenceDecoder
{
    /// <summary>
    /// Writes the text with its references decoded into <paramref name="target"/>
    /// (as long as the text at least; it may be the text itself, as a decoded
    /// text is never longer); returns the decoded length, or -1 when a
    /// reference is not one decoded here, for the caller to hand the original
    /// to the standard decoder.
    /// </summary>
    public static int Decode(ReadOnlySpan<char> text, Span<char> target)
    {
        var length = 0;
        var read = 0;
        while (read < text.Length)
        {
            var ch = text[read];
            if (ch != '&')
            {
                target[length++] = ch;
                read++;
                continue;
            }
            var rest = text[(read + 1)..];
            var end = rest.IndexOfAny(';', '&');
            if (end <= 0 || rest[end] != ';' || !TryReference(rest[..end], out var decoded))
            {
                return -1;
            }
            target[length++] = decoded;
            read += end + 2;
        }
        return length;
    }

    /// <summary>The character a reference's name (between "&amp;" and ";") stands for, when it is one decoded here.</summary>
    internal static bool TryReference(ReadOnlySpan<char> name, out char decoded)
    {
        if (name[0] == '#')
        {
            return TryNumber(name[1..], out decoded);
        }
        decoded = Named(name);
        return decoded != '\0';
    }

    // Only plain digits and code points of one UTF-16 unit outside the
    // surrogates; anything else is left to the standard decoder.
    private static bool TryNumber(ReadOnlySpan<char> digits, out char decoded)
    {
        decoded = '\0';
        var hex = digits.Length > 0 && digits[0] is 'x' or 'X';
        if (hex)
        {
            digits = digits[1..];
        }
        if (digits.Length is 0 or > 5)
        {
            return false;
        }
        var value = 0;
        foreach (var d in digits)
        {
            int digit;
            if (char.IsAsciiDigit(d))
            {
                digit = d - '0';
            }
            else if (hex && char.IsAsciiHexDigit(d))
            {
                digit = (d | 0x20) - 'a' + 10;
            }
            else
            {
                return false;
            }
            value = value * (hex ? 16 : 10) + digit;
        }
        if (value is < 1 or > 0xFFFF or (>= 0xD800 and <= 0xDFFF))
        {
            return false;
        }
        decoded = (char)value;
        return true;
    }

    private static char Named(ReadOnlySpan<char> name) => name switch
    {
        "amp" => '&',
        "lt" => '<',
        "gt" => '>',
        "quot" => '"',
        "nbsp" => '\u00A0',
        "ordf" => 'ª',
        "ordm" => 'º',
        "deg" => '°',
        "aacute" => 'á',
        "Aacute" => 'Á',
        "agrave" => 'à',
        "Agrave" => 'À',
        "acirc" => 'â',
        "Acirc" => 'Â',
        "atilde" => 'ã',
        "Atilde" => 'Ã',
        "auml" => 'ä',
        "ccedil" => 'ç',
        "Ccedil" => 'Ç',
        "eacute" => 'é',
        "Eacute" => 'É',
        "egrave" => 'è',
        "ecirc" => 'ê',
        "Ecirc" => 'Ê',
        "iacute" => 'í',
        "Iacute" => 'Í',
        "oacute" => 'ó',
        "Oacute" => 'Ó',
        "ocirc" => 'ô',
        "Ocirc" => 'Ô',
        "otilde" => 'õ',
        "Otilde" => 'Õ',
        "ouml" => 'ö',
        "uacute" => 'ú',
        "Uacute" => 'Ú',
        "uuml" => 'ü',
        "Uuml" => 'Ü',
        "ntilde" => 'ñ',
        "Ntilde" => 'Ñ',
        _ => '\0',
    };
}
