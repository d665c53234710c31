using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Rounded boxes and their outlines with smooth edges without multisampling:
/// each corner is a quarter of a small picture of a disc (or ring) whose edge
/// pixels carry their coverage as alpha, made once per radius; the straight
/// parts are plain rectangles. Pieces do not overlap, so see-through colours
/// blend evenly. The discs share one atlas, which is also the texture plain
/// rectangles are drawn from (a white block in its corner): the pieces of a
/// box, and boxes one after another, then go to the GPU in one batch instead
/// of one draw call at every change between a rectangle and a corner.
/// </summary>
public sealed unsafe class RoundedBoxes : IDisposable
{
    private const int AtlasSide = 512;
    private const int White = 4;  // the white block's side, at the atlas's origin
    private const int Gap = 2;    // clear pixels between discs, so filtering never reads a neighbour

    private readonly Dictionary<(int Radius, int Thickness), (Texture2D Texture, Rectangle Area)> _corners = new();
    private readonly List<Texture2D> _loose = new();
    private Texture2D _atlas;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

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

    private static void Corners((Texture2D Texture, Rectangle Area) corner, Rectangle r, float rad, Color colour)
    {
        var (texture, a) = corner;
        var q = a.Width / 2f;
        Raylib.DrawTexturePro(texture, new Rectangle(a.X, a.Y, q, q), new Rectangle(r.X, r.Y, rad, rad), Vector2.Zero, 0, colour);
        Raylib.DrawTexturePro(texture, new Rectangle(a.X + q, a.Y, q, q), new Rectangle(r.X + r.Width - rad, r.Y, rad, rad), Vector2.Zero, 0, colour);
        Raylib.DrawTexturePro(texture, new Rectangle(a.X, a.Y + q, q, q), new Rectangle(r.X, r.Y + r.Height - rad, rad, rad), Vector2.Zero, 0, colour);
        Raylib.DrawTexturePro(texture, new Rectangle(a.X + q, a.Y + q, q, q), new Rectangle(r.X + r.Width - rad, r.Y + r.Height - rad, rad, rad), Vector2.Zero, 0, colour);
    }

    /// <summary>A white disc of the radius (a ring of the thickness when above 0), edge coverage in alpha, 2r × 2r pixels: its texture and place.</summary>
    private (Texture2D Texture, Rectangle Area) Corner(int radius, int thickness)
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
        var atlas = Atlas();
        if (_shelfX + size > AtlasSide)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight + Gap;
            _shelfHeight = 0;
        }
        (Texture2D, Rectangle) placed;
        fixed (byte* data = px)
        {
            if (_shelfY + size <= AtlasSide)
            {
                var area = new Rectangle(_shelfX, _shelfY, size, size);
                Raylib.UpdateTextureRec(atlas, area, data);
                _shelfX += size + Gap;
                _shelfHeight = Math.Max(_shelfHeight, size);
                placed = (atlas, area);
            }
            else
            {
                // The atlas is full (a great many radii): a texture of its own.
                var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                _loose.Add(texture);
                placed = (texture, new Rectangle(0, 0, size, size));
            }
        }
        _corners[(radius, thickness)] = placed;
        return placed;
    }

    /// <summary>The shared atlas, made on first use with its white block, and made the texture of plain shapes.</summary>
    private Texture2D Atlas()
    {
        if (_atlas.Id != 0)
        {
            return _atlas;
        }
        var image = Raylib.GenImageColor(AtlasSide, AtlasSide, new Color(255, 255, 255, 0));
        Raylib.ImageDrawRectangle(ref image, 0, 0, White, White, Color.White);
        _atlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        // The middle of the block: filtering reads only white around it.
        Raylib.SetShapesTexture(_atlas, new Rectangle(1, 1, White - 2, White - 2));
        _shelfX = White + Gap;
        _shelfY = 0;
        _shelfHeight = White;
        return _atlas;
    }

    public void Dispose()
    {
        foreach (var t in _loose)
        {
            Raylib.UnloadTexture(t);
        }
        _loose.Clear();
        _corners.Clear();
        if (_atlas.Id != 0)
        {
            // Plain shapes go back to the library's own white texture.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(_atlas);
            _atlas = default;
        }
    }
}
