namespace Platform;

/// <summary>What the tracker made of one frame: the frame's index and capture time, and the markers in it.</summary>
public sealed record TrackingResult(long FrameIndex, double CaptureSeconds, IReadOnlyList<TrackedMarker> Markers);

/// <summary>
/// Runs a marker tracker on a thread of its own so the frame thread never
/// waits for it: the frame thread hands over the newest frame with
/// <see cref="Offer"/> and reads the newest result with <see cref="Latest"/>;
/// a frame offered while the tracker is busy replaces the one waiting, so the
/// tracker always starts on the newest picture and never on a queue of stale
/// ones. Each result carries the index of the frame it was made from.
/// </summary>
/// <remarks>
/// Buffers: the grey picture of an offered frame is copied into the waiting
/// buffer, which belongs to the frame thread until the tracker takes it; on
/// taking it the tracker swaps it with its working buffer, which belongs to
/// the tracker thread until its next take. So a buffer is never written while
/// it is read, and once the size is set nothing is allocated per frame but the
/// frame's small record and the tracker's result. Target changes go through
/// <see cref="Change"/> and run on the tracker thread between frames.
/// </remarks>
public sealed class BackgroundTracker : ITrackerRun
{
    private readonly IMarkerTracker _tracker;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly Queue<(Action<IMarkerTracker> Change, TaskCompletionSource Done)> _changes = new();
    private byte[] _waiting = [];
    private byte[] _working = [];
    private CameraFrame? _offered;
    private bool _stopping;
    private volatile TrackingResult? _latest;
    private long _processed;
    private long _replaced;

    /// <param name="tracker">The tracker to run; it is used from the tracker thread only from now on, and disposed with this.</param>
    public BackgroundTracker(IMarkerTracker tracker)
    {
        _tracker = tracker;
        _thread = new Thread(Run) { IsBackground = true, Name = "marker tracker" };
        _thread.Start();
    }

    /// <summary>The newest result, or null before the first.</summary>
    public TrackingResult? Latest => _latest;

    /// <summary>Frames the tracker has looked at.</summary>
    public long Processed => Interlocked.Read(ref _processed);

    /// <summary>Frames offered and replaced by a newer one before the tracker took them.</summary>
    public long Replaced => Interlocked.Read(ref _replaced);

    /// <summary>Why the last frame could not be tracked (the tracker threw), null while all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Hands over a frame (frame thread). Its grey picture is copied; the
    /// frame's own buffers are the caller's again as soon as this returns.
    /// </summary>
    public void Offer(CameraFrame frame)
    {
        var length = frame.TrackWidth * frame.TrackHeight;
        if (length <= 0 || frame.Grey.Length < length)
        {
            return;
        }
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
            if (_waiting.Length != length)
            {
                _waiting = new byte[length];
            }
            Buffer.BlockCopy(frame.Grey, 0, _waiting, 0, length);
            if (_offered is not null)
            {
                _replaced++;
            }
            _offered = frame with { Rgba = [], Grey = _waiting };
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Runs <paramref name="change"/> on the tracker thread before its next frame (adding or clearing targets).</summary>
    public Task Change(Action<IMarkerTracker> change)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_stopping)
            {
                done.SetCanceled();
                return done.Task;
            }
            _changes.Enqueue((change, done));
            Monitor.PulseAll(_gate);
        }
        return done.Task;
    }

    /// <summary>
    /// Waits until a result of frame <paramref name="frameIndex"/> or a later
    /// one is in (for tests and benchmarks; the frame thread never calls it).
    /// </summary>
    public bool WaitFor(long frameIndex, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_latest is not { } r || r.FrameIndex < frameIndex)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _stopping)
                {
                    return false;
                }
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            CameraFrame? frame;
            (Action<IMarkerTracker> Change, TaskCompletionSource Done)[] changes;
            lock (_gate)
            {
                while (!_stopping && _offered is null && _changes.Count == 0)
                {
                    Monitor.Wait(_gate);
                }
                if (_stopping)
                {
                    break;
                }
                changes = _changes.ToArray();
                _changes.Clear();
                frame = _offered;
                _offered = null;
                if (frame is not null)
                {
                    // The waiting buffer becomes the working one; the frame thread writes the other from now on.
                    (_waiting, _working) = (_working, _waiting);
                }
            }
            foreach (var (change, done) in changes)
            {
                try
                {
                    change(_tracker);
                    done.SetResult();
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }
            if (frame is null)
            {
                continue;
            }
            IReadOnlyList<TrackedMarker> markers;
            try
            {
                markers = _tracker.Process(frame);
                Error = null;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A tracker that fails on one frame says so and goes on with the next.
                Error = ex.Message;
                markers = [];
            }
            lock (_gate)
            {
                _latest = new TrackingResult(frame.Index, frame.CaptureSeconds, markers);
                _processed++;
                Monitor.PulseAll(_gate);
            }
        }
        lock (_gate)
        {
            foreach (var (_, done) in _changes)
            {
                done.TrySetCanceled();
            }
            _changes.Clear();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _tracker.Dispose();
    }
}
