namespace Platform;

/// <summary>
/// How a screen runs its tracker: it hands over each camera frame and reads
/// the newest result, whether the tracker runs on a thread of its own
/// (<see cref="BackgroundTracker"/>) or in the frame itself (<see cref="InlineTracker"/>).
/// </summary>
public interface ITrackerRun : IDisposable
{
    /// <summary>Hands over a camera frame (frame thread); its buffers are the caller's again when this returns.</summary>
    void Offer(CameraFrame frame);

    /// <summary>The newest result, or null before the first.</summary>
    TrackingResult? Latest { get; }
}

/// <summary>
/// Runs the tracker in the frame that offers the picture: the result is
/// there as soon as <see cref="Offer"/> returns. For trackers that cost
/// nothing (a headless host's scripted one), where the same frame's answer
/// keeps a test's frames deterministic.
/// </summary>
public sealed class InlineTracker(IMarkerTracker tracker) : ITrackerRun
{
    public TrackingResult? Latest { get; private set; }

    public void Offer(CameraFrame frame) => Latest = new TrackingResult(frame.Index, frame.CaptureSeconds, tracker.Process(frame));

    public void Dispose() => tracker.Dispose();
}
