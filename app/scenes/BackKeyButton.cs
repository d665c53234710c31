using Platform;

namespace AppScenes;

/// <summary>Clicks a button when the back key is pressed (Escape on a desktop).</summary>
public sealed class BackKeyButton : Component
{
    public ButtonWidget? button;

    protected override void EveryFrame()
    {
        if (Engine.Input.BackPressed)
        {
            button?.Click();
        }
    }
}
