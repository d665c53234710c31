using System.Numerics;

namespace Platform;

/// <summary>
/// Places the active children of its object one after another, for lists
/// built at run time. Children keep their own size along the flow (or the
/// <see cref="LayoutSize"/> they ask for); across the flow they stretch to
/// the group's inner size when <see cref="StretchChildren"/> is on. With
/// <see cref="FitContent"/> the group's own size along the flow grows to hold
/// them (a scroll view's content). Layouts are applied every frame before
/// hits are tested, and on <see cref="Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : Widget
{
    public Padding Padding;

    public float Spacing;

    public bool StretchChildren = true;

    public bool FitContent;

    /// <summary>Where children sit across the flow when they do not stretch: 0 start, 0.5 centre, 1 end.</summary>
    public float CrossAlignment;


    private protected abstract bool IsVertical { get; }

    /// <summary>Lays the children out now, the groups below this one first (their sizes feed this one).</summary>
    public void Rebuild()
    {
        foreach (var g in SceneObject.GetComponentsInChildren<LayoutGroup>().Where(g => g.IsActiveAndEnabled).OrderByDescending(g => Depth(g.SceneObject)).ToList())
        {
            g.Apply();
        }
    }

    internal static int Depth(SceneObject obj)
    {
        var depth = 0;
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            depth++;
        }
        return depth;
    }

    internal void Apply()
    {
        var rect = Rect;
        var vertical = IsVertical;
        var position = vertical ? Padding.Top : Padding.Left;
        var first = true;
        foreach (var child in SceneObject.ChildList)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<WidgetRect>() is not { } r)
            {
                continue;
            }
            var ask = child.GetComponent<LayoutSize>();
            if (ask is { IgnoreLayout: true })
            {
                continue;
            }
            if (!first)
            {
                position += Spacing;
            }
            first = false;
            var width = ask is { PreferredWidth: >= 0 } ? ask.PreferredWidth : r.SizeDelta.X;
            var height = ask is { PreferredHeight: >= 0 } ? ask.PreferredHeight : r.SizeDelta.Y;
            if (vertical)
            {
                r.Pivot = new Vector2(StretchChildren ? 0.5f : CrossAlignment, 0);
                if (StretchChildren)
                {
                    r.AnchorMin = new Vector2(0, 0);
                    r.AnchorMax = new Vector2(1, 0);
                    r.SizeDelta = new Vector2(-(Padding.Left + Padding.Right), height);
                    r.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2f, position);
                }
                else
                {
                    r.AnchorMin = r.AnchorMax = new Vector2(CrossAlignment, 0);
                    r.SizeDelta = new Vector2(width, height);
                    var inset = CrossAlignment <= 0 ? Padding.Left : CrossAlignment >= 1 ? -Padding.Right : (Padding.Left - Padding.Right) / 2f;
                    r.AnchoredPosition = new Vector2(inset, position);
                }
                position += height;
            }
            else
            {
                r.Pivot = new Vector2(0, StretchChildren ? 0.5f : CrossAlignment);
                if (StretchChildren)
                {
                    r.AnchorMin = new Vector2(0, 0);
                    r.AnchorMax = new Vector2(0, 1);
                    r.SizeDelta = new Vector2(width, -(Padding.Top + Padding.Bottom));
                    r.AnchoredPosition = new Vector2(position, (Padding.Top - Padding.Bottom) / 2f);
                }
                else
                {
                    r.AnchorMin = r.AnchorMax = new Vector2(0, CrossAlignment);
                    r.SizeDelta = new Vector2(width, height);
                    var inset = CrossAlignment <= 0 ? Padding.Top : CrossAlignment >= 1 ? -Padding.Bottom : (Padding.Top - Padding.Bottom) / 2f;
                    r.AnchoredPosition = new Vector2(position, inset);
                }
                position += width;
            }
        }
        if (FitContent)
        {
            var total = position + (vertical ? Padding.Bottom : Padding.Right);
            var span = vertical ? (rect.AnchorMax.Y - rect.AnchorMin.Y) : (rect.AnchorMax.X - rect.AnchorMin.X);
            if (span == 0)
            {
                rect.SizeDelta = vertical ? new Vector2(rect.SizeDelta.X, total) : new Vector2(total, rect.SizeDelta.Y);
            }
        }
    }

}
