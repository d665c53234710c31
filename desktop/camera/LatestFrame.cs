using Platform;

namespace Desktop;

/// <summary>
/// The hand-over between a camera's reading thread and the main thread: one
/// slot that each new frame overwrites, so the main thread always takes the
/// newest picture and a slow frame never leaves a queue of stale ones behind.
/// </summary>
internal sealed class LatestFrame
{
    private readonly object _gate = new();
    private CameraFrame? _frame;

    /// <summary>Frames put in that nobody took before a newer one came.</summary>
    public long Overwritten { get; private set; }

    public void Put(CameraFrame frame)
    {
        lock (_gate)
        {
            if (_frame is not null)
            {
                Overwritten++;
            }
            _frame = frame;
        }
    }

    public bool IsWaiting
    {
        get
        {
            lock (_gate)
            {
                return _frame is not null;
            }
        }
    }

    /// <summary>The newest frame, or null when none came since the last one taken.</summary>
    public CameraFrame? Take()
    {
        lock (_gate)
        {
            var f = _frame;
            _frame = null;
            return f;
        }
    }
}
