using AppLanguage;
using Platform;

namespace Achievment;

/// <summary>
/// Drives the badge display with what the user has earned: one badge per
/// achievement, named and described by its criterion in the current
/// language, unlocked when earned. All are created and unlocked while the
/// screen is built, so its count reads right from the first frame; one
/// earned while the screen shows unlocks at once.
/// </summary>
public sealed class AchievementBadges : Component
{
    public const string TemplateName = "AchievementBadge";

    private AchievementBook? _book;

    protected override void Created()
    {
        _book = AchievementBook.Of(Engine);
        var display = BadgeDisplay.Of(Engine);
        foreach (var achievement in Achievement.All)
        {
            display.CreateBadge(TemplateName, NameOf(achievement), Wording.Of(achievement.CriterionCode, achievement.Criterion));
            if (_book.Has(achievement))
            {
                display.ActivateBadge(NameOf(achievement));
            }
        }
        _book.Earned += Unlock;
    }

    protected override void Destroyed()
    {
        if (_book is not null)
        {
            _book.Earned -= Unlock;
        }
    }

    /// <summary>The badge's name, which is also its name on the display.</summary>
    public static string NameOf(Achievement achievement) => Wording.Of(achievement.NameCode, achievement.Name);

    private void Unlock(Achievement achievement) => BadgeDisplay.Of(Engine).ActivateBadge(NameOf(achievement));
}
