using System.Numerics;
using Platform;

namespace AppScenes;

/// <summary>One input of a form row: its caption above, the field below, across a share of the row's width.</summary>
internal static class FormCell
{
    public const float CaptionHeight = 18f;
    public const float InputHeight = 48f;

    /// <summary>The row height a cell needs.</summary>
    public const float RowHeight = CaptionHeight + 4f + InputHeight;

    /// <summary>A row across a form's width (inside its 24-unit margins) at <paramref name="top"/>, as high as a cell needs.</summary>
    public static SceneObject Row(SceneObject form, string name, float top)
    {
        var row = new SceneObject(name, form);
        row.AddComponent<WidgetRect>().TopRow(top, RowHeight, 24f, 24f);
        return row;
    }

    /// <summary>A cell from <paramref name="from"/> to <paramref name="to"/> of the row's width; the input's object is named <paramref name="name"/>.</summary>
    public static InputFieldWidget Input(SceneObject row, float from, float to, float gapLeft, float gapRight,
        string name, string caption, string placeholder, bool password)
    {
        var cell = new SceneObject(name + "Cell", row);
        var rect = cell.AddComponent<WidgetRect>();
        rect.AnchorMin = new Vector2(from, 0);
        rect.AnchorMax = new Vector2(to, 1);
        rect.SizeDelta = new Vector2(-(gapLeft + gapRight), 0);
        rect.AnchoredPosition = new Vector2((gapLeft - gapRight) / 2f, 0);
        var label = WidgetFactory.Text(cell, "Caption", caption, 14f, colour: UiColours.TextSecondary);
        label.Rect.TopRow(0, CaptionHeight);
        var input = WidgetFactory.InputField(cell, name, placeholder, password);
        input.Rect.TopRow(CaptionHeight + 4f, InputHeight);
        input.CharacterLimit = FormChecks.MaxLength;
        input.SceneObject.AddComponent(new FieldLimitNotice { input = input, caption = caption.TrimEnd(' ', '*') });
        return input;
    }
}
