using System.Numerics;

namespace Platform;

/// <summary>
/// A picture standing in the world as a flat rectangle facing −Z,
/// <see cref="PixelsPerUnit"/> picture pixels to a world unit, centred on
/// the object, tinted and optionally mirrored. Sprites draw in the
/// see-through queue unless their material says otherwise.
/// </summary>
public sealed class SpriteVisual : Visual
{
    public Picture? Picture;

    public Colour Tint = Colour.White;

    public bool MirrorX;

    public bool MirrorY;

    /// <summary>Order among sprites of one queue: higher draws later, on top.</summary>
    public int SortingOrder;

    public float PixelsPerUnit = 100f;

    public override int SortOrder => SortingOrder;

    public override int Queue => Material?.Queue ?? Platform.Material.TransparentQueue;

    /// <summary>Width and height in world units (a picture of unknown size counts as 1 × 1).</summary>
    public Vector2 Size => Picture is { Width: > 0, Height: > 0 } p ? new Vector2(p.Width, p.Height) / PixelsPerUnit : Vector2.One;

    public override Bounds LocalBounds => Bounds.Around(Vector3.Zero, new Vector3(Size, 0));

    /// <summary>The picture drawn: the own one, else the material's main picture.</summary>
    public Picture? ShownPicture => Picture ?? Material?.MainPicture;
}
