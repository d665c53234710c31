using Platform;

namespace Presentation;

/// <summary>Opens and closes a panel through its animation player, one state per press: prefix + "_Open", then prefix + "_Close".</summary>
public class ToggleAnimation : Component
{
    public string objectPrefix = "OM";

    private readonly string openSufix = "_Open";

    private readonly string closeSufix = "_Close";

    public AnimationPlayer? targetAnimator;

    /// <summary>True while open.</summary>
    public bool state;

    public void ToggleState()
    {
        targetAnimator?.Play(objectPrefix + (state ? closeSufix : openSufix));
        state = !state;
    }
}
