namespace Platform;

/// <summary>
/// The host service that opens cameras: the window host reads a V4L2 device,
/// a video file or an address through a decoder process; headless,
/// a camera of pictures plays a list of pictures a test gives.
/// </summary>
public interface ICameraOpener
{
    /// <summary>
    /// Opens <paramref name="source"/> in the background. Never throws for a
    /// bad source: a missing, busy or refused one ends as the camera's
    /// <see cref="ICameraSource.Error"/>.
    /// </summary>
    ICameraSource Open(string source);

    /// <summary>The camera devices of this machine, in the order "automatic" tries them.</summary>
    IReadOnlyList<string> Devices { get; }
}

/// <summary>
/// One opened camera. Frames arrive on their own; the newest one wins (a
/// bounded ring, never a queue of stale frames). Everything but the arrival
/// of frames is called from the main thread.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What was opened, as the user named it.</summary>
    string Source { get; }

    /// <summary>Why the camera gives no pictures (missing, busy, unplugged, ended); null while all is well.</summary>
    string? Error { get; }

    /// <summary>
    /// The newest frame, or null when none arrived since the last one taken.
    /// A frame taken is the caller's until the next one is taken: a camera may
    /// then write its buffers again (they are reused from frame to frame).
    /// </summary>
    CameraFrame? TakeLatest();
}
