namespace Platform;

/// <summary>Receives every log entry with its raw text, markup included.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
