using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Rounded boxes and their outlines with smooth edges without multisampling:
/// each corner is a quarter of a small picture of a disc (or ring) whose edge
/// pixels carry their coverage as alpha, made once per radius; the straight
/// parts are plain rectangles. Pieces do not overlap, so see-through colours
/// blend evenly.
/// </summary>
public sealed unsafe class RoundedBoxes : IDisposable
{
    private readonly Dictionary<(int Radius, int Thickness), Texture2D> _corners = new();

    public void Fill(Rectangle r, float radius, Color colour)
    {
        var rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (rad < 0.5f)
        {
            Raylib.DrawRectangleRec(r, colour);
            return;
        }
        var corner = Corner((int)MathF.Ceiling(rad), 0);
        Raylib.DrawRectangleRec(new Rectangle(r.X + rad, r.Y, r.Width - 2 * rad, r.Height), colour);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + rad, rad, r.Height - 2 * rad), colour);
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width - rad, r.Y + rad, rad, r.Height - 2 * rad), colour);
        Corners(corner, r, rad, colour);
    }

    public void Outline(Rectangle r, float radius, float thickness, Color colour)
    {
        var rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        var t = MathF.Max(1f, MathF.Min(thickness, rad));
        if (rad < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(r, thickness, colour);
            return;
        }
        var corner = Corner((int)MathF.Ceiling(rad), (int)MathF.Round(t));
        Raylib.DrawRectangleRec(new Rectangle(r.X + rad, r.Y, r.Width - 2 * rad, t), colour);
        Raylib.DrawRectangleRec(new Rectangle(r.X + rad, r.Y + r.Height - t, r.Width - 2 * rad, t), colour);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + rad, t, r.Height - 2 * rad), colour);
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width - t, r.Y + rad, t, r.Height - 2 * rad), colour);
        Corners(corner, r, rad, colour);
    }

    private static void Corners(Texture2D corner, Rectangle r, float rad, Color colour)
    {
        var q = corner.Width / 2f;
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, q, q), new Rectangle(r.X, r.Y, rad, rad), Vector2.Zero, 0, colour);
        Raylib.DrawTexturePro(corner, new Rectangle(q, 0, q, q), new Rectangle(r.X + r.Width - rad, r.Y, rad, rad), Vector2.Zero, 0, colour);
        Raylib.DrawTexturePro(corner, new Rectangle(0, q, q, q), new Rectangle(r.X, r.Y + r.Height - rad, rad, rad), Vector2.Zero, 0, colour);
        Raylib.DrawTexturePro(corner, new Rectangle(q, q, q, q), new Rectangle(r.X + r.Width - rad, r.Y + r.Height - rad, rad, rad), Vector2.Zero, 0, colour);
    }

    /// <summary>A white disc of the radius (a ring of the thickness when above 0), edge coverage in alpha, 2r × 2r pixels.</summary>
    private Texture2D Corner(int radius, int thickness)
    {
        if (_corners.TryGetValue((radius, thickness), out var found))
        {
            return found;
        }
        var size = radius * 2;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(radius, radius));
                var cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (thickness > 0)
                {
                    cover -= Math.Clamp(radius - thickness - d + 0.5f, 0f, 1f);
                }
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Math.Clamp(cover, 0f, 1f) * 255);
            }
        }
        Texture2D texture;
        fixed (byte* data = px)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _corners[(radius, thickness)] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _corners.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _corners.Clear();
    }
}
