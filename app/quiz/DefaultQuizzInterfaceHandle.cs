namespace Quizz;

/// <summary>The quiz window as placed in scenes: the handler with its own empty hooks, which hide the handler's.</summary>
public class DefaultQuizzInterfaceHandle : QuizzInterfaceHandler
{
    protected new void OnSetQuestion()
    {
    }

    protected new void OnQuestionSet()
    {
    }

    protected new void OnCorrectAnswer()
    {
    }

    protected new void OnWrongAnswer()
    {
    }

    protected new void OnQuizzFinishing()
    {
    }

    protected new void OnQuizzFinished()
    {
    }
}
