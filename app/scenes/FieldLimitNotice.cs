using AppMenu;
using Platform;

namespace AppScenes;

/// <summary>
/// Tells the user, once per visit to the input, when a key was refused
/// because the input holds as many characters as the back end takes,
/// naming the input by its caption.
/// </summary>
public sealed class FieldLimitNotice : Component
{
    public InputFieldWidget? input;

    /// <summary>The caption the user knows the input by.</summary>
    public string caption = "";

    private bool _told;

    protected override void EveryFrame()
    {
        if (input is null || input.CharacterLimit <= 0)
        {
            return;
        }
        if (!input.IsFocused)
        {
            _told = false;
            return;
        }
        if (!_told && Engine.Input.TypedText.Length > 0 && input.Text.Length >= input.CharacterLimit)
        {
            _told = true;
            Connectivity.NoticeBoard.Of(Engine).DisplayWarning(
                UserTexts.Format("form.too.long", "O campo {0} aceita no máximo {1} caracteres.", UserTexts.Caption(caption), input.CharacterLimit), 5);
        }
    }
}
