namespace Platform;

/// <summary>
/// The runtime's log. Entries keep their rich-text markup; each sink decides
/// how to show it (colours on a terminal, stripped in a file, raw in memory).
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Debug(string? text) => Write(LogLevel.Debug, text);

    public void Info(string? text) => Write(LogLevel.Info, text);

    public void Warning(string? text) => Write(LogLevel.Warning, text);

    public void Error(string? text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string? text)
    {
        var line = text ?? "";
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(level, line);
            }
            catch (IOException)
            {
                // A full disk or a closed terminal must not take the app down.
            }
        }
    }
}
