namespace Platform;

public enum HorizontalAlignment { Left, Centre, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// A text in its rectangle. With <see cref="RichText"/> on, the markup
/// &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt; is drawn as such.
/// </summary>
public sealed class TextWidget : Graphic
{
    private string _text = "";
    private float _fontSize = 18f;
    private bool _bold;
    private bool _italic;
    private FontFace? _font;
    private HorizontalAlignment _alignment = HorizontalAlignment.Left;
    private VerticalAlignment _verticalAlignment = VerticalAlignment.Middle;
    private bool _wrap = true;
    private bool _ellipsis;
    private bool _richText = true;
    private float _lineSpacing = 1.2f;

    public string Text
    {
        get => _text;
        set => Drawn(ref _text, value);
    }

    /// <summary>Size in reference units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Drawn(ref _fontSize, value);
    }

    public bool Bold
    {
        get => _bold;
        set => Drawn(ref _bold, value);
    }

    public bool Italic
    {
        get => _italic;
        set => Drawn(ref _italic, value);
    }

    /// <summary>The face to draw in, when set; it takes the place of <see cref="Bold"/> and <see cref="Italic"/>.</summary>
    public FontFace? Font
    {
        get => _font;
        set => Drawn(ref _font, value);
    }

    /// <summary>Whether the face drawn is bold: the font's when one is set, else <see cref="Bold"/>.</summary>
    public bool DrawsBold => Font?.Bold ?? Bold;

    /// <summary>Whether the face drawn is oblique: the font's when one is set, else <see cref="Italic"/>.</summary>
    public bool DrawsItalic => Font?.Italic ?? Italic;

    public HorizontalAlignment Alignment
    {
        get => _alignment;
        set => Drawn(ref _alignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set => Drawn(ref _verticalAlignment, value);
    }

    /// <summary>Breaks lines at spaces to fit the width; otherwise lines run on.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Drawn(ref _wrap, value);
    }

    /// <summary>One line: a text wider than the widget is cut and ends in "…" (wrapping is off then).</summary>
    public bool Ellipsis
    {
        get => _ellipsis;
        set => Drawn(ref _ellipsis, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Drawn(ref _richText, value);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Drawn(ref _lineSpacing, value);
    }

    public TextWidget()
    {
        Colour = new Colour(0.11f, 0.122f, 0.141f);
        RaycastTarget = false;
    }

    /// <summary>The text without its markup, as a reader sees it.</summary>
    public string PlainText => RichText ? Platform.RichText.Strip(Text) : Text;
}
