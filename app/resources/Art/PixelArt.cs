using System.Numerics;
using Platform;

namespace AppResources;

/// <summary>
/// Draws the app's small illustrations (medals, stars, panel art) into RGBA
/// pixels: shapes given as an inside test are painted over one another with
/// 4×4 samples per pixel, so their edges come out smooth.
/// </summary>
public sealed class PixelArt
{
    private const int Samples = 4;
    private readonly float[] _pixels; // straight RGBA, 0..1

    public PixelArt(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints every pixel with the colour the function gives for its centre (x and y from 0 to 1).</summary>
    public PixelArt Fill(Func<float, float, Colour> colourAt)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, colourAt((x + 0.5f) / Width, (y + 0.5f) / Height), 1f);
            }
        }
        return this;
    }

    /// <summary>A top-to-bottom gradient over the whole picture.</summary>
    public PixelArt Gradient(Colour top, Colour bottom) => Fill((_, v) => Colour.Lerp(top, bottom, v));

    /// <summary>Paints the shape in one colour; only the pixels near it are sampled.</summary>
    public PixelArt Shape(Func<Vector2, bool> inside, Colour colour, RectangleF bounds)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.X));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.Y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.X + bounds.Width));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.Y + bounds.Height));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        if (inside(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)))
                        {
                            hits++;
                        }
                    }
                }
                if (hits > 0)
                {
                    Blend(x, y, colour, hits / (float)(Samples * Samples));
                }
            }
        }
        return this;
    }

    public PixelArt Circle(float cx, float cy, float radius, Colour colour) =>
        Shape(p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius, colour,
            new RectangleF(cx - radius - 1, cy - radius - 1, 2 * radius + 2, 2 * radius + 2));

    public PixelArt Ring(float cx, float cy, float outer, float inner, Colour colour) =>
        Shape(p =>
        {
            var d = Vector2.DistanceSquared(p, new Vector2(cx, cy));
            return d <= outer * outer && d >= inner * inner;
        }, colour, new RectangleF(cx - outer - 1, cy - outer - 1, 2 * outer + 2, 2 * outer + 2));

    public PixelArt RoundRect(float x, float y, float width, float height, float radius, Colour colour) =>
        Shape(p =>
        {
            // Distance from the rectangle shrunk by the radius, compared with the radius.
            var qx = MathF.Max(MathF.Abs(p.X - (x + width / 2)) - (width / 2 - radius), 0);
            var qy = MathF.Max(MathF.Abs(p.Y - (y + height / 2)) - (height / 2 - radius), 0);
            return qx * qx + qy * qy <= radius * radius;
        }, colour, new RectangleF(x - 1, y - 1, width + 2, height + 2));

    /// <summary>A star of <paramref name="points"/> points, one of them straight up.</summary>
    public PixelArt Star(float cx, float cy, float outer, float inner, Colour colour, int points = 5)
    {
        var corners = new Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var angle = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return Polygon(corners, colour);
    }

    /// <summary>A closed polygon, filled by the even-odd rule.</summary>
    public PixelArt Polygon(IReadOnlyList<Vector2> corners, Colour colour)
    {
        var minX = corners.Min(c => c.X);
        var minY = corners.Min(c => c.Y);
        var maxX = corners.Max(c => c.X);
        var maxY = corners.Max(c => c.Y);
        return Shape(p => InsidePolygon(corners, p), colour, new RectangleF(minX - 1, minY - 1, maxX - minX + 2, maxY - minY + 2));
    }

    private static bool InsidePolygon(IReadOnlyList<Vector2> corners, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = corners.Count - 1; i < corners.Count; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private void Blend(int x, int y, Colour colour, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = colour.A * coverage;
        var below = _pixels[i + 3];
        var outA = a + below * (1 - a);
        if (outA <= 0)
        {
            return;
        }
        _pixels[i] = (colour.R * a + _pixels[i] * below * (1 - a)) / outA;
        _pixels[i + 1] = (colour.G * a + _pixels[i + 1] * below * (1 - a)) / outA;
        _pixels[i + 2] = (colour.B * a + _pixels[i + 2] * below * (1 - a)) / outA;
        _pixels[i + 3] = outA;
    }

    public Picture ToPicture(string name)
    {
        var bytes = new byte[_pixels.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp(MathF.Round(_pixels[i] * 255f), 0, 255);
        }
        return Picture.FromPixels(name, Width, Height, bytes);
    }
}

/// <summary>A rectangle in pixels, for the area a shape may touch.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height);
