using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// When each step of the launch ended, counted from the process's start, with the methods the
/// window's thread had compiled at run time by then: one line in the log tells where a slow
/// start went.
/// </summary>
internal sealed class LaunchPhases
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    // A class, not a tuple: a list of a value type of our own is code compiled at run time.
    private sealed record Step(string Name, double Ms, long Compiled);

    private readonly List<Step> _marks = new();

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => (DateTime.Now - _processStart).TotalMilliseconds;

    public void Mark(string name, double? ms = null) => _marks.Add(new Step(name, ms ?? Now, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)));

    /// <summary>"window 118.2 (8), splash 126.0 (31), … ms (methods compiled by then); compiled at run time on this thread: N methods, M ms".</summary>
    public string Describe()
    {
        var marks = string.Join(", ", _marks.Select(m => $"{m.Name} {m.Ms.ToString("F1", CultureInfo.InvariantCulture)} ({m.Compiled})"));
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        return $"{marks} ms (methods compiled by then); compiled at run time on this thread: {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods, {jit.ToString("F1", CultureInfo.InvariantCulture)} ms";
    }
}
