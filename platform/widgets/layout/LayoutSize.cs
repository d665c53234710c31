namespace Platform;

/// <summary>
/// The size a widget asks of a layout group, in reference units, when it
/// differs from its own size delta (negative means "use the size delta").
/// </summary>
public sealed class LayoutSize : Component
{
    public float PreferredWidth = -1;

    public float PreferredHeight = -1;

    /// <summary>Leaves the widget out of its parent's layout (a background, an overlay).</summary>
    public bool IgnoreLayout;
}
