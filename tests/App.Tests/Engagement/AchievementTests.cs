/*
 * Checks that events in the app earn the right achievements, that the book keeps them, and that
 * the badge screen shows them. The tests raise events on the engine's event objects, or answer a
 * real quiz, and then ask the AchievementBook or read the badge widgets. The book belongs to an
 * engine and saves through its data folder, which lets one test continue the count in a second
 * host.
 */
using Achievment;
using App360.Testing;
using AppContent;
using AppScenes;
using ARKIT;
using Connectivity;
using Engagement;
using Platform;
using Quizz;

namespace App.Tests.Engagement;

public sealed class AchievementTests : EngagementHost
{
    private AchievementBook Book => AchievementBook.Of(Engine);

    /// <summary>
    /// The theory below can take just constants as inline data, so its cases name a happening and
    /// this table turns the name into the call that raises it. Depths 30 and 29 stand on either
    /// side of the limit for the depth achievement.
    /// </summary>
    private static readonly Dictionary<string, Action<Engine>> Happenings = new()
    {
        ["a login"] = e => AccountEvents.Of(e).RaiseLoggedIn(),
        ["a 360 video to its end"] = e => ViewerEvents.Of(e).RaiseWatchedToEnd(),
        ["a marker found"] = e => MarkerEvents.Of(e).RaiseFound("Marca 1"),
        ["a right answer"] = e => QuizEvents.Of(e).RaiseAnswered(true),
        ["a wrong answer"] = e => QuizEvents.Of(e).RaiseAnswered(false),
        ["a run to depth 30"] = e => GameEvents.Of(e).RaiseRunEnded(30, false),
        ["a run to depth 29"] = e => GameEvents.Of(e).RaiseRunEnded(29, true),
    };

    [Theory]
    [InlineData("a login", "first-login")]
    [InlineData("a 360 video to its end", "first-video")]
    [InlineData("a marker found", "first-marker")]
    [InlineData("a right answer", "quiz-right")]
    [InlineData("a wrong answer", "")]
    [InlineData("a run to depth 30", "game-depth")]
    [InlineData("a run to depth 29", "")]
    public void Each_happening_earns_its_achievement_and_no_other(string happening, string earned)
    {
        var told = new List<string>();
        Book.Earned += a => told.Add(a.Key);

        Happenings[happening](Engine);
        // Raised a second time on purpose: an achievement already held must not be announced
        // again. Two right answers also stay below the five that would earn another one.
        Happenings[happening](Engine);

        Assert.Equal(earned.Length == 0 ? [] : [earned], told);
        // What was announced and what the book holds must agree, so an achievement earned silently
        // would fail here too.
        Assert.Equal(told, Achievement.All.Where(Book.Has).Select(a => a.Key));
    }

    [Fact]
    public void The_fifth_right_answer_over_two_runs_of_the_app_earns_the_scholar()
    {
        var folder = Engine.DataFolder;
        for (var i = 0; i < 3; i++)
        {
            QuizEvents.Of(Engine).RaiseAnswered(true);
        }
        Host.Step(); // the preferences are saved at the end of a frame

        // A second host on the same data folder acts as the next run of the app and has to read
        // the saved count of 3.
        using var next = new HeadlessHost(folder);
        SceneCatalogue.RegisterAll(next.Engine);
        var book = AchievementBook.Of(next.Engine);
        Assert.True(book.Has(Achievement.FirstRightAnswer));
        // This is the fourth right answer, 3 + 1, and not enough; the next one makes five and
        // earns it.
        QuizEvents.Of(next.Engine).RaiseAnswered(true);
        Assert.False(book.Has(Achievement.Scholar));
        QuizEvents.Of(next.Engine).RaiseAnswered(true);
        Assert.True(book.Has(Achievement.Scholar));
        Assert.Equal(5, book.QuizRight);
    }

    [Fact]
    public void The_badge_screen_shows_every_achievement_with_its_criterion_and_its_count_from_the_first_frame()
    {
        // Two achievements are earned before the screen loads, so its first frame already has
        // something to count.
        Book.Earn(Achievement.FirstLogin);
        Book.Earn(Achievement.Diver);
        Engine.Scenes.Load(BadgesScene.Name);
        var counts = new List<string>();
        // The text is collected in each of the first 20 frames, so a count that starts wrong and
        // corrects itself later would fail.
        for (var frame = 0; frame < 20; frame++)
        {
            Host.Step();
            counts.Add(Engine.FindNamed<TextWidget>("Count").Text);
        }
        Assert.Equal(Enumerable.Repeat("2 de 6 desbloqueadas", 20), counts);

        var display = BadgeDisplay.instance;
        Assert.Equal("BadgesCanvas", display.SceneObject.Parent!.Name);
        Assert.Equal(Achievement.All.Select(a => a.Name), display.badges.Select(b => b.name));
        Assert.Equal(Achievement.All.Select(a => a.Criterion), display.badges.Select(b => b.description));
        // Expects the unlocked picture on exactly the two earned badges, in the order of
        // Achievement.All.
        Assert.Equal(Achievement.All.Select(a => a == Achievement.FirstLogin || a == Achievement.Diver), display.badges.Select(b => b.badge!.unlockedImage!.ActiveSelf));
        // Index 1 is the first-video badge, still locked here, which is why the end of a video can
        // unlock it below.
        var card = display.badges[1].badgeObject!;
        Assert.Equal((Achievement.FirstVideo.Name, Achievement.FirstVideo.Criterion, "Bloqueada"),
            (card.FindNamed<TextWidget>("Name").Text, card.FindNamed<TextWidget>("Criterion").Text, card.FindNamed<TextWidget>("State").Text));

        // One earned while the screen shows unlocks at once.
        ViewerEvents.Of(Engine).RaiseWatchedToEnd();
        Host.Step();
        Assert.Equal("Desbloqueada", card.FindNamed<TextWidget>("State").Text);
        Assert.Equal("3 de 6 desbloqueadas", Engine.FindNamed<TextWidget>("Count").Text);
    }

    [Fact]
    public void In_english_the_badge_screen_names_and_counts_in_english()
    {
        // The language is set before the screen is built, so names, criteria and counts are made
        // in English from the start.
        AppLanguage.LanguageManager.currentLanguage = 1;
        Book.Earn(Achievement.FirstMarker);
        Load(BadgesScene.Name);
        Host.Step();

        var display = BadgeDisplay.instance;
        Assert.Equal("Marker hunter", display.badges[2].name);
        Assert.Equal("Find a printed marker with the camera.", display.badges[2].description);
        Assert.Equal(("Unlocked", "Locked"), (display.badges[2].badgeObject!.FindNamed<TextWidget>("State").Text, display.badges[0].badgeObject!.FindNamed<TextWidget>("State").Text));
        Assert.Equal("1 of 6 unlocked", Named<TextWidget>("Count").Text);
    }

    [Fact]
    public void A_quiz_answered_right_on_the_quiz_screen_unlocks_its_badge()
    {
        Load(QuizScene.Name);
        var handler = Named<ScoredQuizWindow>("MenuWindow : " + QuizWindow.Label);
        Host.Click(Named<ButtonWidget>("QuizStartButton"));
        // The window's animation has to end before an answer is clicked.
        Assert.True(Host.RunUntil(() => !handler.GetComponent<AnimationPlayer>()!.IsPlaying, 60));
        // Which question comes up is not known beforehand, so it is looked up by the text on
        // screen to learn the index of its right answer.
        var asked = QuizzHandler.Load("Quizz/XML/Stage_").questions.First(q => q.question == handler.questionText!.Text);

        Host.Click(handler.answers[asked.correctAnswer]);
        Host.Step();

        Assert.True(Book.Has(Achievement.FirstRightAnswer));
    }
}
