using System.Runtime.InteropServices;

namespace App360.Testing;

/// <summary>
/// Sets a variable in the process's native environment: the window library
/// reads DISPLAY with getenv, which does not see .NET's own setter.
/// </summary>
public static partial class NativeEnvironment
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
