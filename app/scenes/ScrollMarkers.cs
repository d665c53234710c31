using System.Numerics;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// Small "▲" and "▼" tabs on the top and bottom edges of a scrolling list,
/// shown while there is more of the list above or below. The markers take
/// no clicks, so dragging the list works through them.
/// </summary>
internal static class ScrollMarkers
{
    private const float Width = 40f;
    private const float Height = 22f;

    public static ShowScrollRectLimit Attach(ScrollViewWidget list)
    {
        var limit = list.SceneObject.AddComponent<ShowScrollRectLimit>();
        // Content taller than the visible window is exactly the content that scrolls.
        limit.MinimumSize = (list.Viewport ?? list.SceneObject.GetComponent<WidgetRect>()!).Size.Y;
        limit.upperMarker = Marker(list.SceneObject, "UpperMarker", "▲", 0f);
        limit.lowerMarker = Marker(list.SceneObject, "LowerMarker", "▼", 1f);
        return limit;
    }

    private static SceneObject Marker(SceneObject list, string name, string arrow, float edge)
    {
        var tab = WidgetFactory.Image(list, name, UiColours.Surface);
        tab.Rect.Place(0.5f, edge, 0, 0, Width, Height);
        tab.CornerRadius = Height / 2f;
        tab.RaycastTarget = false;
        var outline = tab.SceneObject.AddComponent<OutlineEffect>();
        outline.Colour = UiColours.Border;
        outline.Distance = Vector2.One;
        var text = WidgetFactory.Text(tab.SceneObject, "Arrow", arrow, 12f, alignment: HorizontalAlignment.Centre, colour: UiColours.Primary);
        text.Rect.Stretch();
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.RaycastTarget = false;
        tab.SceneObject.SetActive(false);
        return tab.SceneObject;
    }
}
