using Platform;
using Achievment;
using AppLanguage;

namespace AppResources;

/// <summary>Keeps a badge's labels in step with it: its name, its description where shown, and whether it is unlocked.</summary>
public sealed class BadgeCaption : Component
{
    public const string UnlockedText = "Desbloqueada";
    public const string LockedText = "Bloqueada";

    public Badge? badge;

    public TextWidget? nameText;

    public TextWidget? stateText;

    /// <summary>Shows the badge's description (an achievement's criterion), when set.</summary>
    public TextWidget? descriptionText;

    /// <summary>Put before the badge's name: the show-case's badges are numbers.</summary>
    public string namePrefix = "Conquista ";

    protected override void EveryFrame()
    {
        if (badge is null)
        {
            return;
        }
        if (nameText is not null)
        {
            nameText.Text = namePrefix + badge.badgeName;
        }
        if (descriptionText is not null)
        {
            descriptionText.Text = badge.description;
        }
        if (stateText is not null)
        {
            var unlocked = badge.unlockedImage?.ActiveSelf == true;
            stateText.Text = unlocked ? Wording.Of("badges.unlocked", UnlockedText) : Wording.Of("badges.locked", LockedText);
            stateText.Colour = unlocked ? UiColours.Success : UiColours.TextSecondary;
        }
    }
}
