namespace Backend.Protocol;

/// <summary>
/// The parameters of an app request. The app escapes its address once as a whole and never
/// escapes values one by one, so the raw query is cut at every "&amp;" and each piece at its first
/// "="; names and values are only percent-decoded. A "+" stays a plus (a+b@x.com must survive).
/// Pieces without "=" right after a password are the rest of that password, which was typed with "&amp;".
/// </summary>
internal sealed class RawQuery
{
    private readonly List<KeyValuePair<string, string>> _pairs = [];

    public IReadOnlyList<KeyValuePair<string, string>> Pairs => _pairs;

    public static RawQuery Parse(string? rawQuery)
    {
        var query = new RawQuery();
        var text = rawQuery ?? "";
        if (text.StartsWith('?')) text = text[1..];
        if (text.Length == 0) return query;
        var secret = -1; // index of the secret parameter that pieces without "=" still belong to
        foreach (var piece in text.Split('&'))
        {
            if (piece.Length == 0) continue;
            var eq = piece.IndexOf('=');
            if (eq < 0 && secret >= 0)
            {
                // A password typed with "&": the rest of it, not a parameter to keep in the profile.
                var (key, head) = query._pairs[secret];
                query._pairs[secret] = new(key, head + "&" + Uri.UnescapeDataString(piece));
                continue;
            }
            var name = Uri.UnescapeDataString(eq < 0 ? piece : piece[..eq]);
            var value = eq < 0 ? "" : piece[(eq + 1)..];
            query._pairs.Add(new(name, Uri.UnescapeDataString(value)));
            secret = eq >= 0 && SecretParameters.IsSecret(name) ? query._pairs.Count - 1 : -1;
        }
        return query;
    }

    /// <summary>
    /// The parameters of a form whose field names are known. The app inserts typed values raw, so a
    /// value may hold "&amp;" and "=": a piece starts a field only when its name is "action" or one of
    /// <paramref name="fields"/>. The pieces that follow a secret (the password) up to the next field
    /// are the rest of it; any other piece is not a field of the form and is dropped whole.
    /// </summary>
    public static RawQuery ParseFields(string? rawQuery, IReadOnlySet<string> fields)
    {
        var query = new RawQuery();
        var text = rawQuery ?? "";
        if (text.StartsWith('?')) text = text[1..];
        if (text.Length == 0) return query;
        var secret = -1;
        foreach (var piece in text.Split('&'))
        {
            var eq = piece.IndexOf('=');
            var name = eq < 0 ? null : Uri.UnescapeDataString(piece[..eq]);
            if (name is null || (name != "action" && !fields.Contains(name)))
            {
                if (secret >= 0)
                {
                    var (key, head) = query._pairs[secret];
                    query._pairs[secret] = new(key, head + "&" + Uri.UnescapeDataString(piece));
                }
                continue;
            }
            query._pairs.Add(new(name, Uri.UnescapeDataString(piece[(eq + 1)..])));
            secret = SecretParameters.IsSecret(name) ? query._pairs.Count - 1 : -1;
        }
        return query;
    }

    /// <summary>True when a name or value holds a control character (NUL, CR, LF, ESC, DEL, ...):
    /// none belongs in a stored field, a lookup key or a reply.</summary>
    public bool HasControlCharacters
    {
        get
        {
            foreach (var (key, value) in _pairs)
                if (key.Any(char.IsControl) || value.Any(char.IsControl)) return true;
            return false;
        }
    }

    /// <summary>The parameters as text for the log, secret values masked.</summary>
    public string ForLog() =>
        string.Join('&', _pairs.Select(p => p.Key + "=" + (SecretParameters.IsSecret(p.Key) ? "***" : p.Value)));

    /// <summary>The first value given for a name; null when the name is absent.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var pair in _pairs)
                if (pair.Key == name) return pair.Value;
            return null;
        }
    }

    public bool Has(string name) => this[name] is not null;

    /// <summary>
    /// The query as text for the log, with the value of any secret parameter left out. The app sends
    /// values raw, so a password typed with "&amp;" arrives in pieces: pieces without "=" that follow a
    /// secret are masked with it.
    /// </summary>
    public static string MaskForLog(string? rawQuery) => MaskForLog(rawQuery, fields: null);

    /// <summary>
    /// As above, reading a secret's value as the "users" script does: with <paramref name="fields"/>, a
    /// secret runs over every following piece, "=" or not, up to the next piece named "action" or one of
    /// the fields, so a password typed as "Se&amp;gr=edo1" is masked whole on any route and any status.
    /// </summary>
    public static string MaskForLog(string? rawQuery, IReadOnlySet<string>? fields)
    {
        var text = rawQuery ?? "";
        if (text.StartsWith('?')) text = text[1..];
        var pieces = text.Split('&');
        var inSecret = false;
        for (var i = 0; i < pieces.Length; i++)
        {
            var eq = pieces[i].IndexOf('=');
            var name = eq < 0 ? null : pieces[i][..eq];
            var decoded = name is null ? null : Uri.UnescapeDataString(name);
            var startsField = decoded is not null && (fields is null || decoded == "action" || fields.Contains(decoded) || SecretParameters.IsSecret(decoded));
            if (!startsField)
            {
                if (inSecret && pieces[i].Length > 0) pieces[i] = "***";
                continue;
            }
            inSecret = SecretParameters.IsSecret(decoded!);
            if (inSecret) pieces[i] = name + "=***";
        }
        return string.Join('&', pieces);
    }
}
