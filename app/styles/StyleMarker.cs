using Platform;

namespace Style;

/// <summary>
/// Applies the manager's style named <see cref="styleLabel"/> to the widget
/// of its own object when <see cref="ConfigItem"/> is called. The style found
/// is kept: the lists are searched again only when the label changes, and a
/// label no style bears keeps the style found before.
/// </summary>
public class StyleMarker : Component
{
    public enum ItemType
    {
        ChooseAnItemType = 0,
        Image = 1,
        Button = 2,
        Text = 3,
    }

    public ItemType itemType;

    public string styleLabel = "";

    private ImageWidget? image;

    private ButtonWidget? button;

    private TextWidget? text;

    private ImageStyle? style;

    private TextStyle? textStyle;

    private ButtonStyle? buttonStyle;

    public void ConfigItem()
    {
        switch (itemType)
        {
            case ItemType.Image:
                ConfigImage();
                break;
            case ItemType.Button:
                ConfigButton();
                break;
            case ItemType.Text:
                ConfigText();
                break;
        }
    }

    private void ConfigImage()
    {
        image ??= GetComponent<ImageWidget>();
        if (image is null)
        {
            Missing("an image widget");
            return;
        }
        if (style is null || style.styleLabel != styleLabel)
        {
            style = Search(StyleManager.instance.styles, s => s.styleLabel, style);
        }
        if (style is not null)
        {
            image.Colour = style.styleColor;
            if (style.styleImage is not null)
            {
                image.Picture = style.styleImage;
            }
        }
    }

    private void ConfigButton()
    {
        image ??= GetComponent<ImageWidget>();
        button ??= GetComponent<ButtonWidget>();
        if (image is null || button is null)
        {
            Missing("an image widget and a button");
            return;
        }
        if (buttonStyle is null || buttonStyle.styleLabel != styleLabel)
        {
            buttonStyle = Search(StyleManager.instance.buttonStyles, s => s.styleLabel, buttonStyle);
        }
        if (buttonStyle is not null)
        {
            image.Colour = buttonStyle.buttonImageColor;
            button.Colours = buttonStyle.buttonColorBlock;
        }
    }

    private void ConfigText()
    {
        text ??= GetComponent<TextWidget>();
        if (text is null)
        {
            Missing("a text widget");
            return;
        }
        if (textStyle is null || textStyle.styleLabel != styleLabel)
        {
            textStyle = Search(StyleManager.instance.textStyles, s => s.styleLabel, textStyle);
        }
        if (textStyle is not null)
        {
            text.Colour = textStyle.styleColor;
            if (textStyle.styleFont is not null)
            {
                text.Font = textStyle.styleFont;
            }
        }
    }

    /// <summary>Walks the whole list: the last style with the label wins; none keeps what was cached.</summary>
    private T? Search<T>(List<T> list, Func<T, string> labelOf, T? cached) where T : class
    {
        var found = cached;
        foreach (var candidate in list)
        {
            if (candidate is not null && labelOf(candidate) == styleLabel)
            {
                found = candidate;
            }
        }
        return found;
    }

    // Without the widget nothing can be styled; the caller goes on with its other markers.
    private void Missing(string what) =>
        Log.Warning("The style marker on " + Name + " (" + itemType + ") has no " + what + "; " + styleLabel + " is not applied.");
}
