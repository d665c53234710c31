using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Without a sound server or card, ALSA prints a page of configuration errors
/// while the audio device is looked for. The window host routes them away
/// (to a handler that drops them) and says in one line of its own that
/// there is no sound.
/// </summary>
internal static unsafe partial class SoundLibraryErrors
{
    public static void RouteAway()
    {
        try
        {
            if (NativeLibrary.TryLoad("libasound.so.2", out var library) && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setter))
            {
                ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setter)(&Drop);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs, and the rest is ignored.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
