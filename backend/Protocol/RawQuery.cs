namespace Backend.Protocol;

/// <summary>
/// The parameters of an app request. The app escapes its address once as a whole and never
/// escapes values one by one, so the raw query is cut at every "&amp;" and each piece at its first
/// "="; names and values are only percent-decoded. A "+" stays a plus (a+b@x.com must survive).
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
        foreach (var piece in text.Split('&'))
        {
            if (piece.Length == 0) continue;
            var eq = piece.IndexOf('=');
            var name = eq < 0 ? piece : piece[..eq];
            var value = eq < 0 ? "" : piece[(eq + 1)..];
            query._pairs.Add(new(Uri.UnescapeDataString(name), Uri.UnescapeDataString(value)));
        }
        return query;
    }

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

    /// <summary>The query as text for the log, with the value of any "password" parameter left out.</summary>
    public static string MaskForLog(string? rawQuery)
    {
        var text = rawQuery ?? "";
        if (text.StartsWith('?')) text = text[1..];
        var pieces = text.Split('&');
        for (var i = 0; i < pieces.Length; i++)
        {
            var eq = pieces[i].IndexOf('=');
            var name = eq < 0 ? pieces[i] : pieces[i][..eq];
            if (Uri.UnescapeDataString(name).Equals("password", StringComparison.OrdinalIgnoreCase))
                pieces[i] = name + "=***";
        }
        return string.Join('&', pieces);
    }
}
