using Platform;

namespace Presentation;

/// <summary>The app's palette, so screens built in code look alike.</summary>
public static class UiColours
{
    public static readonly Colour Background = Hex("#F5F6F8");
    public static readonly Colour Surface = Colour.White;
    public static readonly Colour Border = Hex("#D9DDE3");
    public static readonly Colour Primary = Hex("#1565C0");
    public static readonly Colour PrimaryPressed = Hex("#0D47A1");
    public static readonly Colour PrimaryDisabled = Hex("#90A4AE");
    public static readonly Colour Text = Hex("#1C1F24");
    public static readonly Colour TextSecondary = Hex("#5F6B7A");
    public static readonly Colour Success = Hex("#2E7D32");
    public static readonly Colour Warning = Hex("#F9A825");
    public static readonly Colour WarningBackground = Hex("#FFF8E1");
    public static readonly Colour Error = Hex("#C62828");

    /// <summary>State tints for a button whose background is drawn white and tinted to the primary colours.</summary>
    public static ColourBlock PrimaryButton { get; } = new()
    {
        Normal = Primary,
        Highlighted = Lighten(Primary, 0.1f),
        Pressed = PrimaryPressed,
        Disabled = PrimaryDisabled,
        FadeDuration = 0.1f,
    };

    public static Colour Hex(string text) =>
        Colour.TryParse(text, out var c) ? c : throw new ArgumentException($"not a colour: {text}", nameof(text));

    public static Colour Lighten(Colour c, float amount) => Colour.Lerp(c, Colour.White, amount);

    /// <summary>The factory's look in this palette: primary buttons with rounded corners, fields on white with a grey border.</summary>
    public static WidgetLook Look { get; } = new()
    {
        Background = Background,
        Text = Text,
        TextSecondary = TextSecondary,
        Surface = Surface,
        Border = Border,
        Mark = Primary,
        Button = PrimaryButton,
        ButtonLabel = Colour.White,
        ButtonCornerRadius = 6,
        FieldCornerRadius = 4,
        Field = new ColourBlock { Highlighted = new Colour(0.97f, 0.98f, 1f), Pressed = new Colour(0.94f, 0.96f, 1f) },
    };

    /// <summary>Makes this the look of the engine's widgets (call before building screens).</summary>
    public static void Register(Engine engine) => engine.Services.Set(Look);
}
