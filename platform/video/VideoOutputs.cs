namespace Platform;

/// <summary>
/// Where a video surface's picture shows: a visual's own material, a
/// material, a raw image. A copied object's surface shows on the copied
/// visual and image.
/// </summary>
internal sealed class VideoOutputs : ICopyable
{
    public Visual? Visual;
    public Material? Material;
    public RawImageWidget? Image;

    /// <summary>Makes the picture the main picture of every output.</summary>
    public void Show(Picture? picture)
    {
        if (picture is null)
        {
            return;
        }
        if (Material is not null)
        {
            Material.MainPicture = picture;
        }
        if (Visual is not null)
        {
            Visual.Material ??= new Material("video");
            Visual.Material.MainPicture = picture;
        }
        if (Image is not null)
        {
            Image.Picture = picture;
            if (Image.Material is { } m)
            {
                m.MainPicture = picture;
            }
        }
    }

    public object CopyFor(Func<object?, object?> remap) => new VideoOutputs
    {
        Visual = (Visual?)remap(Visual),
        Material = Material,
        Image = (RawImageWidget?)remap(Image),
    };
}
