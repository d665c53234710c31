using Raylib_cs;

namespace Desktop;

/// <summary>
/// Holds the window to its frame rate: each frame ends a 60th of a second
/// after the last, with no catching up after a slow one (a burst of quick
/// frames would hold game time back). Off, frames follow one another at once.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastFrameEnd;

    public bool IsOn { get; set; } = true;

    public void WaitForNextFrame()
    {
        if (!IsOn)
        {
            return;
        }
        var now = _clock.Elapsed.TotalSeconds;
        var due = _lastFrameEnd + 1.0 / framesPerSecond;
        if (due > now)
        {
            Raylib.WaitTime(due - now);
        }
        _lastFrameEnd = Math.Max(now, due);
    }
}
