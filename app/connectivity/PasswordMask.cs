namespace Connectivity;

/// <summary>
/// Leaves the value of the "password" parameter out of a parameter string
/// before it is written to the log: the text keeps "password=" and goes on
/// with the next parameter. A password typed with "&amp;" in it would reach the
/// log in pieces; pieces without "=" that follow the password are therefore
/// taken as the rest of its value and left out too (empty pieces stay, so the
/// "&amp;" signs of the string are kept).
/// </summary>
public static class PasswordMask
{
    private const string Name = "password=";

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
            if (inPassword && piece.Length > 0 && !piece.Contains('=', StringComparison.Ordinal))
            {
                continue;
            }
            inPassword = false;
            kept.Add(piece);
        }
        return string.Join("&", kept);
    }
}
