using Backend.Protocol;

namespace Backend.Features.Users;

/// <summary>
/// The fields the "users" script accepts (the allow-list of the settings) and how long each may
/// be. Telling fields from typed text needs the list: the app sends values unescaped, so a
/// password holding "&amp;x=y" arrives looking like two parameters.
/// </summary>
internal sealed class ProfileFieldRules
{
    public const string ScriptPath = "/users.php";

    public ProfileFieldRules(BackendOptions options)
    {
        Allowed = options.ProfileFields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        MaxLength = options.MaxFieldLength;
    }

    public IReadOnlySet<string> Allowed { get; }

    public int MaxLength { get; }

    /// <summary>The longest address <see cref="UserFields.LooksLikeEmail"/> takes, whatever the field limit.</summary>
    public int MaxEmailLength => Math.Max(MaxLength, 254);

    public RawQuery Parse(string? rawQuery) => RawQuery.ParseFields(rawQuery, Allowed);

    public bool TooLong(RawQuery q) =>
        q.Pairs.Count > 60 || q.Pairs.Any(p => p.Value.Length > (p.Key == "email" ? MaxEmailLength : MaxLength));

    /// <summary>True for a request path of the "users" script, whose query is logged field by field. The path
    /// is compared as the router matches it, in any letter case and with trailing slashes left out (a doubled
    /// slash before the name ends the same way), so that no other spelling logs a password's tail as a parameter.</summary>
    public static bool IsScript(PathString path) =>
        (path.Value ?? "").AsSpan().TrimEnd('/').EndsWith(ScriptPath, StringComparison.OrdinalIgnoreCase);
}
