namespace Platform;

/// <summary>
/// Appends plain lines (markup stripped) to a log file that only its owner
/// may read: replies and profiles pass through it. An entry of several lines
/// is written whole, each of its lines with the entry's time and level, so
/// that a search by level or time finds all of it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var stream = OwnerOnlyLog.OpenAppend(path);
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        var head = $"{DateTime.UtcNow:O} {level.ToString().ToUpperInvariant()} ";
        var body = RichText.Strip(text).ReplaceLineEndings("\n");
        _writer.Write(head + body.Replace("\n", "\n" + head, StringComparison.Ordinal) + "\n");
    }

    public void Dispose() => _writer.Dispose();
}
