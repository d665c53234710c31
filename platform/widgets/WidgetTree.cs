namespace Platform;

/// <summary>One graphic to draw (and hit), with what the tree above it adds.</summary>
public readonly record struct WidgetItem(Graphic Graphic, ScreenRect Rect, float Alpha, ScreenRect? Clip, bool CatchesPointer)
{
    /// <summary>Whether a point is on the graphic and inside its clip.</summary>
    public bool Covers(System.Numerics.Vector2 point) => Rect.Contains(point) && (Clip is not { } c || c.Contains(point));
}

/// <summary>
/// Walks the widget trees of the loaded scenes in drawing order: canvases by
/// sort order, then depth first in child order, so later items lie on top.
/// Branches whose effective alpha is 0, inactive objects and switched-off
/// graphics are left out. The window's renderer draws this list; the pointer
/// hits it from the end.
/// </summary>
public static class WidgetTree
{
    public static List<WidgetItem> Collect(Engine engine, List<WidgetItem>? into = null)
    {
        var items = into ?? new List<WidgetItem>();
        items.Clear();
        var canvases = engine.FindAll(Canvases, includeInactive: false);
        canvases.RemoveAll(c => c.SceneObject.Parent?.GetComponentInParent<Canvas>() is not null);
        // Canvases of equal sort order keep their tree order.
        StableSort.InPlace(canvases, static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var canvas in canvases)
        {
            Visit(canvas.SceneObject, 1f, null, true, null, items);
        }
        canvases.Clear();
        return items;
    }

    // Reused every frame, so collecting allocates nothing.
    // Scratch reused by each thread's frames (engines on different threads run at once).
    [ThreadStatic]
    private static List<Canvas>? _canvases;

    private static List<Canvas> Canvases => _canvases ??= new();

    // frame: what the nearest rectangle above gives (rectangle and scaling), so
    // each widget's screen rectangle costs one step rather than a climb to the canvas.
    private static void Visit(SceneObject obj, float alpha, ScreenRect? clip, bool catches, (ScreenRect Rect, RectMap Map)? frame, List<WidgetItem> items)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        WidgetRect? rect = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case WidgetGroup { IsEnabled: true } g:
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    catches &= g.BlocksInput;
                    break;
                case WidgetRect { IsDestroyedFlag: false } r:
                    rect ??= r;
                    break;
            }
        }
        if (alpha <= 0f)
        {
            return;
        }
        if (rect is not null)
        {
            frame = rect.ComputeBelow(frame);
        }
        ScreenRect? own = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsEnabled: true, IsDestroyed: false } graphic)
            {
                // Without a rectangle of its own the graphic is given one, as before.
                own ??= rect is not null ? frame!.Value.Map.Apply(frame.Value.Rect) : graphic.Rect.ScreenRect;
                items.Add(new WidgetItem(graphic, own.Value, alpha, clip, catches));
            }
        }
        if (rect is null && own is not null && obj.GetComponent<WidgetRect>() is { } given)
        {
            frame = given.ComputeBelow(frame); // what the children's rectangles now sit in
        }
        else if (rect is not null && obj.GetComponent<RectClip>() is { IsEnabled: true })
        {
            var r = own ?? frame!.Value.Map.Apply(frame.Value.Rect);
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], alpha, clip, catches, frame, items);
        }
    }
}
