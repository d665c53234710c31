using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether the X display the window would open on answers. The window library
/// crashes the whole process on a display it cannot open (nothing logged, exit
/// 139), so the display is opened and closed once by itself first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Why the window cannot open on $DISPLAY, as one line naming it; null when it answers, when
    /// only a Wayland display is named, or when the X library is missing (the window's own check then speaks).</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !OperatingSystem.IsLinux())
        {
            return null;
        }
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (handle == IntPtr.Zero)
        {
            return $"Cannot open the display '{display}' (no X server answers there): nothing was started.";
        }
        _ = XCloseDisplay(handle);
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
