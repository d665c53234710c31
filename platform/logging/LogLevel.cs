namespace Platform;

public enum LogLevel
{
    /// <summary>Developer traces (request and reply dumps): kept in the log file, never shown on the console.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
