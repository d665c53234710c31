namespace Platform;

/// <summary>
/// Writes to standard error: markup turned into ANSI colours on a terminal,
/// stripped when the output is redirected.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colours;
    private readonly TextWriter _writer;

    public ConsoleLogSink(TextWriter? writer = null, bool? colours = null)
    {
        _writer = writer ?? Console.Error;
        _colours = colours ?? !Console.IsErrorRedirected;
    }

    public void Write(LogLevel level, string text)
    {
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
