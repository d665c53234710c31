using AppMenu;
using Platform;

namespace AppScenes;

/// <summary>
/// Tells the user, once per visit to the input and reason, when the input
/// refused a key: it already holds as many characters as the back end takes,
/// or the character (an emoji, a symbol) is one the screen cannot show. The
/// input is named by its caption. Filling the input up to its limit says
/// nothing: only a key that did not go in does.
/// </summary>
public sealed class FieldLimitNotice : Component
{
    public InputFieldWidget? input;

    /// <summary>The caption the user knows the input by.</summary>
    public string caption = "";

    private readonly HashSet<InputRefusal> _told = new();

    protected override void Created() => input?.Refused.AddListener(OnRefused);

    protected override void EveryFrame()
    {
        if (input is { IsFocused: false })
        {
            _told.Clear();
        }
    }

    private void OnRefused(InputRefusal reason)
    {
        if (input is null || !_told.Add(reason))
        {
            return;
        }
        var field = UserTexts.Caption(caption);
        var text = reason == InputRefusal.Full
            ? UserTexts.Format("form.too.long", "O campo {0} aceita no máximo {1} caracteres.", field, input.CharacterLimit)
            : UserTexts.Format("msg.field.undrawable", "O campo {0} não aceita emojis nem símbolos especiais.", field);
        Connectivity.NoticeBoard.Of(Engine).DisplayWarning(text, 5);
    }
}
