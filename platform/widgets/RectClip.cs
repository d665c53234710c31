namespace Platform;

/// <summary>Widgets below this object are drawn and hit only inside its rectangle (a scroll view's viewport).</summary>
public sealed class RectClip : Component
{
}
