using Platform;

namespace Style;

/// <summary>
/// A named look for a button: the colour of its image and its state tints.
/// The tints start all zero (every state transparent black), so a style
/// that should be seen names every colour of its block.
/// </summary>
public class ButtonStyle
{
    public static readonly ColourBlock ZeroBlock = new()
    {
        Normal = Colour.Clear,
        Highlighted = Colour.Clear,
        Pressed = Colour.Clear,
        Disabled = Colour.Clear,
        Multiplier = 0f,
        FadeDuration = 0f,
    };

    public string styleLabel = "";

    public Colour buttonImageColor = Colour.White;

    public ColourBlock buttonColorBlock = ZeroBlock;
}
