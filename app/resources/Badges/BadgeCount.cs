/*
 * Rewrites the count line every frame from the BadgeDisplay on its own object, so added or
 * unlocked badges show without any notification.
 */
using Achievment;
using AppLanguage;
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
        // Unlocked means the unlocked face is switched on; an entry without a badge or face still
        // counts towards the total.
        var unlocked = display.badges.Count(b => b.badge?.unlockedImage?.ActiveSelf == true);
        countText.Text = total == 0
            ? Wording.Of("badges.none", "Nenhuma conquista ainda.")
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, Wording.Of("badges.count", "{0} de {1} desbloqueadas"), unlocked, total);
    }
}
