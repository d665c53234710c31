using Platform;

namespace AppScenes;

/// <summary>
/// Places the rows of a home-screen form from the top of a panel: headings,
/// inputs with their caption above, buttons, links and message lines (the
/// registration's inputs come from <see cref="RegistrationForm"/>).
/// Unlike the account forms, its inputs are plain: the home's account
/// client reads them directly.
/// </summary>
internal sealed class HomeForm
{
    private const float Margin = 24f;

    private readonly SceneObject _panel;
    private readonly float _gap;

    public HomeForm(SceneObject panel, float top, float gap = 12f)
    {
        _panel = panel;
        Bottom = top;
        _gap = gap;
    }

    /// <summary>Where the next row goes.</summary>
    public float Bottom { get; private set; }

    public TextWidget Heading(string text, float size = 28f, bool bold = true, float height = 36f)
    {
        var heading = WidgetFactory.Text(_panel, "Heading", text, size, bold: bold, colour: bold ? UiColours.Text : UiColours.TextSecondary);
        heading.Rect.TopRow(Bottom, height, Margin, Margin);
        Bottom += height + _gap;
        return heading;
    }

    public InputFieldWidget Field(string name, string caption, string placeholder, bool password = false)
    {
        return FormCell.Input(Row(name + "Row"), 0f, 1f, 0f, 0f, name, caption, placeholder, password);
    }

    public ButtonWidget Button(string name, string label, Action? onClick = null)
    {
        var button = WidgetFactory.Button(_panel, name, label, onClick);
        button.Rect.TopRow(Bottom, 48f, Margin, Margin);
        Bottom += 48f + _gap;
        return button;
    }

    public ButtonWidget Link(string name, string label, Action onClick)
    {
        var link = WidgetFactory.Button(_panel, name, label, onClick);
        AccountForm.StyleAsLink(link);
        link.Rect.TopRow(Bottom, 40f, Margin, Margin);
        Bottom += 40f + _gap;
        return link;
    }

    public TextWidget Line(string name, string text, float size, Colour colour, float height, bool bold = false)
    {
        var line = WidgetFactory.Text(_panel, name, text, size, bold: bold, colour: colour);
        line.Rect.TopRow(Bottom, height, Margin, Margin);
        line.VerticalAlignment = VerticalAlignment.Top;
        Bottom += height + _gap;
        return line;
    }

    private SceneObject Row(string name)
    {
        var row = FormCell.Row(_panel, name, Bottom);
        Bottom += FormCell.RowHeight + _gap;
        return row;
    }
}
