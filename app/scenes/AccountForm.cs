using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// Builds the rows of an account form: a caption above each input, inputs
/// bound to the back end by a marker, rows placed from the top in a column.
/// </summary>
internal sealed class AccountForm
{
    private const float Margin = 24f;
    private const float RowGap = 12f;

    private readonly SceneObject _content;
    private float _y;

    public AccountForm(SceneObject content, float top)
    {
        _content = content;
        _y = top;
    }

    public float Bottom => _y;

    /// <summary>A full-width text at the current row.</summary>
    public TextWidget Heading(string text, float size = 20f, bool bold = true, float height = 32f)
    {
        var heading = WidgetFactory.Text(_content, "Heading", text, size, bold: bold, colour: bold ? UiColours.Text : UiColours.TextSecondary);
        heading.Rect.TopRow(_y, height, Margin, Margin);
        _y += height + RowGap;
        return heading;
    }

    /// <summary>One input across the width; the input's object bears the label, as the required-field notice names it.</summary>
    public InputFieldWidget Field(string label, string fieldName, ConnectivityInputMarker.FieldType type,
        string placeholder = "", bool required = false, bool password = false, bool forceLower = false, string? profileInfo = null)
    {
        var row = Row(label + "Row");
        var input = Cell(row, 0f, 1f, 0f, 0f, label, fieldName, type, placeholder, required, password, forceLower, profileInfo);
        return input;
    }

    /// <summary>
    /// A "remember" switch under the last row, remembering <paramref name="input"/>'s
    /// text between runs; switching it off forgets the text at once.
    /// </summary>
    public RememberInputField Remember(InputFieldWidget input, string label)
    {
        var toggle = WidgetFactory.Toggle(_content, "RememberToggle", label);
        toggle.Rect.TopRow(_y, 48f, Margin, Margin);
        _y += 48f + RowGap;
        var remember = new RememberInputField { input = input, toggle = toggle };
        input.SceneObject.AddComponent(remember);
        toggle.ValueChanged.AddListener(on =>
        {
            if (!on)
            {
                remember.SavePreferences();
            }
        });
        return remember;
    }

    /// <summary>A switch across the width under the last row.</summary>
    public ToggleWidget Toggle(string name, string label)
    {
        var toggle = WidgetFactory.Toggle(_content, name, label);
        toggle.Rect.TopRow(_y, 40f, Margin, Margin);
        _y += 40f + RowGap;
        return toggle;
    }

    /// <summary>Two inputs side by side, the first taking <paramref name="split"/> of the width.</summary>
    public (InputFieldWidget Left, InputFieldWidget Right) Pair(float split,
        (string Label, string FieldName, string Placeholder, string? ProfileInfo) left,
        (string Label, string FieldName, string Placeholder, string? ProfileInfo) right,
        ConnectivityInputMarker.FieldType type)
    {
        var row = Row(left.Label + right.Label + "Row");
        var a = Cell(row, 0f, split, 0f, 6f, left.Label, left.FieldName, type, left.Placeholder, false, false, false, left.ProfileInfo);
        var b = Cell(row, split, 1f, 6f, 0f, right.Label, right.FieldName, type, right.Placeholder, false, false, false, right.ProfileInfo);
        return (a, b);
    }

    private SceneObject Row(string name)
    {
        var row = FormCell.Row(_content, name, _y);
        _y += FormCell.RowHeight + RowGap;
        return row;
    }

    private static InputFieldWidget Cell(SceneObject row, float from, float to, float gapLeft, float gapRight,
        string label, string fieldName, ConnectivityInputMarker.FieldType type, string placeholder,
        bool required, bool password, bool forceLower, string? profileInfo)
    {
        var input = FormCell.Input(row, from, to, gapLeft, gapRight, label, required ? label + " *" : label, placeholder, password);
        input.SceneObject.AddComponent(new ConnectivityInputMarker
        {
            fieldName = fieldName,
            type = type,
            required = required,
            forceLower = forceLower,
        });
        if (profileInfo is not null)
        {
            input.SceneObject.AddComponent(new InputFromProfile { profileInfo = profileInfo });
        }
        return input;
    }

    /// <summary>A text button that reads as a link, across the width.</summary>
    public ButtonWidget Link(string text, Action onClick)
    {
        var link = WidgetFactory.Button(_content, text + "Link", text, onClick);
        link.Rect.TopRow(_y, 40f, Margin, Margin);
        StyleAsLink(link);
        _y += 40f + RowGap;
        return link;
    }

    /// <summary>Makes a primary button read as a link: no fill, primary-coloured plain label.</summary>
    public static void StyleAsLink(ButtonWidget link)
    {
        link.Colours = new ColourBlock
        {
            Normal = Colour.Clear,
            Highlighted = UiColours.Lighten(UiColours.Primary, 0.9f),
            Pressed = UiColours.Lighten(UiColours.Primary, 0.8f),
            Disabled = Colour.Clear,
        };
        var label = link.SceneObject.FindChild("Text")!.GetComponent<TextWidget>()!;
        label.Colour = UiColours.Primary;
        label.Bold = false;
    }
}
