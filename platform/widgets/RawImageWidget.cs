namespace Platform;

/// <summary>
/// A picture drawn as it is, through an optional material (a video frame,
/// a camera image); the material's picture is used when there is one.
/// </summary>
public sealed class RawImageWidget : Graphic
{


    private ScreenRect _uvRect = new(0, 0, 1, 1);
    private Material? _material;
    private Picture? _picture;
    public Picture? Picture
    {
        get => _picture;
        set => Drawn(ref _picture, value);
    }

    public Material? Material
    {
        get => _material;
        set => Drawn(ref _material, value);
    }

    /// <summary>The part of the picture shown, in 0..1 picture coordinates from the top-left.</summary>
    public ScreenRect UvRect
    {
        get => _uvRect;
        set => Drawn(ref _uvRect, value);
    }

    /// <summary>The picture to draw: the material's, else the own one.</summary>
    public Picture? ShownPicture => Material?.MainPicture ?? Picture;
}
