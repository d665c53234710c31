/*
 * Builds the bar and title for a screen's canvas and, only when given a back action, an arrow that
 * the back key component also points to.
 */
using Platform;

namespace AppScenes;

/// <summary>The 56-unit bar at the top of a screen, with its title and, when given, a back arrow.</summary>
public static class TitleBar
{
    public static ButtonWidget? Build(SceneObject canvas, string title, Action? back = null)
    {
        // The settings screen finds its title by the names "TitleBar" and "Title"; renaming either
        // breaks that lookup.
        var bar = WidgetFactory.Image(canvas, "TitleBar", UiColours.Primary);
        bar.Rect.TopRow(0, 56);
        // With an arrow, the title starts at 64: 8 margin, 48 arrow, 8 gap.
        var left = back is null ? 24f : 64f;
        var text = WidgetFactory.Text(bar.SceneObject, "Title", title, 28, bold: true, colour: Colour.White);
        text.Rect.Stretch(left, 0, 24, 0);
        if (back is null)
        {
            return null;
        }
        var arrow = WidgetFactory.Button(bar.SceneObject, "Back", "←", back, 48, 48);
        arrow.Rect.Place(0, 0.5f, 8, 0, 48, 48);
        arrow.Rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
        arrow.GetComponentInChildren<TextWidget>()!.FontSize = 28;
        var keys = canvas.AddComponent<BackKeyButton>();
        keys.button = arrow;
        return arrow;
    }
}
