using Platform;

namespace Presentation;

/// <summary>Keeps its own widget on another widget's place on the screen, every frame.</summary>
public class InterfaceCopyPosition : Component
{
    public WidgetRect? targetRect;

    private WidgetRect? self;

    protected override void Created() => self = GetComponent<WidgetRect>();

    protected override void EveryFrame()
    {
        if (targetRect is null || targetRect.IsDestroyed || self is null)
        {
            return;
        }
        var target = targetRect.WorldPosition;
        if (target != self.WorldPosition)
        {
            self.WorldPosition = target;
        }
    }
}
