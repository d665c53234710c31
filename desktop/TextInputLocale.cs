using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The X input method turns key presses into characters through the C
/// library's character locale. Under the plain "C" locale (LANG unset, as in
/// many service and CI environments) every letter outside ASCII — ã, ç, é —
/// is dropped on the way, so the window switches its character locale to
/// UTF-8 before it opens.
/// </summary>
internal static partial class TextInputLocale
{
    private const int CharacterCategory = 0; // LC_CTYPE on glibc

    /// <summary>Makes the character locale a UTF-8 one; returns the locale in force.</summary>
    public static string? EnsureUtf8()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var current = Set("");
        if (current is not null && IsUtf8(current))
        {
            return current;
        }
        return Set("C.UTF-8") ?? Set("C.utf8") ?? current;
    }

    private static bool IsUtf8(string locale) =>
        locale.Contains("UTF-8", StringComparison.OrdinalIgnoreCase) || locale.Contains("utf8", StringComparison.OrdinalIgnoreCase);

    private static string? Set(string locale) => Marshal.PtrToStringUTF8(setlocale(CharacterCategory, locale));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr setlocale(int category, string locale);
}
