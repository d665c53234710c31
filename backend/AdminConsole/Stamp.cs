using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Backend.AdminConsole;

/// <summary>
/// What an item looked like when a form showed it: a short hash of its values. A change made with an
/// older stamp is refused (another admin changed the item meanwhile) instead of silently overwriting.
/// </summary>
internal static class Stamp
{
    public static string Of(params object?[] values)
    {
        var text = string.Join("\u001f", values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "\u0000"));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8);
    }

    /// <summary>True when no stamp was given (an admin command) or it is the item's current one.</summary>
    public static bool Matches(string? expected, string current) => expected is null || string.Equals(expected, current, StringComparison.Ordinal);
}
