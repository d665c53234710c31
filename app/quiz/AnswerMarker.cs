using Platform;
using Style;

namespace Quizz;

/// <summary>One answer block of the quiz window: its text, the toggle that shows it was chosen, and its style.</summary>
public class AnswerMarker : Component
{
    public ToggleWidget? toggle;

    public TextWidget? text;

    public StyleMarker? styleMarker;

    public int answerCode;

    public ButtonWidget? button;

    private QuizzInterfaceHandler? handler;

    protected override void Created()
    {
        styleMarker = GetComponent<StyleMarker>();
        button = GetComponent<ButtonWidget>();
    }

    public void SetInterfaceHandler(QuizzInterfaceHandler interfaceHander) => handler = interfaceHander;

    /// <summary>The block's click: takes this answer while the window waits for one, and marks it chosen.</summary>
    public void Select()
    {
        if (handler is not { waitingForAnswer: true })
        {
            return;
        }
        handler.SetSelection(this);
        if (toggle is not null)
        {
            toggle.IsOn = true;
        }
    }
}
