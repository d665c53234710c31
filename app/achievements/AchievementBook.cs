using System.Globalization;
using AppContent;
using ARKIT;
using Connectivity;
using Engagement;
using Platform;
using Quizz;

namespace Achievment;

/// <summary>
/// What the user has earned, kept in the preferences ("achievements": the
/// earned keys; "achievements.quizRight": right quiz answers so far). It
/// listens to the events the layers below raise (a login, a 360 video played
/// to its end, a marker found, a quiz answer, a game run) from the moment the
/// app starts, whatever screen is open. One per engine.
/// </summary>
public sealed class AchievementBook
{
    public const string EarnedKey = "achievements";
    public const string QuizRightKey = "achievements.quizRight";

    private Engine? _engine;

    /// <summary>An achievement was earned just now (never raised twice for one).</summary>
    public event Action<Achievement>? Earned;

    public static AchievementBook Of(Engine engine) => engine.State<AchievementBook>();

    /// <summary>Starts listening on <paramref name="engine"/>; a second call changes nothing.</summary>
    public static void Listen(Engine engine)
    {
        var book = Of(engine);
        if (book._engine is not null)
        {
            return;
        }
        book._engine = engine;
        AccountEvents.Of(engine).LoggedIn += () => book.Earn(Achievement.FirstLogin);
        ViewerEvents.Of(engine).WatchedToEnd += () => book.Earn(Achievement.FirstVideo);
        MarkerEvents.Of(engine).Found += _ => book.Earn(Achievement.FirstMarker);
        QuizEvents.Of(engine).Answered += book.QuizAnswered;
        GameEvents.Of(engine).RunEnded += (depth, _) =>
        {
            if (depth >= Achievement.DiverDepth)
            {
                book.Earn(Achievement.Diver);
            }
        };
    }

    private Preferences Preferences => (_engine ?? Engine.Current).Preferences;

    public bool Has(Achievement achievement) => EarnedKeys().Contains(achievement.Key);

    /// <summary>Right quiz answers counted so far.</summary>
    public int QuizRight => Preferences.GetInt(QuizRightKey, 0);

    /// <summary>Marks <paramref name="achievement"/> earned and tells the listeners, once.</summary>
    public void Earn(Achievement achievement)
    {
        var earned = EarnedKeys();
        if (!earned.Add(achievement.Key))
        {
            return;
        }
        Preferences.SetString(EarnedKey, string.Join(",", Achievement.All.Select(a => a.Key).Where(earned.Contains)));
        (_engine ?? Engine.Current).Log.Info("Achievement earned: " + achievement.Key);
        Earned?.Invoke(achievement);
    }

    private void QuizAnswered(bool right)
    {
        if (!right)
        {
            return;
        }
        var count = QuizRight + 1;
        Preferences.SetInt(QuizRightKey, count);
        Earn(Achievement.FirstRightAnswer);
        if (count >= Achievement.ScholarAnswers)
        {
            Earn(Achievement.Scholar);
        }
    }

    private HashSet<string> EarnedKeys() =>
        Preferences.GetString(EarnedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
}
