namespace Platform;

/// <summary>
/// What every widget shares: a rectangle on its object (added when missing)
/// and the engine's pointer dispatcher, started with the first widget.
/// </summary>
public abstract class Widget : Component
{
    public WidgetRect Rect => GetComponent<WidgetRect>() ?? SceneObject.AddComponent<WidgetRect>();

    protected internal override void Created()
    {
        if (GetComponent<WidgetRect>() is null)
        {
            SceneObject.AddComponent<WidgetRect>();
        }
        PointerDispatcher.For(Engine);
    }
}
