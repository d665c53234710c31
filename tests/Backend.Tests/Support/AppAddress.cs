using System.Text;

namespace Backend.Tests.Support;

/// <summary>Builds request addresses the way the app does: pieces joined, then escaped once as a whole.</summary>
internal static class AppAddress
{
    private const string Allowed = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~:/?[]@!$&'()*+,;=";

    public static string Escape(string address)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(address))
        {
            if (b < 128 && Allowed.Contains((char)b)) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    /// <summary>A command from name/value pairs, values inserted as typed (as the app's format texts do).</summary>
    public static string Command(params (string Name, string Value)[] pairs) =>
        string.Join("&", pairs.Select(p => p.Name + "=" + p.Value));
}
