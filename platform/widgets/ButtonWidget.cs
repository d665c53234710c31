namespace Platform;

/// <summary>A pressable widget: a click (press and release over it) raises <see cref="Clicked"/>.</summary>
public sealed class ButtonWidget : Selectable
{
    public WidgetEvent Clicked = new();

    /// <summary>Clicks the button as the pointer would: nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            Clicked.Invoke();
        }
    }

    internal override void PointerClick() => Click();
}
