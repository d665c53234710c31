using System.Numerics;

namespace Platform;

/// <summary>
/// The rectangle of a widget inside its parent's rectangle. Coordinates run
/// from the top-left: anchor (0, 0) is the parent's top-left corner, (1, 1)
/// its bottom-right; a positive anchored Y moves the widget down. Anchored
/// position and size delta are in the canvas's reference units.
/// <para>With both anchors at one point the size delta is the size; with
/// anchors apart, the size is the anchored span plus the size delta (so a
/// stretched widget with size delta (-48, 0) keeps 24 units on each side).
/// The pivot is the point the anchored position places and the centre of
/// scaling (<see cref="Transform.LocalScale"/>, used by animations).</para>
/// </summary>
public sealed class WidgetRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition;

    public Vector2 SizeDelta = new(100f, 100f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The canvas this rectangle belongs to (the nearest one above, or on this object).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle's size in reference units, before any scaling.</summary>
    public Vector2 Size
    {
        get
        {
            if (GetComponent<Canvas>() is { } canvas)
            {
                var screen = canvas.ScreenRect;
                return new Vector2(screen.Width, screen.Height) / canvas.ScaleFactor;
            }
            var parent = ParentRect;
            if (parent is null)
            {
                return SizeDelta;
            }
            var p = parent.Size;
            return new Vector2((AnchorMax.X - AnchorMin.X) * p.X + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * p.Y + SizeDelta.Y);
        }
    }

    /// <summary>Where the widget is drawn and hit, in screen pixels, with the scale of it and its parents applied.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var (rect, map) = Compute();
            return map.Apply(rect);
        }
    }

    /// <summary>Screen pixels per reference unit at this widget (canvas scale times the scales above and on it).</summary>
    public float DrawScale
    {
        get
        {
            var (_, map) = Compute();
            return map.ScaleY * map.UnitScale;
        }
    }

    /// <summary>
    /// Where the pivot is on the screen, in pixels (the widget's place in the
    /// world of the canvas). Setting it moves the anchored position so the
    /// pivot lands there; a canvas's own rectangle stays where the screen puts it.
    /// </summary>
    public Vector2 WorldPosition
    {
        get
        {
            var (rect, map) = Compute();
            var x = rect.X + rect.Width * Pivot.X;
            var y = rect.Y + rect.Height * Pivot.Y;
            return new Vector2(x * map.ScaleX + map.OffsetX, y * map.ScaleY + map.OffsetY);
        }
        set
        {
            if (GetComponent<Canvas>() is not null)
            {
                return;
            }
            // Pixels that one reference unit of anchored position moves the pivot (own scale leaves the pivot in place).
            var perUnit = Vector2.One;
            if (ParentRect is { } parent)
            {
                var m = parent.Compute().Map;
                perUnit = new Vector2(m.ScaleX, m.ScaleY) * m.UnitScale;
            }
            var delta = value - WorldPosition;
            AnchoredPosition += new Vector2(perUnit.X == 0 ? 0 : delta.X / perUnit.X, perUnit.Y == 0 ? 0 : delta.Y / perUnit.Y);
        }
    }

    /// <summary>Sets both anchors and the size delta so the widget fills its parent, inset by the given margins.</summary>
    public WidgetRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Anchors and pivots the widget at one point of its parent (0..1 each), with a fixed size.</summary>
    public WidgetRect Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(anchorX, anchorY);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Spans the parent's width (inset by the margins) at a fixed height, placed from the top.</summary>
    public WidgetRect TopRow(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 0);
        AnchorMax = new Vector2(1, 0);
        Pivot = new Vector2(0.5f, 0);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2f, top);
        return this;
    }

    /// <summary>Spans the parent's width (inset by the margins) at a fixed height, placed from the bottom.</summary>
    public WidgetRect BottomRow(float bottom, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = new Vector2(0.5f, 1);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2f, -bottom);
        return this;
    }

    private WidgetRect? ParentRect
    {
        get
        {
            if (GetComponent<Canvas>() is not null)
            {
                return null;
            }
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                if (o.GetComponent<WidgetRect>() is { } r)
                {
                    return r;
                }
            }
            return null;
        }
    }

    /// <summary>The unscaled rectangle in screen pixels and the mapping that scaling adds.</summary>
    internal (ScreenRect Rect, RectMap Map) Compute()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            var s = canvas.ScaleFactor;
            var screen = canvas.ScreenRect;
            var scale = Transform.LocalScale;
            var pivot = new Vector2(screen.X + screen.Width * Pivot.X, screen.Y + screen.Height * Pivot.Y);
            return (screen, RectMap.Identity.Then(pivot, new Vector2(scale.X, scale.Y)) with { UnitScale = s });
        }
        var parent = ParentRect;
        if (parent is null)
        {
            // A widget outside any canvas: placed from the top-left of the screen at scale 1.
            var lone = new ScreenRect(AnchoredPosition.X - SizeDelta.X * Pivot.X, AnchoredPosition.Y - SizeDelta.Y * Pivot.Y, SizeDelta.X, SizeDelta.Y);
            return (lone, RectMap.Identity);
        }
        var (p, map) = parent.Compute();
        var u = map.UnitScale;
        var x0 = p.X + AnchorMin.X * p.Width;
        var x1 = p.X + AnchorMax.X * p.Width;
        var y0 = p.Y + AnchorMin.Y * p.Height;
        var y1 = p.Y + AnchorMax.Y * p.Height;
        var w = x1 - x0 + SizeDelta.X * u;
        var h = y1 - y0 + SizeDelta.Y * u;
        var px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X * u;
        var py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y * u;
        var rect = new ScreenRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        var ls = Transform.LocalScale;
        return (rect, map.Then(new Vector2(px, py), new Vector2(ls.X, ls.Y)));
    }
}
