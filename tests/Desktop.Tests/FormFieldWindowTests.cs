using App360.Testing;
using AppScenes;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// Form fields in a real window, typed into with the keyboard: Ctrl+A draws the whole text selected
/// and typing replaces it; an emoji, which the window cannot draw, is refused with a notice.
/// </summary>
public sealed class FormFieldWindowTests
{
    [XvfbFact]
    public void An_emoji_typed_in_a_field_is_refused_and_the_notice_names_the_field()
    {
        using var s = WindowSession.Start(MainScene.Name);
        var field = ProfileManager.instance!.login_email!;
        s.Until(() => field.SceneObject.ActiveInHierarchy, "the login form");
        s.Click(field);
        s.Until(() => field.IsFocused, "focus on the e-mail");

        s.Type("ana\U0001F600x");
        s.Until(() => field.Text == "anax", $"the letters typed (it holds '{field.Text}')", 120);
        s.Until(() => AppMenu.WarningManager.instance is { isDisplaying: true, warningTextBox.Text: var shown }
                && shown == "Aviso: O campo E-mail não aceita emojis nem símbolos especiais.",
            $"the notice (showing '{AppMenu.WarningManager.instance.warningTextBox?.Text}')");
        s.Screenshot("field-emoji-refused");
    }

    [XvfbFact]
    public void Ctrl_a_draws_the_whole_text_selected_and_typing_replaces_it()
    {
        using var s = WindowSession.Start(MainScene.Name);
        var field = ProfileManager.instance!.login_email!;
        s.Until(() => field.SceneObject.ActiveInHierarchy, "the login form");
        // Letters without ascenders: the band above them is the field's background until it is selected.
        s.Fill(field, new string('a', 40));
        var text = field.TextComponent!.Rect.ScreenRect;
        var size = field.TextComponent.FontSize;
        var row = (int)(text.Y + (text.Height - size * 1.2f) / 2f + 2f);

        var before = Darkened(s.Capture(), text, row);
        s.Key("ctrl+a");
        Assert.True(field.HasSelection);
        var after = Darkened(s.Capture(), text, row);
        s.Screenshot("field-selected");

        Assert.True(before < 0.05, $"before Ctrl+A {before:P0} of the band above the letters is shaded");
        Assert.True(after > 0.9, $"after Ctrl+A only {after:P0} of the band above the letters is shaded");
        s.Type("b");
        s.Until(() => field.Text == "b", "the selection typed over");
    }

    // The share of the row's pixels over the first 60 % of the field (the 40 letters reach further) darker than its background at the far right.
    private static double Darkened(Picture p, ScreenRect text, int row)
    {
        var background = Brightness(p, (int)(text.X + text.Width - 4), row);
        var from = (int)text.X + 1;
        var to = (int)(text.X + text.Width * 0.6f);
        var dark = 0;
        for (var x = from; x < to; x++)
        {
            if (Brightness(p, x, row) < background - 0.08)
            {
                dark++;
            }
        }
        return to > from ? dark / (double)(to - from) : 0;
    }

    private static double Brightness(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return (p.Rgba![i] + p.Rgba[i + 1] + p.Rgba[i + 2]) / (3.0 * 255);
    }
}
