namespace Platform;

/// <summary>Appends plain lines (markup stripped) to a log file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, string text) =>
        _writer.WriteLine($"{DateTime.UtcNow:O} {level.ToString().ToUpperInvariant()} {RichText.Strip(text)}");

    public void Dispose() => _writer.Dispose();
}
