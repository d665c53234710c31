using Platform;
using Achievment;

namespace AppResources;

/// <summary>Keeps a badge's labels in step with it: its name, and whether it is unlocked.</summary>
public sealed class BadgeCaption : Component
{
    public const string UnlockedText = "Desbloqueada";
    public const string LockedText = "Bloqueada";

    public Badge? badge;

    public TextWidget? nameText;

    public TextWidget? stateText;

    protected override void EveryFrame()
    {
        if (badge is null)
        {
            return;
        }
        if (nameText is not null)
        {
            nameText.Text = "Conquista " + badge.badgeName;
        }
        if (stateText is not null)
        {
            var unlocked = badge.unlockedImage?.ActiveSelf == true;
            stateText.Text = unlocked ? UnlockedText : LockedText;
            stateText.Colour = unlocked ? UiColours.Success : UiColours.TextSecondary;
        }
    }
}
