namespace Platform;

/// <summary>
/// Writes to standard error: markup turned into ANSI colours on a terminal,
/// stripped when the output is redirected. Entries below
/// <see cref="Minimum"/> are left to the other sinks (the log file).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colours;
    private readonly TextWriter _writer;

    public ConsoleLogSink(TextWriter? writer = null, bool? colours = null, LogLevel minimum = LogLevel.Debug)
    {
        _writer = writer ?? Console.Error;
        _colours = colours ?? !Console.IsErrorRedirected;
        Minimum = minimum;
    }

    /// <summary>The lowest level written.</summary>
    public LogLevel Minimum { get; }

    public void Write(LogLevel level, string text)
    {
        if (level < Minimum)
        {
            return;
        }
        var prefix = level switch
        {
            LogLevel.Warning => "[aviso] ",
            LogLevel.Error => "[erro] ",
            _ => "",
        };
        var body = _colours ? RichText.ToAnsi(text) : RichText.Strip(text);
        _writer.WriteLine(prefix + body);
    }
}
