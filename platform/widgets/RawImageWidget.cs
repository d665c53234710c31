namespace Platform;

/// <summary>
/// A picture drawn as it is, through an optional material (a video frame,
/// a camera image); the material's picture is used when there is one.
/// </summary>
public sealed class RawImageWidget : Graphic
{
    public Picture? Picture;

    public Material? Material;

    /// <summary>The part of the picture shown, in 0..1 picture coordinates from the top-left.</summary>
    public ScreenRect UvRect = new(0, 0, 1, 1);

    /// <summary>The picture to draw: the material's, else the own one.</summary>
    public Picture? ShownPicture => Material?.MainPicture ?? Picture;
}
