using AppLanguage;
using AppMenu;
using Platform;
using Quizz;

namespace AppScenes;

/// <summary>
/// The quiz screen: a short introduction and a button that opens the quiz
/// window with a question drawn from the packaged quiz "Stage_". After an
/// answer the window colours the right and wrong answers, says the outcome
/// and closes itself; the outcome and the running score stay on the screen,
/// and the button then draws another question.
/// </summary>
public static class QuizScene
{
    public const string Name = "Quiz";

    private const float TitleHeight = 56f;

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("QuizCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        TitleBar.Build(root, "Quiz", Navigation.Home);
        LanguageMarker.Attach(root.FindChild("TitleBar")!.FindChild("Title")!.GetComponent<TextWidget>()!, "quiz.title");

        // The managers come before the window, whose handler finds them when it is created.
        QuizStyles.AddTo(root);
        new SceneObject("QuizzManager").AddComponent<QuizzManager>();
        new SceneObject("WarningManager").AddComponent<WarningManager>();

        var y = TitleHeight + 24f;
        var heading = WidgetFactory.Text(root, "Heading", "Teste seus conhecimentos", 20, bold: true);
        heading.Rect.TopRow(y, 32, 24, 24);
        LanguageMarker.Attach(heading, "quiz.heading");
        y += 32 + 8;
        var intro = WidgetFactory.Text(root, "Intro",
            "Cada rodada sorteia uma pergunta sobre o App 360. Escolha uma resposta: a certa fica verde e as outras, vermelhas.", 18,
            colour: UiColours.TextSecondary);
        intro.Rect.TopRow(y, 96, 24, 24);
        intro.VerticalAlignment = VerticalAlignment.Top;
        LanguageMarker.Attach(intro, "quiz.intro");
        y += 96 + 8;
        var outcome = WidgetFactory.Text(root, "OutcomeText", "", 20, bold: true);
        outcome.Rect.TopRow(y, 28, 24, 24);
        y += 28 + 4;
        var score = WidgetFactory.Text(root, "ScoreText", "", 18, colour: UiColours.TextSecondary);
        score.Rect.TopRow(y, 28, 24, 24);
        root.AddComponent(new QuizScoreLine { score = score, outcome = outcome });

        var start = WidgetFactory.Button(root, "QuizStartButton", "Responder uma pergunta", () => QuizzManager.Of(root.Engine).ShowQuestion());
        start.Rect.BottomRow(24, 48, 24, 24);
        LanguageMarker.Attach(start.GetComponentInChildren<TextWidget>()!, "quiz.start");

        QuizWindow.Build(root, TitleHeight);
    }
}
