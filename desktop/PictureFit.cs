namespace Desktop;

/// <summary>
/// Where the app's picture goes in a window of any size: as large as fits
/// with the picture's own proportions, centred, the rest left to bars (at the
/// sides of a wide window, above and below a tall one). Never stretched.
/// </summary>
public readonly record struct PictureFit(int X, int Y, int Width, int Height)
{
    /// <summary>The picture of proportions <paramref name="aspect"/> (width over height) in a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>.</summary>
    public static PictureFit In(int windowWidth, int windowHeight, double aspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (!(aspect > 0) || double.IsInfinity(aspect))
        {
            return new PictureFit(0, 0, windowWidth, windowHeight);
        }
        var width = Math.Min(windowWidth, Math.Max(1, (int)Math.Round(windowHeight * aspect)));
        var height = Math.Min(windowHeight, Math.Max(1, (int)Math.Round(windowWidth / aspect)));
        // One side fills the window; the other follows the proportions.
        if (width < windowWidth)
        {
            height = windowHeight;
        }
        else
        {
            width = windowWidth;
        }
        return new PictureFit((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Whether the picture leaves bars in its window.</summary>
    public bool HasBars(int windowWidth, int windowHeight) => Width != windowWidth || Height != windowHeight;
}
