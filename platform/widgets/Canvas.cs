namespace Platform;

/// <summary>
/// The root of a widget tree. Widgets below it are laid out in reference
/// units (540 × 960 by default, a portrait phone) and scaled uniformly so
/// that the reference size fits the screen; the canvas itself covers the
/// whole screen. Canvases are drawn in <see cref="SortOrder"/>, lowest first.
/// </summary>
public sealed class Canvas : Widget
{
    public float ReferenceWidth = 540f;

    public float ReferenceHeight = 960f;

    /// <summary>Higher orders are drawn on top and hit first.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Engine.Screen;
            var s = MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
            return s > 0 ? s : 1f;
        }
    }

    /// <summary>The whole screen, in pixels.</summary>
    public ScreenRect ScreenRect => new(0, 0, Engine.Screen.Width, Engine.Screen.Height);

}
