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

    /// <summary>
    /// Adds the markers to <paramref name="list"/>; with <paramref name="lowerOutside"/> the lower one
    /// hangs just below the list's edge (for a list with a margin of at least its height below it).
    /// </summary>
    public static ShowScrollRectLimit Attach(ScrollViewWidget list, bool lowerOutside = false)
    {
        var limit = list.SceneObject.AddComponent<ShowScrollRectLimit>();
        // Content taller than the visible window is exactly the content that scrolls.
        limit.MinimumSize = (list.Viewport ?? list.SceneObject.GetComponent<WidgetRect>()!).Size.Y;
        limit.upperMarker = Marker(list.SceneObject, "UpperMarker", "▲", 0f);
        limit.lowerMarker = Marker(list.SceneObject, "LowerMarker", "▼", 1f);
        if (lowerOutside)
        {
            limit.lowerMarker.GetComponent<WidgetRect>()!.Pivot = new Vector2(0.5f, 0f);
        }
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
