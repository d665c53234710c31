using Platform;

namespace AppScenes;

/// <summary>A section heading with a caption under it, below the title bar, over a list; gives where the list starts.</summary>
public static class ListHeading
{
    public static float Build(SceneObject root, string heading, string caption)
    {
        var y = 56f + 16f;
        WidgetFactory.Text(root, "Heading", heading, 20, bold: true).Rect.TopRow(y, 28, 24, 24);
        y += 28;
        WidgetFactory.Text(root, "Caption", caption, 14, colour: UiColours.TextSecondary).Rect.TopRow(y, 20, 24, 24);
        return y + 20 + 16;
    }
}
