using System.Collections.Immutable;
namespace ARKIT;

/// <summary>
/// Names from the back end become file names in the data folder: only plain
/// file names pass, and none that would land on the version files.
/// </summary>
public static class ContentNames
{
    private static readonly ImmutableArray<string> Reserved = ["version", "newversion"];

    /// <summary>Null when the name is usable as the base of a content file, else why not.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "an empty name";
        }
        if (name.Contains('/') || name.Contains('\\') || name.Contains('\0') || name.Contains("..", StringComparison.Ordinal)
            || Path.IsPathRooted(name) || name == ".")
        {
            return $"\"{name}\" is not a plain file name";
        }
        if (Reserved.Contains(name))
        {
            return $"\"{name}\" would overwrite a version file";
        }
        return null;
    }
}
