namespace Desktop;

/// <summary>
/// Holds the window to its frame rate: each frame ends a 60th of a second
/// after the last, with no catching up after a slow one (a burst of quick
/// frames would hold game time back). Off, frames follow one another at once.
/// The wait sleeps: a busy wait on the clock for its last part costs a core's
/// share for nothing a user sees (a frame a millisecond late is not).
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    /// <summary>A frame that ends no later than this after its time keeps the schedule (a sleep overshoots a little).</summary>
    private const double Slack = 0.002;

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
            Thread.Sleep(TimeSpan.FromSeconds(due - now));
            now = _clock.Elapsed.TotalSeconds;
        }
        _lastFrameEnd = now <= due + Slack ? due : now;
    }
}
