namespace Desktop;

/// <summary>
/// Closing the sound library's stream and device joins its audio thread, which waits on the sound
/// server; a server that went away or stopped answering would keep the window from ever closing.
/// Each step runs on a thread of its own and is given a share of the time closing may take; a step
/// still stuck after it is left behind (the thread ends with the process) and the rest goes on.
/// The sound library keeps one state for the whole process: while a step left behind still runs in
/// it, no later step and no new device may touch it (a second window of the same process, as the
/// window tests open, would otherwise open a device while the old one is still being torn down,
/// which corrupts the library's memory); such a window goes on without sound.
/// </summary>
internal static class AudioShutdown
{
    /// <summary>The time all of the sound may take to close.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    // Process-wide because the sound library's own state is: the step that was left behind, if any.
    private static Thread? _leftBehind;

    /// <summary>True while a closing step that was left behind is still inside the sound library.</summary>
    public static bool LibraryBusy => Volatile.Read(ref _leftBehind) is { IsAlive: true };

    /// <summary>Runs <paramref name="close"/>; true when it finished within <paramref name="within"/>.</summary>
    public static bool Run(string what, Action close, TimeSpan within, Action<string>? warn = null)
    {
        if (LibraryBusy)
        {
            warn?.Invoke($"An earlier closing step is still waiting on the sound server; {what} is left as it is.");
            return false;
        }
        var thread = new Thread(() =>
        {
            try
            {
                close();
            }
            catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or AccessViolationException)
            {
                warn?.Invoke($"Closing {what} failed: {ex.Message}");
            }
        })
        {
            IsBackground = true,
            Name = "close " + what,
        };
        thread.Start();
        if (thread.Join(within))
        {
            return true;
        }
        Volatile.Write(ref _leftBehind, thread);
        warn?.Invoke($"The sound server did not let {what} close within {within.TotalSeconds:0.#} s; the app closes without waiting for it.");
        return false;
    }
}
