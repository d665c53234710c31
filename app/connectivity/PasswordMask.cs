namespace Connectivity;

/// <summary>
/// Leaves the value of the "password" parameter out of a parameter string
/// before it is written to the log: the text keeps "password=" and goes on
/// with the next parameter. The app never escapes a typed value, so a
/// password holding "&amp;" and "=" ("Se&amp;gr=edo1") arrives in pieces; the back
/// end reads it whole, up to the next "&amp;" that is followed by a field name
/// it knows and "=". The mask reads it the same way, so no piece of it is
/// logged (empty pieces stay, so the "&amp;" signs of the string are kept).
/// </summary>
public static class PasswordMask
{
    private const string Name = "password=";

    /// <summary>The names the back end takes as the start of the next field: the form fields of the account
    /// commands and the parameters of the app's other requests.</summary>
    private static readonly System.Collections.Immutable.ImmutableHashSet<string> KnownFields = System.Collections.Immutable.ImmutableHashSet.Create(
        StringComparer.Ordinal,
        "action", "nome", "name", "email", "password", "type", "cep", "address", "number", "complemento", "bairro",
        "city", "uf", "user_id", "id", "video_id", "latitude", "longitude");

    public static string Apply(string? command)
    {
        if (string.IsNullOrEmpty(command) || !command.Contains(Name, StringComparison.Ordinal))
        {
            return command ?? "";
        }
        var pieces = command.Split('&');
        var kept = new List<string>(pieces.Length);
        var inPassword = false;
        foreach (var piece in pieces)
        {
            if (piece.StartsWith(Name, StringComparison.Ordinal))
            {
                kept.Add(Name);
                inPassword = true;
                continue;
            }
            if (inPassword && piece.Length > 0 && !StartsField(piece))
            {
                continue;
            }
            inPassword = false;
            kept.Add(piece);
        }
        return string.Join("&", kept);
    }

    private static bool StartsField(string piece)
    {
        var eq = piece.IndexOf('=', StringComparison.Ordinal);
        return eq > 0 && KnownFields.Contains(piece[..eq]);
    }
}
