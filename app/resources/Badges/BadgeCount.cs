using Achievment;
using Platform;

namespace AppResources;

/// <summary>The display's line "N de M desbloqueadas", counted from the listed badges.</summary>
public sealed class BadgeCount : Component
{
    public TextWidget? countText;

    protected override void EveryFrame()
    {
        var display = GetComponent<BadgeDisplay>();
        if (display is null || countText is null)
        {
            return;
        }
        var total = display.badges.Count;
        var unlocked = display.badges.Count(b => b.badge?.unlockedImage?.ActiveSelf == true);
        countText.Text = total == 0 ? "Nenhuma conquista ainda." : $"{unlocked} de {total} desbloqueadas";
    }
}
