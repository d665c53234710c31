/*
 * Parses the palette once and builds the primary button's tints from it. Static initialisers run
 * from top to bottom, so PrimaryButton has to stay below the colours it reads.
 */
namespace Platform;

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

    /// <summary>
    /// Throws on unreadable text instead of falling back; for a palette field above, that surfaces
    /// as a TypeInitializationException when the class is used.
    /// </summary>
    public static Colour Hex(string text) =>
        Colour.TryParse(text, out var c) ? c : throw new ArgumentException($"not a colour: {text}", nameof(text));

    /// <summary>
    /// An amount of 0 keeps the colour and 1 gives white; 0.1 takes a red of 21 (out of 255) to
    /// about 44.
    /// </summary>
    public static Colour Lighten(Colour c, float amount) => Colour.Lerp(c, Colour.White, amount);
}
