/*
 * Draws three banner pictures in code, on one canvas size, from gradients and simple shapes. Each
 * public property passes a key and its private drawing method to DrawnArt.Get, and that method
 * ends by turning its PixelArt into a Picture under the same key. Shapes are laid down back to
 * front, so the order of the calls decides what covers what.
 */
using System.Numerics;
using Platform;

namespace AppResources;

/// <summary>The illustrations of the three feature panels: 360 videos, markers, quiz and badges.</summary>
public static class FeatureArt
{
    public const int Width = 480;
    public const int Height = 240;

    /// <summary>
    /// The key is written here and again in the drawing method's ToPicture call, so a rename has to
    /// change both.
    /// </summary>
    public static Picture Video => DrawnArt.Get("Features/Video", DrawVideo);

    public static Picture Markers => DrawnArt.Get("Features/Markers", DrawMarkers);

    public static Picture Quiz => DrawnArt.Get("Features/Quiz", DrawQuiz);

    private static Picture DrawVideo()
    {
        var art = new PixelArt(Width, Height).Gradient(UiColours.Hex("#1E88E5"), UiColours.Hex("#0D47A1"));
        var white = Colour.White;
        // A globe: rim, equator and two meridians, with a play sign in front.
        art.Ring(240, 120, 84, 78, white.WithAlpha(0.9f));
        art.RoundRect(156, 117, 168, 6, 3, white.WithAlpha(0.6f));
        // The rectangle bounds the shape and has to hold the whole outline: the ellipse reaches
        // from 200 to 280 across and, with its line, from about 36 to 204 down, inside 190 to 290
        // and 30 to 210.
        art.Shape(p => Ellipse(p, 240, 120, 40, 81, 3), white.WithAlpha(0.6f), new RectangleF(190, 30, 100, 180));
        art.Circle(240, 120, 34, white);
        art.Polygon([new Vector2(230, 102), new Vector2(230, 138), new Vector2(260, 120)], UiColours.Primary);
        art.Circle(80, 60, 6, white.WithAlpha(0.5f));
        art.Circle(410, 190, 9, white.WithAlpha(0.4f));
        art.Circle(400, 52, 4, white.WithAlpha(0.6f));
        return art.ToPicture("Features/Video");
    }

    private static Picture DrawMarkers()
    {
        var art = new PixelArt(Width, Height).Gradient(UiColours.Hex("#43A047"), UiColours.Hex("#1B5E20"));
        // A phone over a printed marker.
        art.RoundRect(120, 50, 150, 150, 6, Colour.White);
        var black = UiColours.Hex("#1C1F24");
        art.RoundRect(132, 62, 126, 126, 2, black);
        art.RoundRect(146, 76, 98, 98, 2, Colour.White);
        ReadOnlySpan<(int X, int Y)> cells = [(0, 0), (2, 0), (3, 1), (1, 2), (0, 3), (2, 3), (3, 3), (1, 1)];
        foreach (var (cx, cy) in cells)
        {
            // Cells are 18 wide on a step of 20, which leaves gaps of 2. Index 3 ends at 156 + 60
            // + 18 = 234, 10 short of the white square's edge at 244; an index of 4 would run past
            // it.
            art.RoundRect(156 + cx * 20, 86 + cy * 20, 18, 18, 1, black);
        }
        art.RoundRect(262, 30, 104, 180, 14, black);
        art.RoundRect(270, 44, 88, 150, 4, UiColours.Hex("#A5D6A7"));
        art.Polygon([new Vector2(300, 96), new Vector2(300, 142), new Vector2(338, 119)], Colour.White);
        return art.ToPicture("Features/Markers");
    }

    private static Picture DrawQuiz()
    {
        var art = new PixelArt(Width, Height).Gradient(UiColours.Hex("#FFB300"), UiColours.Hex("#EF6C00"));
        art.Circle(170, 118, 62, Colour.White.WithAlpha(0.95f));
        art.Star(170, 122, 44, 18, ArtPalette.Gold);
        art.Star(300, 80, 26, 11, Colour.White);
        art.Star(350, 150, 20, 8, Colour.White.WithAlpha(0.85f));
        art.Star(400, 84, 14, 6, Colour.White.WithAlpha(0.7f));
        return art.ToPicture("Features/Quiz");
    }

    /// <summary>
    /// Scales the point so that the ellipse becomes a unit circle, then turns the distance from
    /// that circle back into pixels with the smaller radius. With radii 40 and 81 and thickness 3,
    /// a point 41 to the right gives 0.025 * 40 = 1 and is inside, while 42 gives 2 and is not. The
    /// line is thus about twice as thick at the top and bottom as at the sides. Both radii must be
    /// non-zero.
    /// </summary>
    private static bool Ellipse(Vector2 p, float cx, float cy, float rx, float ry, float thickness)
    {
        var dx = (p.X - cx) / rx;
        var dy = (p.Y - cy) / ry;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return MathF.Abs(d - 1) * MathF.Min(rx, ry) <= thickness / 2;
    }
}
