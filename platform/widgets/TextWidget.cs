namespace Platform;

public enum HorizontalAlignment { Left, Centre, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// A text in its rectangle. With <see cref="RichText"/> on, the markup
/// &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt; is drawn as such.
/// </summary>
public sealed class TextWidget : Graphic
{
    public string Text = "";

    /// <summary>Size in reference units.</summary>
    public float FontSize = 18f;

    public bool Bold;

    public bool Italic;

    /// <summary>The face to draw in, when set; it takes the place of <see cref="Bold"/> and <see cref="Italic"/>.</summary>
    public FontFace? Font;

    /// <summary>Whether the face drawn is bold: the font's when one is set, else <see cref="Bold"/>.</summary>
    public bool DrawsBold => Font?.Bold ?? Bold;

    /// <summary>Whether the face drawn is oblique: the font's when one is set, else <see cref="Italic"/>.</summary>
    public bool DrawsItalic => Font?.Italic ?? Italic;

    public HorizontalAlignment Alignment = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment = VerticalAlignment.Middle;

    /// <summary>Breaks lines at spaces to fit the width; otherwise lines run on.</summary>
    public bool Wrap = true;

    public bool RichText = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;

    public TextWidget()
    {
        Colour = new Colour(0.11f, 0.122f, 0.141f);
        RaycastTarget = false;
    }

    /// <summary>The text without its markup, as a reader sees it.</summary>
    public string PlainText => RichText ? Platform.RichText.Strip(Text) : Text;
}
