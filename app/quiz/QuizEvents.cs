using Platform;

namespace Quizz;

/// <summary>
/// What the quiz window tells the screens and features above it: an answer
/// was taken, right or wrong. Also keeps the running tally of this run of the
/// app. One per engine.
/// </summary>
public sealed class QuizEvents
{
    /// <summary>An answer was taken; true when it was the right one.</summary>
    public event Action<bool>? Answered;

    /// <summary>Questions answered since the app started.</summary>
    public int Asked { get; private set; }

    /// <summary>Of those, answered right.</summary>
    public int Right { get; private set; }

    public static QuizEvents Of(Engine engine) => engine.State<QuizEvents>();

    internal void RaiseAnswered(bool right)
    {
        Asked++;
        if (right)
        {
            Right++;
        }
        Answered?.Invoke(right);
    }
}
