using System.Collections;
using AppMenu;
using Platform;

namespace Quizz;

/// <summary>
/// The quiz window: shows a question drawn from its quiz file with one answer
/// block per answer, takes one answer, colours every block right or wrong and
/// closes a second later. It registers itself with the quiz manager when
/// created and starts hidden, with a question already built. A quiz that
/// cannot be set up is logged with its file, hides the window and tells the
/// user, instead of leaving an empty window open.
/// </summary>
public class QuizzInterfaceHandler : Component
{
    public const string CorrectStyle = "AnswerCorrect";
    public const string WrongStyle = "AnswerWrong";
    public const string UnavailableNotice = "Quiz indisponível.";

    public string quizzFileName = "Stage_";

    public string answerTemplateName = "AnswerBlock";

    public ToggleGroup? answerGroup;

    public Transform? answerPoolArea;

    public TextWidget? questionText;

    public MenuWindow? window;

    public List<SceneObject> questionInstances = new();

    public List<AnswerMarker> answers = new();

    protected int selected;

    protected Question? question;

    public bool waitingForAnswer;

    public bool finishingQuizz;

    protected override void Created()
    {
        QuizzManager.instance.SetInterfaceHandler(this);
        TrySetQuestion();
        window = GetComponent<MenuWindow>();
        SceneObject.SetActive(false);
    }

    /// <summary>Sets up a fresh question and opens the window; a quiz that cannot be set up hides it with a notice.</summary>
    public void ShowQuestion()
    {
        if (!TrySetQuestion())
        {
            SceneObject.SetActive(false);
            Connectivity.NoticeBoard.Of(Engine).DisplayWarning(UnavailableNotice, 5f);
            return;
        }
        window?.OpenWindow();
    }

    /// <summary>Uses the quiz file <paramref name="question"/> from now on, then as <see cref="ShowQuestion()"/>.</summary>
    public void ShowQuestion(string question)
    {
        quizzFileName = question;
        ShowQuestion();
    }

    /// <summary>Destroys the answer blocks of the last question; the markers list is left as it is.</summary>
    public void ClearQuizzArea()
    {
        foreach (var block in questionInstances)
        {
            if (block.IsDestroyed)
            {
                continue;
            }
            // Off at once, so no layout or frame shows it next to the new blocks; gone at the end of the frame.
            block.SetActive(false);
            block.Destroy();
        }
        questionInstances = new List<SceneObject>();
    }

    /// <summary>Takes the user's answer: every block shows right or wrong, then the window closes.</summary>
    public void SetSelection(AnswerMarker answer)
    {
        selected = answer.answerCode;
        var correct = question?.correctAnswer ?? -1;
        foreach (var marker in answers)
        {
            if (marker.styleMarker is null)
            {
                Log.Warning("The answer block " + marker.Name + " has no style marker; it keeps its look.");
                continue;
            }
            marker.styleMarker.styleLabel = marker.answerCode == correct ? CorrectStyle : WrongStyle;
            marker.styleMarker.ConfigItem();
        }
        waitingForAnswer = false;
        if (selected == correct)
        {
            OnCorrectAnswer();
        }
        else
        {
            OnWrongAnswer();
        }
        StartTask(FinishQuizz());
    }

    /// <summary>Builds the window for a new question of the quiz file; a failure reaches the caller.</summary>
    protected void SetQuestion()
    {
        OnSetQuestion();
        ClearQuizzArea();
        answers = new List<AnswerMarker>();

        var manager = QuizzManager.instance;
        manager.SetQuizzHandler(quizzFileName);
        question = manager.GetRandomQuestion();
        if (questionText is not null)
        {
            questionText.Text = question.question;
        }

        var path = "Quizz/" + answerTemplateName;
        var texts = question.answers ?? [];
        for (var i = 0; i < texts.Length; i++)
        {
            var template = Engine.Resources.Load<Template>(path)
                ?? throw new FileNotFoundException("No answer template at " + path, path);
            var block = template.Instantiate(answerPoolArea?.SceneObject);
            questionInstances.Add(block);
            var marker = block.GetComponent<AnswerMarker>()
                ?? throw new InvalidDataException("The answer template " + path + " has no AnswerMarker on its root.");
            if (marker.text is not null)
            {
                marker.text.Text = texts[i] ?? "";
            }
            if (marker.toggle is not null)
            {
                marker.toggle.Group = answerGroup;
            }
            marker.SetInterfaceHandler(this);
            marker.answerCode = i;
            answers.Add(marker);
        }
        waitingForAnswer = true;
        OnQuestionSet();
    }

    private bool TrySetQuestion()
    {
        try
        {
            SetQuestion();
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException)
        {
            Log.Error("The quiz Quizz/XML/" + quizzFileName + " could not be set up: " + ex.Message);
            ClearQuizzArea();
            answers = new List<AnswerMarker>();
            waitingForAnswer = false;
            return false;
        }
    }

    /// <summary>Holds the coloured blocks through the window's closing animation, then switches the window off.</summary>
    private IEnumerator FinishQuizz()
    {
        finishingQuizz = true;
        OnQuizzFinishing();
        yield return Wait.EndOfFrame;
        window?.CloseWindow();
        yield return Wait.Seconds(1f);
        finishingQuizz = false;
        OnQuizzFinished();
        SceneObject.SetActive(false);
    }

    // Points where a quiz window may one day react. They are plain, not
    // virtual: a call made here always reaches these empty versions.
    protected void OnSetQuestion()
    {
    }

    protected void OnQuestionSet()
    {
    }

    protected void OnCorrectAnswer()
    {
    }

    protected void OnWrongAnswer()
    {
    }

    protected void OnQuizzFinishing()
    {
    }

    protected void OnQuizzFinished()
    {
    }
}
