using System.Text;

namespace Backend.Protocol;

/// <summary>
/// Writes replies in the app's text grammar. The app does not read them with a JSON reader: it
/// deletes quotes and brackets, cuts at every "," and ":", trims keys (not values) and then decodes
/// HTML character references. So replies are compact, raw UTF-8, and every character the app would
/// cut or strip is written as a numeric reference inside a value, never as a JSON escape.
/// </summary>
internal static class ReplyText
{
    public const string Success = "success";
    public const string Exists = "existe";
    public const string Error = "error";
    public const string NotFound = "notfound";

    /// <summary>One value, safe for the app's parser. "error" in any letter case is also written with a
    /// reference, because one client treats any reply that contains that word as a failure, and
    /// clients lower-case replies before looking.</summary>
    public static string EncodeValue(string value)
    {
        var sb = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': case ',': case ':': case '[': case ']': case '{': case '}':
                case '&': case '<': case '>': case '\\':
                    sb.Append("&#").Append((int)c).Append(';');
                    break;
                default:
                    // Control characters never go out raw: the app's text box or log would act on them.
                    if (char.IsControl(c)) sb.Append("&#").Append((int)c).Append(';');
                    else sb.Append(c);
                    break;
            }
        }
        return HideErrorWord(sb.ToString());
    }

    private static string HideErrorWord(string text)
    {
        var at = text.IndexOf("error", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        var from = 0;
        for (; at >= 0; at = text.IndexOf("error", from, StringComparison.OrdinalIgnoreCase))
        {
            sb.Append(text, from, at - from).Append("&#").Append((int)text[at]).Append(';');
            from = at + 1;
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }

    /// <summary>One record: {"k":"v",...}; a null value is written as JSON null.</summary>
    public static string Record(IEnumerable<KeyValuePair<string, string?>> fields)
    {
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in fields)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(key).Append("\":"); // keys are ours and plain
            if (value is null) sb.Append("null");
            else sb.Append('"').Append(EncodeValue(value)).Append('"');
        }
        return sb.Append('}').ToString();
    }

    public static string Record(params (string Key, string? Value)[] fields) =>
        Record(fields.Select(f => new KeyValuePair<string, string?>(f.Key, f.Value)));

    public static string List(IEnumerable<string> records) => "[" + string.Join(',', records) + "]";
}
