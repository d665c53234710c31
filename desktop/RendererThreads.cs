using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Where OpenGL is drawn in software (Mesa's llvmpipe, a desktop or a virtual display without a GPU),
/// the renderer starts a drawing thread per core by default; for this app's frames (one textured
/// sphere or a few widgets) two cost least: more threads mostly wait on one another. Set before the
/// window opens, only when the user has not chosen a count; a GPU driver ignores it.
/// </summary>
internal static partial class RendererThreads
{
    private const string Variable = "LP_NUM_THREADS";

    /// <summary>Threads the software renderer draws with, unless told otherwise.</summary>
    public const int Software = 2;

    public static void Choose()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            return;
        }
        // The renderer reads the process's own environment, which Environment.SetEnvironmentVariable does not write.
        _ = setenv(Variable, Software.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
