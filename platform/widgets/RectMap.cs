using System.Numerics;

namespace Platform;

/// <summary>
/// An axis-aligned scale-and-offset from layout pixels to drawn pixels: the
/// scales of a widget and its ancestors, each about its own pivot.
/// <see cref="UnitScale"/> is the canvas's pixels per reference unit.
/// </summary>
internal readonly record struct RectMap(float ScaleX, float ScaleY, float OffsetX, float OffsetY, float UnitScale)
{
    public static readonly RectMap Identity = new(1, 1, 0, 0, 1);

    /// <summary>This mapping after a scale about <paramref name="pivot"/> (in layout pixels).</summary>
    public RectMap Then(Vector2 pivot, Vector2 scale) => this with
    {
        ScaleX = ScaleX * scale.X,
        ScaleY = ScaleY * scale.Y,
        OffsetX = ScaleX * (pivot.X - scale.X * pivot.X) + OffsetX,
        OffsetY = ScaleY * (pivot.Y - scale.Y * pivot.Y) + OffsetY,
    };

    public ScreenRect Apply(ScreenRect r)
    {
        var x0 = r.X * ScaleX + OffsetX;
        var y0 = r.Y * ScaleY + OffsetY;
        var x1 = r.Right * ScaleX + OffsetX;
        var y1 = r.Bottom * ScaleY + OffsetY;
        return new ScreenRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }
}
