using Platform;

namespace Connectivity;

/// <summary>
/// Writes to the running engine's log. The parsers also run outside an engine
/// (benchmarks, tools); there the lines have nowhere to go and are dropped.
/// </summary>
internal static class ConnectivityLog
{
    public static void Info(string text)
    {
        if (Engine.HasCurrent)
        {
            Engine.Current.Log.Info(text);
        }
    }

    /// <summary>A trace of the parsers and of what a reply held: for the log file only.</summary>
    public static void Debug(string text)
    {
        if (Engine.HasCurrent)
        {
            Engine.Current.Log.Debug(text);
        }
    }

    public static void Warning(string text)
    {
        if (Engine.HasCurrent)
        {
            Engine.Current.Log.Warning(text);
        }
    }
}
