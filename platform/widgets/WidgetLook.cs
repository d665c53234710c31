namespace Platform;

/// <summary>
/// How the widget factory's widgets and the window's own marks look: text and
/// surface colours, button tints, corner radii. The platform's default is
/// plain and neutral; an app registers its own look on the engine's services
/// (<c>engine.Services.Set(look)</c>) before it builds its screens.
/// </summary>
public sealed record WidgetLook
{
    /// <summary>The plain look used when the app registers none.</summary>
    public static WidgetLook Neutral { get; } = new();

    /// <summary>What the window shows where nothing is drawn.</summary>
    public Colour Background { get; init; } = Colour.White;

    public Colour Text { get; init; } = new(0.1f, 0.1f, 0.1f);

    public Colour TextSecondary { get; init; } = new(0.45f, 0.45f, 0.45f);

    public Colour Surface { get; init; } = Colour.White;

    public Colour Border { get; init; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>The check mark of a toggle.</summary>
    public Colour Mark { get; init; } = new(0.25f, 0.25f, 0.25f);

    /// <summary>State tints of a button's background (drawn white and tinted).</summary>
    public ColourBlock Button { get; init; } = new()
    {
        Normal = new Colour(0.35f, 0.35f, 0.35f),
        Highlighted = new Colour(0.42f, 0.42f, 0.42f),
        Pressed = new Colour(0.25f, 0.25f, 0.25f),
        Disabled = new Colour(0.65f, 0.65f, 0.65f),
        FadeDuration = 0.1f,
    };

    public Colour ButtonLabel { get; init; } = Colour.White;

    public float ButtonCornerRadius { get; init; }

    public float FieldCornerRadius { get; init; }

    /// <summary>State tints of an input field's surface.</summary>
    public ColourBlock Field { get; init; } = new() { Highlighted = new Colour(0.97f, 0.97f, 0.97f), Pressed = new Colour(0.94f, 0.94f, 0.94f) };

    /// <summary>The look registered on the engine, else the neutral one.</summary>
    public static WidgetLook For(Engine engine) => engine.Services.Find<WidgetLook>() ?? Neutral;
}
