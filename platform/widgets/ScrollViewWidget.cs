using System.Numerics;

namespace Platform;

/// <summary>
/// Shows a part of a content rectangle that may be larger than its viewport.
/// The content is anchored at the viewport's top-left; the normalised
/// positions say where it stands: vertical 1 at the top and 0 at the bottom,
/// horizontal 0 at the left and 1 at the right. The mouse wheel and dragging
/// move it; a drag that starts on a button does not click it.
/// </summary>
public sealed class ScrollViewWidget : Widget
{
    /// <summary>The visible window; drawing and hits below it are clipped to it.</summary>
    public WidgetRect? Viewport;

    /// <summary>What scrolls: hung from the viewport's top-left (anchor and pivot Y at 0, pivot X at 0).</summary>
    public WidgetRect? Content;

    public bool Vertical = true;

    public bool Horizontal;

    /// <summary>Reference units moved per wheel step.</summary>
    public float ScrollSensitivity = 40f;

    public WidgetEvent<Vector2> ValueChanged = new();


    private WidgetRect? ViewportRect => Viewport ?? GetComponent<WidgetRect>();

    /// <summary>How far the content reaches beyond the viewport, in reference units (0 when it fits).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content is null || ViewportRect is not { } viewport)
            {
                return Vector2.Zero;
            }
            var c = Content.Size;
            var v = viewport.Size;
            return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
        }
    }

    /// <summary>1 with the top of the content showing, 0 with its bottom showing.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.Y;
            return range <= 0 || Content is null ? 1f : Math.Clamp(1f + Content.AnchoredPosition.Y / range, 0f, 1f);
        }
        set
        {
            if (Content is null)
            {
                return;
            }
            var range = ScrollRange.Y;
            var y = range <= 0 ? 0 : -(1f - Math.Clamp(value, 0f, 1f)) * range;
            MoveContentTo(new Vector2(Content.AnchoredPosition.X, y));
        }
    }

    /// <summary>0 with the left of the content showing, 1 with its right showing.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.X;
            return range <= 0 || Content is null ? 0f : Math.Clamp(-Content.AnchoredPosition.X / range, 0f, 1f);
        }
        set
        {
            if (Content is null)
            {
                return;
            }
            var range = ScrollRange.X;
            var x = range <= 0 ? 0 : -Math.Clamp(value, 0f, 1f) * range;
            MoveContentTo(new Vector2(x, Content.AnchoredPosition.Y));
        }
    }

    /// <summary>Moves the content by a distance in reference units (positive Y shows what lies further down), kept in range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }
        var p = Content.AnchoredPosition;
        MoveContentTo(new Vector2(Horizontal ? p.X - delta.X : p.X, Vertical ? p.Y - delta.Y : p.Y));
    }

    private void MoveContentTo(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }
        var range = ScrollRange;
        var clamped = new Vector2(Math.Clamp(position.X, -range.X, 0), Math.Clamp(position.Y, -range.Y, 0));
        if (clamped == Content.AnchoredPosition)
        {
            return;
        }
        Content.AnchoredPosition = clamped;
        ValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

}
