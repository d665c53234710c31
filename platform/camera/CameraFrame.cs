namespace Platform;

/// <summary>
/// One camera picture: the full picture for display (RGBA, rows from the top)
/// and, for tracking, a grey copy scaled to fit 640×480 keeping the aspect
/// ratio. <see cref="Scale"/> turns tracking pixels into display pixels.
/// </summary>
public sealed record CameraFrame(
    long Index,
    int Width,
    int Height,
    byte[] Rgba,
    int TrackWidth,
    int TrackHeight,
    byte[] Grey)
{
    /// <summary>
    /// When the picture was taken, in seconds on the camera's own steady clock
    /// (only differences between frames of one camera mean anything); NaN when
    /// the source cannot tell.
    /// </summary>
    public double CaptureSeconds { get; init; } = double.NaN;

    /// <summary>Display pixels per tracking pixel.</summary>
    public float Scale => TrackWidth == 0 ? 1f : (float)Width / TrackWidth;
}
