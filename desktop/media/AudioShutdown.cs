namespace Desktop;

/// <summary>
/// Closing the sound library's stream and device joins its audio thread, which waits on the sound
/// server; a server that went away or stopped answering would keep the window from ever closing.
/// Each step runs on a thread of its own and is given a share of the time closing may take; a step
/// still stuck after it is left behind (the thread ends with the process) and the rest goes on.
/// </summary>
internal static class AudioShutdown
{
    /// <summary>The time all of the sound may take to close.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    /// <summary>Runs <paramref name="close"/>; true when it finished within <paramref name="within"/>.</summary>
    public static bool Run(string what, Action close, TimeSpan within, Action<string>? warn = null)
    {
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
        warn?.Invoke($"The sound server did not let {what} close within {within.TotalSeconds:0.#} s; the app closes without waiting for it.");
        return false;
    }
}
