/*
 * Appends each entry to a list in call order, and the queries read that same list, so Clear
 * empties their results too.
 */
namespace Platform;

public sealed record LogEntry(LogLevel Level, string Text);

/// <summary>Keeps every entry with its raw text, for tests to assert on.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>
    /// Filtered lazily over the live list, so a Write during enumeration makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level) =>
        _entries.Where(e => e.Level == level).Select(e => e.Text);

    public IEnumerable<string> AllLines => _entries.Select(e => e.Text);

    public bool Contains(string text) => _entries.Any(e => e.Text == text);

    public void Clear() => _entries.Clear();

    public void Write(LogLevel level, string text) => _entries.Add(new LogEntry(level, text));
}
