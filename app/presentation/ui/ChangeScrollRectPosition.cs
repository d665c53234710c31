using Platform;

namespace Presentation;

/// <summary>Jumps a scroll view to a vertical position (1 the top, 0 the bottom) when a control asks.</summary>
public class ChangeScrollRectPosition : Component
{
    public ScrollViewWidget? targetRect;

    /// <summary>0 the bottom, 1 the top.</summary>
    public float targetRange;

    public void ChangeValue()
    {
        if (targetRect is not null)
        {
            targetRect.VerticalNormalizedPosition = targetRange;
        }
    }
}
