using Platform;

namespace Style;

/// <summary>A named look for an image: its colour and, when set, its picture.</summary>
public class ImageStyle
{
    public string styleLabel = "";

    public Colour styleColor = Colour.White;

    public Picture? styleImage;
}
