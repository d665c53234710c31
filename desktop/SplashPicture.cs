using System.Numerics;
using AppScenes;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The splash drawn and shown as soon as the window and its fonts are there, before the engine
/// and the splash scene exist: the scene's own colour and lines, placed and laid out as the
/// widget renderer places them, so the engine's first frame draws the same picture over it.
/// </summary>
internal static class SplashPicture
{
    /// <summary>The reference size a canvas lays its widgets out in.</summary>
    private const float ReferenceWidth = 540f;
    private const float ReferenceHeight = 960f;

    /// <summary>The canvas's pixels per reference unit on a screen of this size.</summary>
    public static float Scale(int width, int height)
    {
        var scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        return scale > 0 ? scale : 1f;
    }

    /// <summary>Where a line's box lies on a screen of this size, in pixels.</summary>
    public static ScreenRect Place(SplashLine line, int width, int height)
    {
        var scale = Scale(width, height);
        var w = line.Width * scale;
        var h = line.Height * scale;
        var cx = width / 2f;
        var cy = height / 2f + line.OffsetY * scale;
        return new ScreenRect(cx - w / 2f, cy - h / 2f, w, h);
    }

    /// <summary>Draws the picture into the window and shows it.</summary>
    public static unsafe void Show(FontSet fonts, SplashLook look)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(VisualDrawers.ToColor(look.Background));
        foreach (var line in look.Lines)
        {
            var box = Place(line, width, height);
            var layout = TextLayout.Build(fonts, [new RichRun(line.Text, line.Bold, false, null, null)], line.Size, Scale(width, height), box.Width, wrap: true, lineSpacing: 1.2f);
            var top = box.Y + (box.Height - layout.Height) / 2f;
            for (var i = 0; i < layout.Runs.Count; i++)
            {
                var run = layout.Runs[i];
                if (run.Text == " ")
                {
                    continue;
                }
                var left = box.X + (box.Width - layout.LineWidths[layout.LineOf[i]]) / 2f;
                var at = new Vector2(MathF.Round(left + run.Offset.X), MathF.Round(top + run.Offset.Y));
                fixed (byte* bytes = layout.Utf8[i])
                {
                    Raylib.DrawTextEx(run.Font, (sbyte*)bytes, at, run.Size, 0, VisualDrawers.ToColor(run.Colour ?? line.Colour));
                }
            }
        }
        Raylib.EndDrawing();
    }
}
