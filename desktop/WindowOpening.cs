using Raylib_cs;

namespace Desktop;

/// <summary>
/// Opens the window with its fonts and sound device, or says why it cannot:
/// no display, no OpenGL there, a missing font. No sound device is a warning,
/// not a failure.
/// </summary>
internal static class WindowOpening
{
    /// <summary>
    /// Opens the window, or says why it cannot (no display, no GL, no font). <paramref name="first"/>
    /// draws the first picture once the fonts are there, before the sound device is looked for.
    /// </summary>
    public static (FontSet Fonts, bool Audio)? TryOpen(WindowHostOptions options, Action<string> warn, out string? error, Action<FontSet>? first = null)
    {
        error = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "No display to open the window on (DISPLAY is not set). Run the app on a desktop, or under xvfb-run -s \"-screen 0 540x960x24\".";
            return null;
        }
        TextInputLocale.EnsureUtf8();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it multiplies the cost of every frame (most of all on a
        // software-rendered desktop); rounded edges are smoothed by their own
        // pictures and text by its font's filtering instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The glyphs are drawn into their atlases while the window opens.
        var preparing = FontSet.Prepare();
        RendererThreads.Choose();
        Raylib.InitWindow(options.Width, options.Height, DesktopWindow.Title);
        if (!Raylib.IsWindowReady())
        {
            preparing.Discard();
            error = $"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (no X server or no OpenGL there).";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key
        var monitor = Raylib.GetCurrentMonitor();
        var minimum = WindowLimits.Minimum(options.Width > options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowMinSize(minimum.Width, minimum.Height);
        Raylib.SetTargetFPS(0); // the window paces its frames itself (frames it need not draw still wait)
        FontSet fonts;
        try
        {
            fonts = FontSet.Load(preparing, warn);
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException or IOException)
        {
            Raylib.CloseWindow();
            error = ex.Message;
            return null;
        }
        first?.Invoke(fonts);
        // Looking for a sound device prints a page of sound-library errors where there is none: one line of ours says it.
        if (AudioShutdown.LibraryBusy)
        {
            warn("The sound of an earlier window is still closing; this window goes on without sound.");
            return (fonts, false);
        }
        SoundLibraryErrors.RouteAway();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audio = Raylib.IsAudioDeviceReady();
        if (!audio)
        {
            warn("No audio device; the app goes on without sound.");
        }
        return (fonts, audio);
    }
}
