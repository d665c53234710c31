using System.Numerics;
using AppLanguage;
using AppMenu;
using Platform;
using Quizz;
using Style;

namespace AppScenes;

/// <summary>
/// The quiz window: a card over a dimmed screen with the question and a
/// column of answer blocks, and the outcome in words after an answer. It is built active and complete, with its
/// animation player and window first and the quiz handler last: the handler
/// builds a question and switches the window off when it is created.
/// </summary>
public static class QuizWindow
{
    public const string Label = "quizz";

    /// <summary>Holds the coloured answers in full view, then fades within the second the window stays after an answer.</summary>
    public static AnimationClip Close() =>
        new AnimationClip(0.9f, Easing.EaseIn).Alpha(1f, 0f, start: 0.6f).Scale(1f, 0.95f, start: 0.6f);

    public static ScoredQuizWindow Build(SceneObject parent, float top)
    {
        var obj = new SceneObject("QuizWindow", parent);
        obj.AddComponent<WidgetRect>().Stretch(0, top, 0, 0);
        var shade = obj.AddComponent<ImageWidget>();
        shade.Colour = new Colour(0.11f, 0.12f, 0.14f, 0.45f); // catches the pointer: the screen below waits

        // The card hugs its rows: caption, question, the answers (as many as the question has) and a hint.
        var card = WidgetFactory.Image(obj, "Content", UiColours.Surface);
        card.Rect.TopRow(24, 0, 16, 16);
        card.CornerRadius = 12;
        var rows = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new Padding(24, 20, 24, 20);
        rows.Spacing = 8;
        rows.FitContent = true;

        var caption = WidgetFactory.Text(card.SceneObject, "Caption", "Pergunta", 14, colour: UiColours.TextSecondary);
        caption.Rect.SizeDelta = new Vector2(0, 20);
        LanguageMarker.Attach(caption, "quiz.window.caption");

        var question = WidgetFactory.Text(card.SceneObject, "QuestionText", "", 20);
        question.Rect.SizeDelta = new Vector2(0, 84);
        question.VerticalAlignment = VerticalAlignment.Top;
        var look = (StyleMarker)question.SceneObject.AddComponent(new StyleMarker { itemType = StyleMarker.ItemType.Text, styleLabel = QuizStyles.Question });
        look.ConfigItem();

        var pool = WidgetFactory.Panel(card.SceneObject, "AnswerPool", 0, 0);
        var layout = pool.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.FitContent = true;
        // Nothing is chosen before the user picks: a group that needs one on would pick the first answer itself.
        var group = pool.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;

        var hint = WidgetFactory.Text(card.SceneObject, "Hint", "Toque na resposta que você acha certa.", 14,
            alignment: HorizontalAlignment.Centre, colour: UiColours.TextSecondary);
        hint.Rect.SizeDelta = new Vector2(0, 36);
        hint.VerticalAlignment = VerticalAlignment.Bottom;
        LanguageMarker.Attach(hint, "quiz.window.hint");
        // The outcome in words takes the hint's place once an answer is taken.
        var result = WidgetFactory.Text(card.SceneObject, "ResultText", "", 18, bold: true, alignment: HorizontalAlignment.Centre);
        result.Rect.SizeDelta = new Vector2(0, 36);
        result.VerticalAlignment = VerticalAlignment.Bottom;
        result.SceneObject.SetActive(false);

        var player = obj.AddComponent<AnimationPlayer>();
        player.Define("MenuWindow_Open", AnimationStates.Open());
        player.Define("MenuWindow_Close", Close());
        obj.AddComponent(new DefaultMenuWindow { label = Label });
        return (ScoredQuizWindow)obj.AddComponent(new ScoredQuizWindow
        {
            answerGroup = group,
            answerPoolArea = pool.Transform,
            questionText = question,
            resultText = result,
            hint = hint.SceneObject,
            rightColour = UiColours.Success,
            wrongColour = UiColours.Error,
        });
    }
}
