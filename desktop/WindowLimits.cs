namespace Desktop;

/// <summary>
/// The window's bounds: never smaller than the size at which every screen still reads (three
/// quarters of the 540 × 960 phone: body text 13.5 px, touch targets 36 px), and when the app
/// turns it, as large as it was but inside the monitor it is on.
/// </summary>
public static class WindowLimits
{
    public const int MinShortSide = 405;

    public const int MinLongSide = 720;

    /// <summary>The smallest window in this orientation, no larger than the monitor allows (at its proportions).</summary>
    public static (int Width, int Height) Minimum(bool landscape, int monitorWidth, int monitorHeight)
    {
        var (w, h) = landscape ? (MinLongSide, MinShortSide) : (MinShortSide, MinLongSide);
        return monitorWidth > 0 && monitorHeight > 0 ? FitInside(w, h, monitorWidth, monitorHeight) : (w, h);
    }

    /// <summary><paramref name="width"/> × <paramref name="height"/>, scaled down in proportion where it is larger than the monitor.</summary>
    public static (int Width, int Height) FitInside(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight))
        {
            return (width, height);
        }
        var k = Math.Min((double)monitorWidth / width, (double)monitorHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * k)), Math.Max(1, (int)Math.Floor(height * k)));
    }

    /// <summary>A window size raised to the minimum where it is below it.</summary>
    public static (int Width, int Height) AtLeast(int width, int height, (int Width, int Height) minimum) =>
        (Math.Max(width, minimum.Width), Math.Max(height, minimum.Height));
}
