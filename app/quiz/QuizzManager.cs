using Platform;

namespace Quizz;

/// <summary>
/// Loads quizzes from the packaged "Quizz/XML/" files, draws their questions
/// at random with the engine's random source, and shows or hides the quiz
/// window through the handler that registered itself. Failures reach the caller.
/// </summary>
public class QuizzManager : Component
{
    protected QuizzInterfaceHandler? handler;

    private string dataFolder = "Quizz/XML/";

    private QuizzHandler? quizzHandler;

    /// <summary>The manager in the loaded scenes, else a new one on an object named "QuizzManager".</summary>
    public static QuizzManager instance => Of(Engine.Current);

    /// <summary>The manager of <paramref name="engine"/>, found or created as <see cref="instance"/> is for the current engine.</summary>
    public static QuizzManager Of(Engine engine) => SharedInstance.FindOrCreate(engine, ref SharedInstance.Remembered<QuizzManager>(engine), "QuizzManager");

    /// <summary>Reads the quiz file again, every time: the current quiz is the one read last.</summary>
    public void SetQuizzHandler(string xmlFileName) => quizzHandler = QuizzHandler.Load(dataFolder + xmlFileName);

    /// <summary>One question of the current quiz, each equally likely; the same can come twice in a row.</summary>
    public Question GetRandomQuestion()
    {
        if (quizzHandler is null)
        {
            throw new InvalidOperationException("No quiz is loaded.");
        }
        var questions = quizzHandler.questions ?? [];
        if (questions.Length == 0)
        {
            throw new InvalidOperationException("The quiz has no questions.");
        }
        return questions[Engine.Random.Range(0, questions.Length)]
            ?? throw new InvalidDataException("The quiz holds an empty question.");
    }

    public void SetInterfaceHandler(QuizzInterfaceHandler h) => handler = h;

    public QuizzInterfaceHandler? GetHandler() => handler;

    /// <summary>Switches the quiz window on and lets it set up and open a fresh question of its quiz.</summary>
    public void ShowQuestion()
    {
        var h = Registered();
        h.SceneObject.SetActive(true);
        h.ShowQuestion();
    }

    /// <summary>As <see cref="ShowQuestion()"/>, with the quiz file <paramref name="newQuestion"/> from now on.</summary>
    public void ShowQuestion(string newQuestion)
    {
        var h = Registered();
        h.SceneObject.SetActive(true);
        h.ShowQuestion(newQuestion);
    }

    /// <summary>Switches the quiz window off at once, without its closing animation.</summary>
    public void HideQuestion() => Registered().SceneObject.SetActive(false);

    private QuizzInterfaceHandler Registered() =>
        handler is { IsDestroyed: false } h ? h : throw new InvalidOperationException("No quiz window is registered.");
}
