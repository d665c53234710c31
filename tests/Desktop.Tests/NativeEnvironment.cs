using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// Sets a variable in the process's native environment. The window library
/// reads DISPLAY with getenv, which does not see what .NET's own
/// environment setter changes.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        if (setenv(name, value, 1) != 0)
        {
            throw new InvalidOperationException($"setenv {name} failed");
        }
        Environment.SetEnvironmentVariable(name, value);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
