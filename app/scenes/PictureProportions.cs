using Platform;

namespace AppScenes;

/// <summary>
/// Keeps a raw image at its picture's proportions: as large as fits in its
/// parent, centred, never stretched (the full-screen video in a portrait
/// screen, for one).
/// </summary>
public sealed class PictureProportions : Component
{
    public RawImageWidget? image;

    protected override void EveryFrame()
    {
        if (image?.ShownPicture is not { Width: > 0, Height: > 0 } picture || image.SceneObject.Parent?.GetComponent<WidgetRect>() is not { } parent)
        {
            return;
        }
        var room = parent.Size;
        if (room.X <= 0 || room.Y <= 0)
        {
            return;
        }
        var scale = MathF.Min(room.X / picture.Width, room.Y / picture.Height);
        var size = new System.Numerics.Vector2(picture.Width * scale, picture.Height * scale);
        var rect = image.Rect;
        if (rect.SizeDelta != size || rect.AnchorMin != new System.Numerics.Vector2(0.5f, 0.5f))
        {
            rect.Place(0.5f, 0.5f, 0, 0, size.X, size.Y);
        }
    }
}
