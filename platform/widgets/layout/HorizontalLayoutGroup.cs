namespace Platform;

/// <summary>Lines its children up from the left.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override bool IsVertical => false;
}
