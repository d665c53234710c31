using System.Net;
using System.Text;

namespace Platform;

/// <summary>Escaping and unescaping of texts that travel in addresses and replies.</summary>
public static class TextCoding
{
    // Characters that a whole address may carry as they are: the unreserved
    // set and the reserved delimiters, except "#". Sent raw, "#" would make the
    // rest of the address (the remaining fields, a password) a fragment that
    // never reaches the server, so it is encoded like any other character.
    private const string PassThrough =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~" + ":/?[]@" + "!$&'()*+,;=";

    /// <summary>
    /// Escapes a whole address once: every character outside the pass-through
    /// set is percent-encoded as the bytes of its UTF-8 form, "%" included.
    /// </summary>
    public static string EscapeAddress(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return "";
        }
        var sb = new StringBuilder(address.Length + 16);
        Span<byte> bytes = stackalloc byte[4];
        for (var i = 0; i < address.Length; i++)
        {
            var ch = address[i];
            if (ch < 128 && PassThrough.Contains(ch))
            {
                sb.Append(ch);
                continue;
            }
            int count;
            if (char.IsHighSurrogate(ch) && i + 1 < address.Length && char.IsLowSurrogate(address[i + 1]))
            {
                count = Encoding.UTF8.GetBytes(address.AsSpan(i, 2), bytes);
                i++;
            }
            else
            {
                count = Encoding.UTF8.GetBytes(address.AsSpan(i, 1), bytes);
            }
            for (var b = 0; b < count; b++)
            {
                sb.Append('%').Append(bytes[b].ToString("X2"));
            }
        }
        return sb.ToString();
    }

    /// <summary>Decodes HTML character references (named, decimal and hexadecimal).</summary>
    public static string HtmlDecode(string? text) => WebUtility.HtmlDecode(text ?? "");
}
