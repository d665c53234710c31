using Platform;
using Quizz;

namespace AppScenes;

/// <summary>
/// The quiz screen's running score ("Acertos: 2 de 3") and the last outcome in
/// words, kept on the screen after the quiz window has closed.
/// </summary>
public sealed class QuizScoreLine : Component
{
    public TextWidget? score;

    public TextWidget? outcome;

    private QuizEvents? _events;

    protected override void Created()
    {
        _events = QuizEvents.Of(Engine);
        _events.Answered += Show;
        Show(null);
    }

    protected override void Destroyed()
    {
        if (_events is not null)
        {
            _events.Answered -= Show;
        }
    }

    /// <summary>The score in the current language.</summary>
    public static string Score(int right, int asked) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            AppLanguage.Wording.Of("quiz.score", "Acertos: {0} de {1}"), right, asked);

    private void Show(bool right) => Show((bool?)right);

    private void Show(bool? right)
    {
        var tally = _events!;
        if (score is not null)
        {
            score.SceneObject.SetActive(tally.Asked > 0);
            score.Text = Score(tally.Right, tally.Asked);
        }
        if (outcome is not null)
        {
            outcome.SceneObject.SetActive(right is not null);
            if (right is { } r)
            {
                outcome.Text = ScoredQuizWindow.Words(r);
                outcome.Colour = r ? UiColours.Success : UiColours.Error;
            }
        }
    }
}
