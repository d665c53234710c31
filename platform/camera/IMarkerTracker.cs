namespace Platform;

/// <summary>
/// Finds printed markers in camera pictures. It sees only pixels: targets are
/// given as pictures, and what is in view comes out of the frames alone.
/// </summary>
public interface IMarkerTracker : IDisposable
{
    /// <summary>
    /// Adds (or replaces) a target named <paramref name="name"/> from its
    /// encoded picture (PNG or JPEG). False, with the reason in
    /// <paramref name="error"/>, when the picture cannot be used.
    /// </summary>
    bool AddTarget(string name, byte[] encodedPicture, float printedWidthMetres, out string? error);

    /// <summary>Removes every target.</summary>
    void ClearTargets();

    /// <summary>
    /// Looks at one frame and gives the markers that are found in it (seen
    /// for <see cref="TrackerSettings.FoundAfterFrames"/> frames and not yet
    /// missed for <see cref="TrackerSettings.LostAfterMisses"/>), with their
    /// filtered corners in the frame's display pixels. A marker entering or
    /// leaving this list is its found or lost moment.
    /// </summary>
    IReadOnlyList<TrackedMarker> Process(CameraFrame frame);
}

/// <summary>
/// A marker in view: corners top-left, top-right, bottom-right, bottom-left
/// of the marker picture, in the frame's display pixels; <see cref="Pose"/>
/// is the marker plane's transform for the world layer (column-major 4×4,
/// camera looking down -Z), or null when not computed.
/// </summary>
public sealed record TrackedMarker(string Name, float[] Corners, float[]? Pose);

/// <summary>Creates the tracker the window host provides (registered as a host service).</summary>
public interface IMarkerTrackerFactory
{
    IMarkerTracker Create(TrackerSettings settings);

    /// <summary>
    /// Whether its trackers cost enough to run on a thread of their own (a
    /// screen then runs them through <see cref="BackgroundTracker"/>); false runs
    /// them in the frame (<see cref="InlineTracker"/>).
    /// </summary>
    bool RunsApart => false;
}

/// <summary>How the tracker decides (settings the user or a test may change).</summary>
public sealed record TrackerSettings
{
    /// <summary>Vertical field of view of the camera, degrees.</summary>
    public float FieldOfViewDegrees { get; init; } = 60f;

    /// <summary>Consecutive frames a marker must be seen before it is found.</summary>
    public int FoundAfterFrames { get; init; } = 3;

    /// <summary>Consecutive misses before a found marker is lost.</summary>
    public int LostAfterMisses { get; init; } = 5;
}
