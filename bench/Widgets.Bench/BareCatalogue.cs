/*
 * Builds a fixed list of draws from the widgets of a running engine, then replays it with raylib
 * calls. The constructor walks the collected items in order, turns the first into the clear colour
 * if it is a plain image, and lets AddImage and AddText append draws for whatever meets the
 * visible area. DrawList replays the list in that order, so later draws cover earlier ones;
 * DrawFrame wraps it in a frame of its own. The list is a snapshot: later changes to the engine's
 * widgets do not reach it. The window must be open from construction to disposal, because textures
 * and fonts belong to its graphics context.
 */
using System.Numerics;
using System.Text;
using Desktop;
using Platform;
using Raylib_cs;

namespace Widgets.Bench;

/// <summary>
/// The yardstick of the widget benchmark: the catalogue as a developer would draw it by hand with
/// plain Raylib-cs calls, written out once as a list of draws — rounded rectangles, their
/// outlines, the thumbnails, and each line's text in each style — at the sizes and places the
/// catalogue screen has, with the same font files and pictures loaded once. Only what can show on
/// the screen is in the list (the rest of the scrolling list lies outside its clip).
/// </summary>
internal sealed unsafe class BareCatalogue : IDisposable
{
    /// <summary>
    /// Clip is the scissor rectangle in screen pixels; null draws without one.
    /// </summary>
    private abstract record Draw(ScreenRect? Clip);

    private sealed record Box(ScreenRect? Clip, Rectangle Rect, float Roundness, Color Colour) : Draw(Clip);

    private sealed record Lines(ScreenRect? Clip, Rectangle Rect, float Roundness, float Thickness, Color Colour) : Draw(Clip);

    private sealed record Textured(ScreenRect? Clip, Texture2D Texture, Rectangle Source, Rectangle Dest, Color Colour) : Draw(Clip);

    /// <summary>
    /// Utf8 must end in a zero byte, because raylib reads it as a C string through a bare pointer.
    /// </summary>
    private sealed record Words(ScreenRect? Clip, Font Font, byte[] Utf8, Vector2 At, float Size, Color Colour) : Draw(Clip);

    private const int Segments = 8;
    private readonly List<Draw> _draws = new();
    /// <summary>
    /// One texture per picture, however many widgets show it; Dispose unloads each once.
    /// </summary>
    private readonly Dictionary<Picture, Texture2D> _textures = new();
    private readonly FontSet _fonts;
    /// <summary>
    /// Keeps its default, transparent black, if the first item is not an image without a picture.
    /// </summary>
    private Color _background;

    public BareCatalogue(Engine engine)
    {
        _fonts = FontSet.Load(_ => { });
        var screen = new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var items = WidgetTree.Collect(engine);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Used only to decide what to leave out; the draws keep the item's own clip, so
            // neighbours in one list share an equal rectangle and one scissor.
            var visible = item.Clip is { } c ? c.Intersect(screen) : screen;
            // A full clear replaces the backdrop, so it adds nothing to Count; its rectangle and
            // corners are not looked at.
            if (i == 0 && item.Graphic is ImageWidget { Picture: null } backdrop)
            {
                _background = ToColor(Drawn(backdrop, item.Alpha));
                continue;
            }
            switch (item.Graphic)
            {
                case ImageWidget image:
                    AddImage(image, item, visible);
                    break;
                case TextWidget text:
                    AddText(text, item, visible);
                    break;
            }
        }
    }

    /// <summary>The number of draw calls of the list, for the report.</summary>
    public int Count => _draws.Count;

    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        DrawList();
        Raylib.EndDrawing();
    }

    /// <summary>The list drawn into the frame under way (for a screenshot before it is shown).</summary>
    public void DrawList()
    {
        // Must run between BeginDrawing and EndDrawing with no scissor open, since the tracking
        // below starts from null.
        Raylib.ClearBackground(_background);
        ScreenRect? scissor = null;
        foreach (var draw in _draws)
        {
            // The scissor changes only where the clip differs from the previous draw's, because
            // each change makes raylib flush its batch.
            if (draw.Clip != scissor)
            {
                if (scissor is not null)
                {
                    Raylib.EndScissorMode();
                }
                scissor = draw.Clip;
                if (scissor is { } c)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }
            switch (draw)
            {
                case Box b:
                    if (b.Roundness > 0)
                    {
                        Raylib.DrawRectangleRounded(b.Rect, b.Roundness, Segments, b.Colour);
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(b.Rect, b.Colour);
                    }
                    break;
                case Lines l:
                    Raylib.DrawRectangleRoundedLinesEx(l.Rect, l.Roundness, Segments, l.Thickness, l.Colour);
                    break;
                case Textured t:
                    Raylib.DrawTexturePro(t.Texture, t.Source, t.Dest, Vector2.Zero, 0, t.Colour);
                    break;
                case Words w:
                    fixed (byte* utf8 = w.Utf8)
                    {
                        Raylib.DrawTextEx(w.Font, (sbyte*)utf8, w.At, w.Size, 0, w.Colour);
                    }
                    break;
            }
        }
        // Closes the last clip, which would otherwise still cut the next frame's clear and first
        // draws.
        if (scissor is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    private void AddImage(ImageWidget image, WidgetItem item, ScreenRect visible)
    {
        var r = item.Rect;
        var outline = image.GetComponent<OutlineEffect>() is { IsEnabled: true } o ? o : null;
        // At least one pixel, so a border of 1 at scale 0.5 does not thin out to half a pixel.
        var thickness = outline is null ? 0 : MathF.Max(1f, outline.Distance.X * image.Rect.DrawScale);
        if (!Meets(r, visible, thickness))
        {
            return;
        }
        // Capped at half the shorter side, where the ends become half circles.
        var radius = MathF.Min(image.CornerRadius * image.Rect.DrawScale, MathF.Min(r.Width, r.Height) / 2f);
        // Raylib takes roundness as a share of half the shorter side: radius 6 on a box 124 high
        // and wider than that gives 12 / 124, about 0.097. Below half a pixel the corner counts as
        // square.
        var roundness = radius < 0.5f ? 0 : radius * 2 / MathF.Min(r.Width, r.Height);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var colour = ToColor(Drawn(image, item.Alpha));
        // A picture without pixel data falls through to the box branches and shows as plain
        // colour.
        if (image.Picture is { Rgba: not null } picture)
        {
            var texture = TextureOf(picture);
            var dest = image.PreserveAspect ? Fit(r, texture.Width, texture.Height) : rect;
            _draws.Add(new Textured(item.Clip, texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, colour));
        }
        else if (outline is not null)
        {
            // A bordered box as one is drawn by hand: the border's colour, the fill inside it.
            _draws.Add(new Box(item.Clip, rect, roundness, ToColor(outline.Colour, item.Alpha)));
            var inner = new Rectangle(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
            // The inner radius is smaller by the border's thickness, which keeps the border even
            // around corners: radius 6 and thickness 1 in a 124 high box leave 5 * 2 / 122, about
            // 0.082.
            var innerRoundness = radius < 0.5f ? 0 : MathF.Max(0, radius - thickness) * 2 / MathF.Min(inner.Width, inner.Height);
            _draws.Add(new Box(item.Clip, inner, innerRoundness, colour));
            return;
        }
        else
        {
            _draws.Add(new Box(item.Clip, rect, roundness, colour));
        }
        // Reached with an outline only for textured images, as an outlined box has already
        // returned with its border drawn as the larger box.
        if (outline is not null)
        {
            _draws.Add(new Lines(item.Clip, rect, roundness, thickness, ToColor(outline.Colour, item.Alpha)));
        }
    }

    private void AddText(TextWidget text, WidgetItem item, ScreenRect visible)
    {
        if (text.Text.Length == 0)
        {
            return;
        }
        var rect = item.Rect;
        var scale = text.Rect.DrawScale;
        // Without rich text the whole string is one run, so markup in it stays visible as typed.
        var runs = text.RichText ? RichText.Parse(text.Text) : (IReadOnlyList<RichRun>)[new RichRun(text.Text, false, false, null, null)];
        // The widget's own bold or italic adds to what the markup asks for and cannot be undone by
        // it.
        runs = runs.Select(r => r with { Bold = r.Bold || text.DrawsBold, Italic = r.Italic || text.DrawsItalic }).ToList();
        var layout = TextLayout.Build(_fonts, runs, text.FontSize, scale, rect.Width, text.Wrap, text.LineSpacing);
        var colour = Drawn(text, item.Alpha);
        // Any other alignment centres the block: a layout 20 high in a rectangle 40 high starts 10
        // below its top.
        var top = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - layout.Height,
            _ => rect.Y + (rect.Height - layout.Height) / 2f,
        };
        // Each word where the screen puts it, on whole pixels.
        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            // Spaces paint nothing, and the words after them carry their own offsets, so skipping
            // them moves nothing.
            if (run.Text == " ")
            {
                continue;
            }
            // Alignment goes by the width of the run's own line, so each line of a wrapped text is
            // centred or right-aligned by itself.
            var lineWidth = layout.LineWidths[layout.LineOf[i]];
            var left = text.Alignment switch
            {
                HorizontalAlignment.Centre => rect.X + (rect.Width - lineWidth) / 2f,
                HorizontalAlignment.Right => rect.Right - lineWidth,
                _ => rect.X,
            };
            var at = new Vector2(MathF.Round(left + run.Offset.X), MathF.Round(top + run.Offset.Y));
            // A colour from markup replaces the widget's colour and tint but keeps its opacity:
            // 0.5 on a widget at 0.8 gives 0.4. That already includes the item's alpha, so ToColor
            // gets none below.
            var runColour = run.Colour is { } rc ? rc.WithAlpha(rc.A * colour.A) : colour;
            // The margin of one text size keeps words whose glyphs may reach past their measured
            // box.
            if (Meets(new ScreenRect(at.X, at.Y, run.Width, run.Size), visible, run.Size))
            {
                _draws.Add(new Words(item.Clip, run.Font, Encoding.UTF8.GetBytes(run.Text + "\0"), at, run.Size, ToColor(runColour)));
            }
        }
    }

    private Texture2D TextureOf(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var found))
        {
            return found;
        }
        // The array is pinned only while raylib uploads it; the texture does not refer to it
        // afterwards. AddImage has already checked that Rgba is not null.
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            found = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(found, TextureFilter.Bilinear);
        return _textures[picture] = found;
    }

    /// <summary>
    /// Strict comparisons: with no margin, a rectangle starting at 540 misses an area ending at
    /// 540, while a margin of 1 lets it in.
    /// </summary>
    private static bool Meets(ScreenRect r, ScreenRect visible, float margin) =>
        r.X - margin < visible.Right && r.Right + margin > visible.X && r.Y - margin < visible.Bottom && r.Bottom + margin > visible.Y;

    private static Rectangle Fit(ScreenRect r, float w, float h)
    {
        // The smaller ratio fits the whole picture, and the spare room is split evenly: 96×48 in a
        // 96×96 box keeps its size and moves down 24.
        var s = MathF.Min(r.Width / w, r.Height / h);
        return new Rectangle(r.X + (r.Width - w * s) / 2, r.Y + (r.Height - h * s) / 2, w * s, h * s);
    }

    private static Colour Drawn(Graphic g, float alpha)
    {
        var c = g.Colour.Multiply(g.Tint);
        return c.WithAlpha(c.A * alpha);
    }

    /// <summary>
    /// Channels run from 0 to 1 and are clamped after rounding, so values outside do not wrap in
    /// the byte. Pass alpha only for colours that have not been through Drawn, or it applies twice.
    /// </summary>
    private static Color ToColor(Colour c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255), 0, 255));

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _fonts.Dispose();
    }
}
