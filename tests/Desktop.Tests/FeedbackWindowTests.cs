/*
 * Plays the quiz and watches a 360 video in a real window, then compares the texts and badges on
 * screen with the expected outcome. Each test starts its own WindowSession, clicks widgets found
 * by name and waits with Until for windows, scenes and animations to settle before it reads or
 * clicks again. The video test first swaps the catalogue's clips for short ones through
 * ShortCatalogueClips, which must happen before the viewer opens a clip.
 */
using Achievment;
using App360.Testing;
using AppScenes;
using Platform;
using Quizz;

namespace Desktop.Tests;

/// <summary>What the user is told after acting: the quiz's outcome in words, and a badge earned by watching a video.</summary>
public sealed class FeedbackWindowTests
{
    [XvfbFact]
    public void The_quiz_says_the_outcome_in_words_checks_the_right_answer_and_keeps_the_score()
    {
        using var s = WindowSession.Start(QuizScene.Name);
        var handler = s.Engine.FindAll<ScoredQuizWindow>(includeInactive: true).Single();
        // A separate copy of the questions, loaded so the test can look up the right answer to
        // whichever question the window shows.
        var quiz = QuizzHandler.Load("Quizz/XML/Stage_");
        // The rounds share one session and their order matters: the wrong answer leaves 0 of 1,
        // and the right one then makes 1 of 2.
        foreach (var (pickRight, words, score) in new[] { (false, "Resposta errada", "Acertos: 0 de 1"), (true, "Você acertou!", "Acertos: 1 de 2") })
        {
            s.Click(s.Engine.FindNamed<ButtonWidget>("QuizStartButton"));
            // Waiting for the animation to end as well keeps the click from landing on a button
            // that is still moving.
            s.Until(() => handler.SceneObject.ActiveSelf && handler.window!.IsOpened && !handler.GetComponent<AnimationPlayer>()!.IsPlaying, "the quiz window open");
            var asked = quiz.questions.First(q => q.question == handler.questionText!.Text);
            var right = handler.answers[asked.correctAnswer];
            // The next answer, wrapping round at the end, is always a wrong one: with four answers
            // and the right one at index 3, (3 + 1) % 4 picks index 0.
            s.Click(pickRight ? right : handler.answers[(asked.correctAnswer + 1) % handler.answers.Count]);
            s.Until(() => handler.resultText!.SceneObject.ActiveInHierarchy, "the outcome shown");
            Assert.Equal(words, handler.resultText!.Text);
            // The right answer's button carries the check mark in both rounds, so a wrong pick
            // also shows what was right.
            Assert.Equal(ScoredQuizWindow.Check + asked.answers[asked.correctAnswer], right.text!.Text);
            s.Screenshot(pickRight ? "quiz-words-right" : "quiz-words-wrong");

            // Nothing is clicked here: the quiz window has to close by itself before the outcome
            // and score texts are compared.
            s.Until(() => !handler.SceneObject.ActiveSelf, "the quiz window gone", 240);
            Assert.Equal((words, score), (s.Engine.FindNamed<TextWidget>("OutcomeText").Text, s.Engine.FindNamed<TextWidget>("ScoreText").Text));
        }
        s.Screenshot("quiz-score");
    }

    [XvfbFact]
    public void A_360_video_watched_to_its_end_unlocks_its_badge()
    {
        using var s = WindowSession.Start(MainScene.Name);
        ShortCatalogueClips(s);
        var book = AchievementBook.Of(s.Engine);
        Assert.True(AppContent.ViewerStart.Begin(s.Engine, 0, 0, 0, null));
        s.Until(() => s.Engine.Scenes.Active.Name == ViewerScene.Name, "the viewer");
        var surface = s.Engine.FindObject("ViewerSurface")!.GetComponent<VideoSurface>()!;
        s.Until(() => surface.IsPlaying, "the clip playing", 1200);
        // Starting the clip must not be enough to earn the badge.
        Assert.False(book.Has(Achievement.FirstVideo));
        // The test's own clips last a few seconds.
        s.Until(() => book.Has(Achievement.FirstVideo), "the clip played to its end", 60 * 15);

        s.Click(s.Engine.FindNamed<ButtonWidget>("ViewerBack"));
        s.Until(() => s.Engine.FindObject("MainCanvas") is not null, "home again");
        s.Click(s.Engine.FindNamed<ButtonWidget>("ConquistasEntry"));
        // The badges canvas can exist while the scene change is still under way, so the
        // SceneChanger object must be gone too.
        s.Until(() => s.Engine.FindObject("BadgesCanvas") is not null && s.Engine.FindObject("SceneChanger") is null, "the badges");
        var display = s.Engine.Find<BadgeDisplay>()!;
        // Compares the full list of unlocked badges, so an extra badge fails the test just as a
        // missing one does.
        Assert.Equal([Achievement.FirstVideo.Name], display.badges.Where(b => b.badge!.unlockedImage!.ActiveSelf).Select(b => b.name));
        var card = display.badges.Single(b => b.name == Achievement.FirstVideo.Name).badgeObject!;
        Assert.Equal("Desbloqueada", card.FindNamed<TextWidget>("State").Text);
        Assert.Equal("1 de 6 desbloqueadas", s.Engine.FindNamed<TextWidget>("Count").Text);
        s.Screenshot("badge-after-video");
    }

    /// <summary>The demo's 360 clips (30 s, so the viewer can offer "Do início") replaced by 3-second ones of the test's own.</summary>
    private static void ShortCatalogueClips(WindowSession s)
    {
        var folder = Path.Combine(s.DataFolder, "backend", "content", "vr");
        // GetFiles returns a finished array, so the .short.mp4 files written in the loop are not
        // picked up as clips. Files whose names start with HomeClip keep their content.
        foreach (var clip in Directory.GetFiles(folder, "*.mp4").Where(f => !Path.GetFileName(f).StartsWith(Backend.Demo.DemoContent.HomeClip, StringComparison.Ordinal)))
        {
            var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=s=512x256:r=15:d=3",
                         "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-y", clip + ".short.mp4" })
            {
                info.ArgumentList.Add(a);
            }
            using var p = System.Diagnostics.Process.Start(info)!;
            // Standard error is drained before the wait; otherwise ffmpeg could block on a full
            // pipe and never exit.
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "ffmpeg: " + error);
            // The new clip is encoded beside the old one and takes its name only after ffmpeg has
            // succeeded, so the catalogue's file names stay valid.
            File.Move(clip + ".short.mp4", clip, overwrite: true);
        }
    }
}
