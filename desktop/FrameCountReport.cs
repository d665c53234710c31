using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// For the idle benchmark, which runs the program itself: writes "seconds
/// frames" once a second to a file in the folder APP360_FRAME_COUNT_DIR
/// names. Made only when that is set; the window's loop knows nothing of it.
/// </summary>
internal sealed class FrameCountReport
{
    private readonly string _file;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    private FrameCountReport(string file) => _file = file;

    /// <summary>The report the environment asks for, or null.</summary>
    public static FrameCountReport? FromEnvironment() => Environment.GetEnvironmentVariable("APP360_FRAME_COUNT_DIR") is { Length: > 0 } dir
        ? new FrameCountReport(Path.Combine(dir, $"frames-{Environment.ProcessId}"))
        : null;

    /// <summary>Called once a frame with the frames drawn so far; writes at most once a second.</summary>
    public void Count(long frames)
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now - _last < 1)
        {
            return;
        }
        _last = now;
        File.WriteAllText(_file, $"{now.ToString("R", CultureInfo.InvariantCulture)} {frames}");
    }
}
