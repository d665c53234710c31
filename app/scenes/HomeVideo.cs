using AppContent;
using Platform;

namespace AppScenes;

/// <summary>The home video's place at the top of the home screen.</summary>
internal static class HomeVideo
{
    public static void Build(SceneObject root, UIManager hub, float top, float height)
    {
        var frame = WidgetFactory.Image(root, "HomeVideo", UiColours.Text);
        frame.Rect.TopRow(top, height, 24, 24);
        frame.CornerRadius = 6;
        _ = hub;
    }
}
