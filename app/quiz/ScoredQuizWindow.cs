using AppLanguage;
using Platform;

namespace Quizz;

/// <summary>
/// The quiz window as the app's quiz screen uses it: besides colouring the
/// blocks, it says the outcome in words, puts a check on the right answer and
/// reports the answer (<see cref="QuizEvents"/>) for the running score and the
/// badges. The handler's own hooks are not overridable, so the answer is seen
/// in the frame it is taken, from the handler's public state.
/// </summary>
public class ScoredQuizWindow : DefaultQuizzInterfaceHandle
{
    public const string RightWords = "Você acertou!";
    public const string WrongWords = "Resposta errada";
    public const string Check = "✓ ";

    /// <summary>Shows the outcome once an answer is taken; hidden while the window waits.</summary>
    public TextWidget? resultText;

    /// <summary>Shown while the window waits for an answer, in the outcome's place.</summary>
    public SceneObject? hint;

    public Colour rightColour = new(0.18f, 0.49f, 0.2f);

    public Colour wrongColour = new(0.78f, 0.16f, 0.16f);

    private bool _reported = true;

    protected override void EveryFrame()
    {
        if (waitingForAnswer)
        {
            if (_reported)
            {
                _reported = false;
                ShowOutcome(null);
            }
            return;
        }
        if (_reported || !finishingQuizz || question is null)
        {
            return;
        }
        _reported = true;
        var right = selected == question.correctAnswer;
        foreach (var marker in answers)
        {
            if (marker.answerCode == question.correctAnswer && marker.text is { } text && !text.Text.StartsWith(Check, StringComparison.Ordinal))
            {
                text.Text = Check + text.Text;
            }
        }
        ShowOutcome(right);
        QuizEvents.Of(Engine).RaiseAnswered(right);
    }

    /// <summary>The outcome's words in the current language: <paramref name="right"/>, or null for none yet.</summary>
    public static string Words(bool right) =>
        Wording.Of(right ? "quiz.result.right" : "quiz.result.wrong", right ? RightWords : WrongWords);

    private void ShowOutcome(bool? right)
    {
        hint?.SetActive(right is null);
        if (resultText is null)
        {
            return;
        }
        resultText.SceneObject.SetActive(right is not null);
        if (right is { } r)
        {
            resultText.Text = Words(r);
            resultText.Colour = r ? rightColour : wrongColour;
        }
    }
}
