using System.Numerics;

namespace Platform;

/// <summary>
/// Draws an outline around the graphic on the same object: around the
/// glyphs of a text, around the rectangle of an image. Its colour may change
/// every frame (a pulsing highlight).
/// </summary>
public sealed class OutlineEffect : Component
{
    public Colour Colour = Colour.Black.WithAlpha(0.5f);

    /// <summary>Thickness in reference units, across and down.</summary>
    public Vector2 Distance = new(1f, 1f);
}
