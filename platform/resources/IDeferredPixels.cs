namespace Platform;

/// <summary>
/// A picture's pixels kept in a producer's own form (a video frame as
/// decoded), which a window host may hand to the GPU as it is; RGBA is
/// written from it only when something reads the picture's pixels.
/// </summary>
public interface IDeferredPixels
{
    int Width { get; }

    int Height { get; }

    /// <summary>Writes the frame as RGBA, four bytes a pixel, rows from the top.</summary>
    void WriteRgba(byte[] rgba);
}
