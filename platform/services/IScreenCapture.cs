namespace Platform;

/// <summary>Reads the frame drawn so far.</summary>
public interface IScreenCapture
{
    /// <summary>The drawn frame as pixels, or null where nothing is drawn. Call it after the drawing (at the end of the frame).</summary>
    Picture? Capture();
}
