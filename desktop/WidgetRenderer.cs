using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Platform;
using Material = Platform.Material;

namespace Desktop;

/// <summary>
/// Draws the widget trees of the loaded scenes in the order
/// <see cref="WidgetTree"/> gives. It only reads widget state; text layouts
/// and textures are cached on its side.
/// </summary>
public sealed unsafe class WidgetRenderer : IDisposable
{
    // A value, so that checking the cached layout every frame allocates nothing.
    private readonly record struct TextKey(string Text, float Size, float Width, bool Bold, bool Italic, bool Wrap, bool Ellipsis, bool Rich, float LineSpacing);

    private sealed class CachedText
    {
        public required TextKey Key;
        public required TextLayout Layout;
    }

    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly ChromakeyShader _chromakey;
    private readonly RoundedBoxes _boxes = new();
    private readonly List<WidgetItem> _items = new();
    private readonly ConditionalWeakTable<TextWidget, CachedText> _texts = new();
    private ScreenRect? _scissor;
    private ScreenRect _screen;
    private ScreenRect _visible;

    public WidgetRenderer(FontSet fonts, TextureCache textures, ChromakeyShader chromakey)
    {
        _fonts = fonts;
        _textures = textures;
        _chromakey = chromakey;
        Widgets = new DrawerTable<WidgetItem>("widget");
        Widgets.Register<ImageWidget>(DrawImage);
        Widgets.Register<RawImageWidget>(DrawRaw);
        Widgets.Register<TextWidget>(DrawText);
    }

    /// <summary>Drawers of widget kinds; register one for a new kind.</summary>
    public DrawerTable<WidgetItem> Widgets { get; }


    public int DrawnItems { get; private set; }

    /// <summary>Draws the canvases over what is on the surface (the world, or the background).</summary>
    public void Draw(Engine engine)
    {
        _screen = new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _visible = _scissor is { } s ? s.Intersect(_screen) : _screen;
        WidgetTree.Collect(engine, _items);
        DrawnItems = _items.Count;
        var first = 0;
        if (_items.Count > 0 && CoversScreenOpaquely(_items[0]) is { } backdrop)
        {
            // A plain opaque backdrop over the whole screen is a clear to its colour:
            // the same pixels without blending a screenful of them.
            Raylib.ClearBackground(ToColor(backdrop));
            first = 1;
        }
        for (var i = first; i < _items.Count; i++)
        {
            var item = _items[i];
            SetClip(item.Clip);
            Widgets.Draw(item.Graphic, item, engine.Log);
        }
        SetClip(null);
        DrawScrollMarkers(engine);
    }

    /// <summary>The colour of a plain, fully opaque image that covers the whole screen unclipped, else null.</summary>
    private Colour? CoversScreenOpaquely(in WidgetItem item)
    {
        if (item.Graphic is not ImageWidget { Picture: null } image || item.Clip is not null)
        {
            return null;
        }
        var colour = Drawn(image, item.Alpha);
        var r = item.Rect;
        var full = image.FillMethod == FillMethod.None || image.FillAmount >= 1f;
        var square = image.CornerRadius * image.Rect.DrawScale < 0.5f;
        var covers = r.X <= _screen.X && r.Y <= _screen.Y && r.Right >= _screen.Right && r.Bottom >= _screen.Bottom;
        return colour.A >= 1f && full && square && covers && image.GetComponent<OutlineEffect>() is not { IsEnabled: true } ? colour : null;
    }

    private void SetClip(ScreenRect? clip)
    {
        if (clip == _scissor)
        {
            return;
        }
        if (_scissor is not null)
        {
            Raylib.EndScissorMode();
        }
        _scissor = clip;
        _visible = clip is { } v ? v.Intersect(_screen) : _screen;
        if (clip is { } c)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
    }

    /// <summary>
    /// Whether a box about to be drawn, grown by <paramref name="margin"/>,
    /// meets the screen inside the current clip. What does not would be
    /// discarded whole by the scissor or the screen's edge, so it is skipped:
    /// in a long list most items lie outside the viewport, and each one still
    /// costs the GPU its vertices and, at every change of texture, a draw call.
    /// </summary>
    private bool MayShow(float x, float y, float width, float height, float margin)
    {
        // Two pixels more for the scissor's whole-pixel rounding.
        var m = margin + 2;
        return x - m < _visible.Right && x + width + m > _visible.X && y - m < _visible.Bottom && y + height + m > _visible.Y;
    }

    private static Color ToColor(Colour c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255), 0, 255));

    private static Rectangle ToRect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Colour Drawn(Graphic g, float alpha)
    {
        var c = g.Colour.Multiply(g.Tint);
        return c.WithAlpha(c.A * alpha);
    }

    private void DrawImage(ImageWidget image, WidgetItem item)
    {
        var rect = item.Rect;
        var colour = Drawn(image, item.Alpha);
        var outline = image.GetComponent<OutlineEffect>();
        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        var shown = image.FillMethod switch
        {
            FillMethod.Horizontal => rect with { Width = rect.Width * fill },
            FillMethod.Vertical => rect with { Y = rect.Bottom - rect.Height * fill, Height = rect.Height * fill },
            _ => rect,
        };
        var radius = image.CornerRadius * image.Rect.DrawScale;
        // Looked up even when not shown, so pictures are uploaded when they were before.
        var found = image.Picture is { } picture ? _textures.Get(picture) : null;
        var outlined = outline is { IsEnabled: true };
        var thickness = outlined ? MathF.Max(1f, outline!.Distance.X * image.Rect.DrawScale) : 0f;
        if (!MayShow(rect.X, rect.Y, rect.Width, rect.Height, thickness))
        {
            return;
        }
        if (found is { } texture)
        {
            var dest = image.PreserveAspect ? Fit(rect, texture.Width, texture.Height) : rect;
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            if (image.FillMethod == FillMethod.Horizontal)
            {
                source.Width *= fill;
                dest = dest with { Width = dest.Width * fill };
            }
            else if (image.FillMethod == FillMethod.Vertical)
            {
                source.Y = texture.Height * (1 - fill);
                source.Height *= fill;
                dest = dest with { Y = dest.Bottom - dest.Height * fill, Height = dest.Height * fill };
            }
            Raylib.DrawTexturePro(texture, source, ToRect(dest), Vector2.Zero, 0, ToColor(colour));
        }
        else if (colour.A > 0 && shown.Width > 0 && shown.Height > 0)
        {
            FillRect(shown, radius, ToColor(colour));
        }
        if (outlined)
        {
            var c = ToColor(outline!.Colour, item.Alpha);
            if (radius > 0)
            {
                _boxes.Outline(ToRect(rect), radius, thickness, c);
            }
            else
            {
                Raylib.DrawRectangleLinesEx(ToRect(rect), thickness, c);
            }
        }
    }

    private void FillRect(ScreenRect r, float radius, Color colour) => _boxes.Fill(ToRect(r), radius, colour);

    private static ScreenRect Fit(ScreenRect r, float w, float h)
    {
        if (w <= 0 || h <= 0)
        {
            return r;
        }
        var s = MathF.Min(r.Width / w, r.Height / h);
        return new ScreenRect(r.X + (r.Width - w * s) / 2, r.Y + (r.Height - h * s) / 2, w * s, h * s);
    }

    private void DrawRaw(RawImageWidget raw, WidgetItem item)
    {
        var colour = Drawn(raw, item.Alpha);
        if (raw.Material is { } m)
        {
            colour = colour.Multiply(m.Colour);
        }
        if (raw.ShownPicture is not { } picture)
        {
            return;
        }
        // A video frame is drawn from its planes by the video shader, keyed there too.
        var planes = _textures.Video(picture);
        if ((planes?.Y ?? _textures.Get(picture)) is not { } texture)
        {
            return;
        }
        if (!MayShow(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height, 0))
        {
            return;
        }
        var uv = raw.UvRect;
        var scale = raw.Material?.MainTextureScale ?? Vector2.One;
        var offset = raw.Material?.MainTextureOffset ?? Vector2.Zero;
        var source = new Rectangle(
            (uv.X * scale.X + offset.X) * texture.Width, (uv.Y * scale.Y + offset.Y) * texture.Height,
            uv.Width * scale.X * texture.Width, uv.Height * scale.Y * texture.Height);
        var keying = raw.Material is { Shading: ShadingMode.Chromakey };
        if (raw.Material is not null)
        {
            // A material's offset and scale scroll and tile the picture, which therefore repeats.
            if (planes is not null)
            {
                planes.SetWrap(TextureWrap.Repeat);
            }
            else
            {
                Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            }
        }
        var keyed = planes is null && keying && _chromakey.IsValid;
        if (planes is not null)
        {
            _textures.VideoShader.Begin(planes, keying ? raw.Material : null);
        }
        else if (keyed)
        {
            _chromakey.Begin(raw.Material!);
        }
        Raylib.DrawTexturePro(texture, source, ToRect(item.Rect), Vector2.Zero, 0, ToColor(colour));
        if (planes is not null)
        {
            VideoShader.End();
        }
        else if (keyed)
        {
            ChromakeyShader.End();
        }
    }

    private TextLayout LayoutOf(TextWidget text, float scale, float width)
    {
        var key = new TextKey(text.Text, text.FontSize * scale, width, text.DrawsBold, text.DrawsItalic, text.Wrap, text.Ellipsis, text.RichText, text.LineSpacing);
        if (_texts.TryGetValue(text, out var cached) && cached.Key == key)
        {
            return cached.Layout;
        }
        return BuildLayout(text, scale, width, key);
    }

    // Apart from the look-up above: the closure below holds the widget, and a method with such a
    // closure makes its holder on entry, which cost every text on every frame an allocation.
    private TextLayout BuildLayout(TextWidget text, float scale, float width, TextKey key)
    {
        var runs = text.RichText
            ? RichText.Parse(text.Text)
            : (IReadOnlyList<RichRun>)[new RichRun(text.Text, false, false, null, null)];
        if (text.DrawsBold || text.DrawsItalic)
        {
            runs = runs.Select(r => r with { Bold = r.Bold || text.DrawsBold, Italic = r.Italic || text.DrawsItalic }).ToList();
        }
        var layout = text.Ellipsis
            ? TextLayout.BuildCut(_fonts, runs, text.FontSize, scale, width, text.LineSpacing)
            : TextLayout.Build(_fonts, runs, text.FontSize, scale, width, text.Wrap, text.LineSpacing);
        _texts.AddOrUpdate(text, new CachedText { Key = key, Layout = layout });
        return layout;
    }

    private void DrawText(TextWidget text, WidgetItem item)
    {
        var field = text.SceneObject.Parent?.GetComponent<InputFieldWidget>();
        var isFieldText = field is not null && field.TextComponent == text;
        if (text.Text.Length == 0 && !(isFieldText && field!.CaretVisible))
        {
            return;
        }
        var rect = item.Rect;
        var scale = text.Rect.DrawScale;
        var layout = LayoutOf(text, scale, rect.Width);
        var colour = Drawn(text, item.Alpha);
        var top = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - layout.Height,
            _ => rect.Y + (rect.Height - layout.Height) / 2f,
        };
        var shift = 0f;
        if (isFieldText && layout.Width > rect.Width)
        {
            shift = rect.Width - layout.Width; // keep the end of a long entry, where the caret usually is, in view
            SetClip(item.Clip is { } c ? c.Intersect(rect) : rect);
        }
        if (isFieldText && field!.IsFocused && field.HasSelection)
        {
            DrawSelection(text, field, rect, shift, scale, item.Alpha);
        }
        var outline = text.GetComponent<OutlineEffect>();
        var outlined = outline is { IsEnabled: true };
        var d = outlined ? outline!.Distance * scale : Vector2.Zero;
        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            var lineWidth = layout.LineWidths[layout.LineOf[i]];
            var left = text.Alignment switch
            {
                HorizontalAlignment.Centre => rect.X + (rect.Width - lineWidth) / 2f,
                HorizontalAlignment.Right => rect.Right - lineWidth,
                _ => rect.X,
            };
            var at = new Vector2(MathF.Round(left + run.Offset.X + shift), MathF.Round(top + run.Offset.Y));
            if (run.Text == " ")
            {
                continue;
            }
            // A glyph may reach past its advance and its line (padding, accents): one size's more on each side covers it.
            if (!MayShow(at.X, at.Y, run.Width, run.Size, run.Size + MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y))))
            {
                continue;
            }
            var runColour = run.Colour is { } rc ? rc.WithAlpha(rc.A * colour.A) : colour;
            fixed (byte* bytes = layout.Utf8[i])
            {
                var utf8 = (sbyte*)bytes;
                if (outlined)
                {
                    var oc = ToColor(outline!.Colour, item.Alpha);
                    Raylib.DrawTextEx(run.Font, utf8, at + new Vector2(d.X, d.Y), run.Size, 0, oc);
                    Raylib.DrawTextEx(run.Font, utf8, at + new Vector2(-d.X, d.Y), run.Size, 0, oc);
                    Raylib.DrawTextEx(run.Font, utf8, at + new Vector2(d.X, -d.Y), run.Size, 0, oc);
                    Raylib.DrawTextEx(run.Font, utf8, at + new Vector2(-d.X, -d.Y), run.Size, 0, oc);
                }
                Raylib.DrawTextEx(run.Font, utf8, at, run.Size, 0, ToColor(runColour));
            }
        }
        if (isFieldText && field!.CaretVisible)
        {
            var before = field.DisplayText[..field.CaretPosition];
            var font = _fonts.For(text.DrawsBold, text.DrawsItalic);
            var size = text.FontSize * scale;
            var x = rect.X + shift + (before.Length == 0 ? 0 : Raylib.MeasureTextEx(font, before, size, 0).X);
            var caretTop = rect.Y + (rect.Height - size * 1.2f) / 2f;
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), caretTop, MathF.Max(1, scale * 1.5f), size * 1.2f), ToColor(WidgetLook.For(text.Engine).Text, item.Alpha));
        }
        if (shift != 0)
        {
            SetClip(item.Clip);
        }
    }

    // The selected stretch of a field's text, behind its glyphs: the look's mark colour, light.
    private void DrawSelection(TextWidget text, InputFieldWidget field, ScreenRect rect, float shift, float scale, float alpha)
    {
        var shown = field.DisplayText;
        var font = _fonts.For(text.DrawsBold, text.DrawsItalic);
        var size = text.FontSize * scale;
        float Measure(int end) => end <= 0 ? 0 : Raylib.MeasureTextEx(font, shown[..Math.Min(end, shown.Length)], size, 0).X;
        var from = rect.X + shift + Measure(field.SelectionStart);
        var to = rect.X + shift + Measure(field.SelectionEnd);
        var top = rect.Y + (rect.Height - size * 1.2f) / 2f;
        var colour = WidgetLook.For(text.Engine).Mark;
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(from), top, MathF.Max(1, MathF.Round(to - from)), size * 1.2f),
            ToColor(colour.WithAlpha(0.3f), alpha));
    }

    /// <summary>A thin bar at the right of each scroll view whose content continues beyond it.</summary>
    private void DrawScrollMarkers(Engine engine)
    {
        foreach (var view in engine.FindAll(_scrollViews))
        {
            var range = view.ScrollRange;
            if (range.Y <= 0 || view.Content is null || WidgetGroup.EffectiveAlpha(view.SceneObject) <= 0)
            {
                continue;
            }
            var viewport = (view.Viewport ?? view.Rect).ScreenRect;
            var visible = viewport.Height / (viewport.Height + range.Y * view.Rect.DrawScale);
            var thumb = MathF.Max(24, viewport.Height * visible);
            var y = viewport.Y + (viewport.Height - thumb) * (1 - view.VerticalNormalizedPosition);
            var width = 4 * view.Rect.DrawScale;
            _boxes.Fill(new Rectangle(viewport.Right - width - 2, y, width, thumb), width / 2f, ToColor(WidgetLook.For(engine).TextSecondary.WithAlpha(0.5f)));
        }
    }

    private readonly List<ScrollViewWidget> _scrollViews = new();


    public void Dispose() => _boxes.Dispose();
}
