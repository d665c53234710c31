using System.Security.Cryptography;
using System.Text;

namespace Backend.Demo;

/// <summary>
/// A printable marker picture a camera tracker can follow: a 4:3 picture (the
/// shape of the marker clips) crowded with shapes of every size, colour and
/// angle over a gradient, laid out from the data set's name, so each name
/// gives its own picture with corners and edges everywhere and no pattern
/// repeated. A thick dark border frames it on paper.
/// </summary>
internal static class MarkerTexture
{
    public const int Width = 640;
    public const int Height = 480;

    /// <summary>How wide the demo markers are printed, in metres (an A4 sheet's width, less its margins).</summary>
    public const double PrintedWidthMetres = 0.2;

    /// <summary>The picture as RGB bytes, rows from the top.</summary>
    public static byte[] Rgb(string name)
    {
        var seed = BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(name)));
        var random = new Random(seed);
        var pixels = new byte[Width * Height * 3];
        var a = RandomColour(random);
        var b = RandomColour(random);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var t = (x + y) / (float)(Width + Height);
                var o = (y * Width + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    pixels[o + c] = (byte)(a[c] + (b[c] - a[c]) * t);
                }
            }
        }
        // Large shapes first, so the small ones lie on top and every part of the picture has detail.
        for (var i = 0; i < 420; i++)
        {
            var size = 90f * MathF.Pow(0.992f, i) + 4f;
            var colour = RandomColour(random);
            var cx = random.NextSingle() * Width;
            var cy = random.NextSingle() * Height;
            var angle = random.NextSingle() * MathF.PI;
            switch (random.Next(4))
            {
                case 0:
                    Fill(pixels, colour, Polygon(cx, cy, size, size * (0.3f + random.NextSingle()), angle, 4));
                    break;
                case 1:
                    Fill(pixels, colour, Polygon(cx, cy, size, size, angle, 3));
                    break;
                case 2:
                    Disc(pixels, colour, cx, cy, size * 0.5f, ring: random.Next(2) == 0);
                    break;
                default:
                    Fill(pixels, colour, Polygon(cx, cy, size * 1.6f, MathF.Max(2f, size * 0.12f), angle, 4));
                    break;
            }
        }
        Border(pixels, 12, [24, 24, 24]);
        return pixels;
    }

    public static byte[] Png(string name) => PngWriter.Rgb(Width, Height, Rgb(name));

    /// <summary>The data set's description: its target, named by the data set, and its printed size.</summary>
    public static string Xml(string name, string picture)
    {
        var e = System.Security.SecurityElement.Escape(name);
        var width = PrintedWidthMetres.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        var height = (PrintedWidthMetres * Height / Width).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        return "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
               "<markers>\n" +
               $"  <target name=\"{e}\" picture=\"{System.Security.SecurityElement.Escape(picture)}\" width=\"{width}\" height=\"{height}\" units=\"m\" />\n" +
               "</markers>\n";
    }

    private static byte[] RandomColour(Random random)
    {
        // Mostly strong colours, some near-black and near-white greys, so neighbours differ in brightness too.
        if (random.Next(6) == 0)
        {
            var v = (byte)(random.Next(2) == 0 ? random.Next(60) : 196 + random.Next(60));
            return [v, v, v];
        }
        return [(byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)];
    }

    private static (float X, float Y)[] Polygon(float cx, float cy, float w, float h, float angle, int sides)
    {
        var points = new (float, float)[sides];
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        for (var i = 0; i < sides; i++)
        {
            // A rectangle w × h, or a shape with its corners on the ellipse of that size.
            var t = i * 2f * MathF.PI / sides;
            var px = sides == 4 ? (i is 0 or 3 ? -0.5f : 0.5f) * w : MathF.Cos(t) * w * 0.5f;
            var py = sides == 4 ? (i < 2 ? -0.5f : 0.5f) * h : MathF.Sin(t) * h * 0.5f;
            points[i] = (cx + px * cos - py * sin, cy + px * sin + py * cos);
        }
        return points;
    }

    /// <summary>Fills a convex polygon (scanline, pixel centres inside).</summary>
    private static void Fill(byte[] pixels, byte[] colour, (float X, float Y)[] p)
    {
        var minY = Math.Max(0, (int)MathF.Floor(p.Min(q => q.Y)));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(p.Max(q => q.Y)));
        for (var y = minY; y <= maxY; y++)
        {
            var sy = y + 0.5f;
            var left = float.MaxValue;
            var right = float.MinValue;
            for (var i = 0; i < p.Length; i++)
            {
                var (x0, y0) = p[i];
                var (x1, y1) = p[(i + 1) % p.Length];
                if ((sy < y0) == (sy < y1))
                {
                    continue;
                }
                var x = x0 + (sy - y0) / (y1 - y0) * (x1 - x0);
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
            }
            for (var x = Math.Max(0, (int)MathF.Ceiling(left - 0.5f)); x <= Math.Min(Width - 1, (int)MathF.Floor(right - 0.5f)); x++)
            {
                Put(pixels, x, y, colour);
            }
        }
    }

    private static void Disc(byte[] pixels, byte[] colour, float cx, float cy, float r, bool ring)
    {
        var inner = ring ? r * 0.6f : -1f;
        for (var y = Math.Max(0, (int)(cy - r)); y <= Math.Min(Height - 1, (int)(cy + r)); y++)
        {
            for (var x = Math.Max(0, (int)(cx - r)); x <= Math.Min(Width - 1, (int)(cx + r)); x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                if (d <= r && d >= inner)
                {
                    Put(pixels, x, y, colour);
                }
            }
        }
    }

    private static void Border(byte[] pixels, int thickness, byte[] colour)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (x < thickness || y < thickness || x >= Width - thickness || y >= Height - thickness)
                {
                    Put(pixels, x, y, colour);
                }
            }
        }
    }

    private static void Put(byte[] pixels, int x, int y, byte[] colour)
    {
        var o = (y * Width + x) * 3;
        pixels[o] = colour[0];
        pixels[o + 1] = colour[1];
        pixels[o + 2] = colour[2];
    }
}
