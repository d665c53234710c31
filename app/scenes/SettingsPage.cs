using System.Numerics;
using AppLanguage;
using Platform;

namespace AppScenes;

/// <summary>
/// The rows of the settings screen, stacked top to bottom in its scrolling
/// list: group and section headings, explanations and choices (drawn as
/// choices: a ring and a dot). Every text a row shows
/// goes through the dictionary by its code.
/// </summary>
public sealed class SettingsPage
{
    public SettingsPage(SceneObject list) => List = list;

    /// <summary>Where the rows go; a row of another kind is any object with a rectangle of its height.</summary>
    public SceneObject List { get; }

    public TextWidget Section(string name, string code, string text)
    {
        var heading = Line(name, code, text, 20, 40, bold: true);
        heading.VerticalAlignment = VerticalAlignment.Bottom;
        return heading;
    }

    /// <summary>A heading over a group of sections, with a rule above it that sets the group apart.</summary>
    public TextWidget Group(string name, string code, string text)
    {
        var rule = WidgetFactory.Image(List, name + "Rule", UiColours.Border);
        rule.Rect.SizeDelta = new Vector2(0, 1);
        var heading = Line(name, code, text, 24, 48, bold: true);
        heading.VerticalAlignment = VerticalAlignment.Bottom;
        return heading;
    }

    public TextWidget Caption(string name, string code, string text, float height = 48) =>
        Line(name, code, text, 14, height, bold: false, UiColours.TextSecondary);

    /// <summary>
    /// One row per option, exclusive: the option at <paramref name="chosen"/>
    /// starts on, and switching another on calls <paramref name="changed"/>
    /// with its index. Options are shown as given (language names, for one).
    /// </summary>
    public IReadOnlyList<ToggleWidget> Choice(string name, IReadOnlyList<string> options, int chosen, Action<int> changed)
    {
        var card = WidgetFactory.Image(List, name, UiColours.Surface);
        card.CornerRadius = 8;
        card.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        card.Rect.SizeDelta = new Vector2(0, options.Count * 48 + 16);
        var group = card.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<ToggleWidget>();
        for (var i = 0; i < options.Count; i++)
        {
            var toggle = WidgetFactory.Toggle(card.SceneObject, name + "Option" + i, options[i], isOn: i == chosen, group: group);
            toggle.Rect.TopRow(8 + i * 48, 48, 16, 16);
            DrawAsChoice(toggle);
            var index = i;
            toggle.ValueChanged.AddListener(on =>
            {
                if (on)
                {
                    changed(index);
                }
            });
            toggles.Add(toggle);
        }
        return toggles;
    }

    /// <summary>One of exclusive options looks like one: a ring with a dot when chosen, not a check box.</summary>
    public static void DrawAsChoice(ToggleWidget toggle)
    {
        var size = toggle.TargetGraphic is ImageWidget box ? box.Rect.SizeDelta.X : 28f;
        if (toggle.TargetGraphic is ImageWidget ring)
        {
            ring.CornerRadius = size / 2f;
        }
        if (toggle.Graphic is ImageWidget dot)
        {
            dot.Rect.Stretch(7, 7, 7, 7);
            dot.CornerRadius = size / 2f - 7f;
        }
    }

    /// <summary>An input holding <paramref name="text"/>, its label above it and its placeholder inside.</summary>
    public InputFieldWidget Input(string name, string code, string label, string text, string placeholder)
    {
        Line(name + "Label", code, label, 14, 20, bold: false, UiColours.TextSecondary);
        var input = WidgetFactory.InputField(List, name, placeholder);
        input.Rect.SizeDelta = new Vector2(0, 48);
        input.Text = text;
        return input;
    }

    /// <summary>A full-width button whose label goes through the dictionary.</summary>
    public ButtonWidget Button(string name, string code, string label, Action onClick)
    {
        var button = WidgetFactory.Button(List, name, label, onClick);
        button.Rect.SizeDelta = new Vector2(0, 48);
        LanguageMarker.Attach(button.GetComponentInChildren<TextWidget>()!, code);
        return button;
    }

    private TextWidget Line(string name, string code, string text, float size, float height, bool bold, Colour? colour = null)
    {
        var line = WidgetFactory.Text(List, name, text, size, bold, colour: colour);
        line.Rect.SizeDelta = new Vector2(0, height);
        LanguageMarker.Attach(line, code);
        return line;
    }
}
