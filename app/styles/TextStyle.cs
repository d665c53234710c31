using Platform;

namespace Style;

/// <summary>A named look for a text: its colour and, when set, its font face.</summary>
public class TextStyle
{
    public string styleLabel = "";

    public Colour styleColor = Colour.White;

    public FontFace? styleFont;
}
