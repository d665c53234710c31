namespace Platform;

/// <summary>
/// Appends plain lines (markup stripped) to a log file that only its owner
/// may read: replies and profiles pass through it. An entry of several lines
/// is written whole, each of its lines with the entry's time and level, so
/// that a search by level or time finds all of it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerOnly)
        {
            // A log left by an older build keeps its lines but no longer its open mode.
            File.SetUnixFileMode(path, OwnerOnly);
        }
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
