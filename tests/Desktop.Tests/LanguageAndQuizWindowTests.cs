/*
 * Clicks through the settings and quiz scenes, then checks the widgets' state together with the
 * pixels really drawn. Each test runs its own WindowSession and advances it with Until and Frames
 * until the state it needs is reached. Screenshots are files passed on by path, so a picture taken
 * at a passing moment can be examined later. DifferingPixels compares two of them inside a
 * rectangle, and AssertColourAt checks one point, which Inside picks on an answer card.
 */
using AppLanguage;
using AppMenu;
using AppScenes;
using Platform;
using Quizz;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The settings and quiz screens in a real window: the language switch
/// redraws the labels, and an answered question shows its colours while the
/// window closes, then is gone about a second after the answer.
/// </summary>
public sealed class LanguageAndQuizWindowTests
{
    [XvfbFact]
    public void Switching_the_language_redraws_the_labels()
    {
        using var s = WindowSession.Start(SettingsScene.Name);
        var title = s.Engine.FindObject("TitleBar")!.FindChild("Title")!.GetComponent<TextWidget>()!;
        var heading = s.Engine.FindObject("LanguageHeading")!.GetComponent<TextWidget>()!;
        s.Frames(10);
        var before = s.Screenshot("settings-portugues");
        Assert.Equal(("Configurações", "Idioma"), (title.Text, heading.Text));

        s.Click(s.Engine.FindObject("LanguageChoiceOption1")!.GetComponent<ToggleWidget>()!);
        s.Until(() => title.Text == "Settings", "the title in English");
        var after = s.Screenshot("settings-english");

        Assert.Equal("Language", heading.Text);
        // The Text property can change without anything being drawn, so the pixels are compared
        // too. The rectangle is read after the switch and applied to both pictures.
        Assert.True(DifferingPixels(before, after, title.Rect.ScreenRect) > 100, "the title was not redrawn");
        Assert.True(DifferingPixels(before, after, heading.Rect.ScreenRect) > 50, "the heading was not redrawn");
    }

    [XvfbFact]
    public void An_answer_shows_right_and_wrong_while_the_window_closes_and_the_window_is_gone_after_a_second()
    {
        using var s = WindowSession.Start(QuizScene.Name);
        var handler = s.Engine.FindAll<DefaultQuizzInterfaceHandle>(includeInactive: true).Single();
        var player = handler.GetComponent<AnimationPlayer>()!;
        s.Click(s.Engine.FindObject("QuizStartButton")!.GetComponent<ButtonWidget>()!);
        // Waiting for the opening animation to end means the cards stand still when one is
        // clicked.
        s.Until(() => handler.SceneObject.ActiveSelf && handler.window!.IsOpened && !player.IsPlaying, "the quiz window open");
        s.Screenshot("quiz-question");

        // The question is found by the text on screen, so the test does not depend on which one is
        // asked. Single throws if two questions share that text.
        var asked = QuizzHandler.Load("Quizz/XML/Stage_").questions.Single(q => q.question == handler.questionText!.Text);
        var right = handler.answers[asked.correctAnswer];
        // The answer after the correct one, wrapping round: with four answers and the correct one
        // at 3, (3 + 1) % 4 gives 0. This is a wrong answer as long as there are at least two.
        var wrong = handler.answers[(asked.correctAnswer + 1) % handler.answers.Count];
        // The click is only started here and its end is awaited further down, so the frames right
        // after the answer are not missed.
        using var click = s.StartClick(wrong);
        s.Until(() => handler.finishingQuizz, "the answer taken");
        // Both the settling wait and the closing time checked at the end are measured from this
        // moment.
        var start = s.Engine.Time.GameTime;
        // A few frames for the cards' tints to settle, well inside the time the closing window holds still.
        s.Until(() => s.Engine.Time.GameTime - start >= 0.2, "the tints settled");
        var closing = s.Screenshot("quiz-answered-closing");
        Assert.Equal("MenuWindow_Close", player.CurrentState);
        // At full alpha the card is not blended with what lies behind it, so its pixels can be
        // compared with the plain style colours.
        Assert.Equal(1f, WidgetGroup.EffectiveAlpha(right.SceneObject));
        s.Until(() => click.HasExited, "the click done");

        Assert.Equal((true, false), (wrong.toggle!.IsOn, right.toggle!.IsOn));
        AssertColourAt(closing, Inside(right), QuizStyles.CorrectColour, "the right answer");
        AssertColourAt(closing, Inside(wrong), QuizStyles.WrongColour, "the chosen wrong answer");

        s.Until(() => !handler.SceneObject.ActiveSelf, "the quiz window gone", 240);
        // The lower bound catches a window that vanishes before its colours can be read, the upper
        // one a window that lingers.
        Assert.InRange(s.Engine.Time.GameTime - start, 1.0, 1.5);
        Assert.False(handler.finishingQuizz);
    }

    /// <summary>A point of the card beside its text: its right end, halfway down.</summary>
    private static (int X, int Y) Inside(AnswerMarker block)
    {
        var r = block.GetComponent<WidgetRect>()!.ScreenRect;
        return ((int)(r.Right - 8), (int)r.Centre.Y);
    }

    private static void AssertColourAt(string screenshot, (int X, int Y) at, Colour expected, string what)
    {
        var image = Raylib.LoadImage(screenshot);
        try
        {
            var c = Raylib.GetImageColor(image, at.X, at.Y);
            // The largest difference of the three channels, with the expected 0 to 1 components
            // scaled to 255. Differences of 3, 11 and 5 give 11 and pass; a single channel off by
            // 12 fails.
            var off = Math.Max(Math.Abs(c.R - expected.R * 255), Math.Max(Math.Abs(c.G - expected.G * 255), Math.Abs(c.B - expected.B * 255)));
            Assert.True(off < 12, $"{what} is drawn ({c.R}, {c.G}, {c.B}) at {at}, not {expected}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int DifferingPixels(string first, string second, ScreenRect area)
    {
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        try
        {
            var count = 0;
            // Both bounds are cut to whole pixels and the end is exclusive: an area from 10.6 to
            // 20.9 covers rows 10 to 19.
            for (var y = (int)area.Y; y < (int)area.Bottom; y++)
            {
                for (var x = (int)area.X; x < (int)area.Right; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    // The three channel differences are summed, so a change of 20 in each makes 60
                    // and still counts as the same pixel.
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    {
                        count++;
                    }
                }
            }
            return count;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
