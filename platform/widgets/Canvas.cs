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

    /// <summary>The smallest eye, in reference units, a layout shown in head-mounted viewing is made for.</summary>
    public const float EyeLayoutWidth = 360f;

    public const float EyeLayoutHeight = 400f;

    /// <summary>
    /// Screen pixels per reference unit: the reference size fitted into the widgets' area. In
    /// head-mounted viewing each eye shows the widgets at the size they had in one view, as far as
    /// an eye of <see cref="EyeLayoutWidth"/> by <see cref="EyeLayoutHeight"/> units still fits: fitting
    /// the portrait reference into a landscape eye would make them too small to read.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Engine.Screen;
            var area = screen.WidgetArea;
            var s = MathF.Min(area.Width / ReferenceWidth, area.Height / ReferenceHeight);
            if (screen.HeadMounted)
            {
                var (w, h) = screen.OneViewSize;
                var oneView = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
                s = MathF.Max(s, MathF.Min(oneView, MathF.Min(area.Width / EyeLayoutWidth, area.Height / EyeLayoutHeight)));
            }
            return s > 0 ? s : 1f;
        }
    }

    /// <summary>The widgets' area of the screen, in pixels: all of it, or one eye's share in head-mounted viewing.</summary>
    public ScreenRect ScreenRect => Engine.Screen.WidgetArea;

}
