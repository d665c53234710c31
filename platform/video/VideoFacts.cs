namespace Platform;

/// <summary>What a video source says about itself before any frame is decoded.</summary>
/// <param name="FrameCount">Frames in the clip: the stream's own count, else its duration × rate.</param>
public sealed record VideoFacts(int Width, int Height, long FrameCount, double FrameRate, bool HasSound)
{
    /// <summary>Seconds the clip lasts at its own rate.</summary>
    public double Duration => FrameRate > 0 ? FrameCount / FrameRate : 0;
}
