using System.Text;

namespace Platform;

public enum InputContentType { Standard, Password, Email, Integer, Decimal }

/// <summary>Why typed characters did not go in.</summary>
public enum InputRefusal
{
    /// <summary>The field already holds <see cref="InputFieldWidget.CharacterLimit"/> characters.</summary>
    Full,

    /// <summary>A character the window cannot draw (an emoji, a symbol outside <see cref="DrawnCharacters"/>).</summary>
    Undrawable,
}

/// <summary>
/// A one-line text field. A click focuses it; typed characters go in at the
/// caret, Backspace and Delete remove, Left/Right/Home/End move the caret,
/// Enter (or a click elsewhere) ends the edit, Tab moves to the next field,
/// Ctrl+A selects the whole text (typing, Backspace or Delete then replace or
/// remove it; a caret move lets it go). Only characters the window draws go
/// in: what is refused, and why, is raised in <see cref="Refused"/>.
/// The shown text is masked with '*' for passwords unless the user asked to
/// see it; the placeholder shows while the field is empty.
/// </summary>
public sealed class InputFieldWidget : Selectable
{
    private string _text = "";
    private int _caret;
    // Where the selection began (the caret is its other end); -1 for none.
    private int _anchor = -1;
    private double _caretShownAt;

    /// <summary>Shows the (masked) text; the field keeps its text up to date.</summary>
    public TextWidget? TextComponent;

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder;

    public InputContentType ContentType = InputContentType.Standard;

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit;

    public bool ReadOnly;

    public char MaskCharacter = '*';

    /// <summary>A password field shows its text as typed while this is on; it stays a password field.</summary>
    public bool RevealPassword;

    public WidgetEvent<string> ValueChanged = new();

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public WidgetEvent<string> EndEdit = new();

    /// <summary>Raised with the text when Enter ends the edit (after <see cref="EndEdit"/>): the user asks to send the form.</summary>
    public WidgetEvent<string> Submitted = new();

    /// <summary>Raised once per frame in which typed characters were refused, with the reason (the first when several).</summary>
    public WidgetEvent<InputRefusal> Refused = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _caretShownAt = Time.RealTime;
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>Whether part of the text is selected (Ctrl+A).</summary>
    public bool HasSelection => _anchor >= 0 && Math.Clamp(_anchor, 0, _text.Length) != CaretPosition;

    /// <summary>The selection's first character; the caret when nothing is selected.</summary>
    public int SelectionStart => HasSelection ? Math.Min(Math.Clamp(_anchor, 0, _text.Length), CaretPosition) : CaretPosition;

    /// <summary>Just past the selection's last character; the caret when nothing is selected.</summary>
    public int SelectionEnd => HasSelection ? Math.Max(Math.Clamp(_anchor, 0, _text.Length), CaretPosition) : CaretPosition;

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        CaretPosition = _text.Length;
    }

    /// <summary>The text as drawn: masked for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password && !RevealPassword ? new string(MaskCharacter, _text.Length) : _text;

    /// <summary>Whether the blinking caret is drawn in this frame.</summary>
    public bool CaretVisible => IsFocused && !ReadOnly && (Time.RealTime - _caretShownAt) % 1.0 < 0.5;

    protected override bool IsSelected => IsFocused;

    protected internal override void Enabled()
    {
        base.Enabled();
        Refresh();
    }

    protected internal override void EveryFrame()
    {
        base.EveryFrame();
        Refresh();
    }

    protected internal override void Disabled()
    {
        if (IsFocused)
        {
            Blur();
        }
    }

    /// <summary>Takes the keyboard focus (ending the edit of any other field) with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable || IsFocused)
        {
            return;
        }
        var pointer = PointerDispatcher.For(Engine);
        pointer.Focused?.Blur();
        IsFocused = true;
        pointer.Focused = this;
        CaretPosition = _text.Length;
    }

    /// <summary>Gives the focus up and raises <see cref="EndEdit"/>.</summary>
    public void Blur()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        _anchor = -1;
        var pointer = PointerDispatcher.For(Engine);
        if (pointer.Focused == this)
        {
            pointer.Focused = null;
        }
        EndEdit.Invoke(_text);
    }

    internal override void PointerDown() => Focus();

    /// <summary>Applies this frame's keys and typed text; the dispatcher calls it on the focused field.</summary>
    internal void HandleKeyboard(InputState input)
    {
        if (!IsFocused)
        {
            return;
        }
        if (!IsInteractable)
        {
            Blur();
            return;
        }
        // Control pressed in this frame counts too: a quick Ctrl+A can be over before the frame reads the keys.
        if ((input.IsHeld(Key.Control) || input.WasPressed(Key.Control)) && input.WasPressed(Key.A))
        {
            SelectAll();
        }
        var typed = input.TypedText;
        if (typed.Length > 0 && !ReadOnly)
        {
            Insert(typed);
        }
        var erase = input.PressCount(Key.Backspace);
        var eraseForward = input.PressCount(Key.Delete);
        if (!ReadOnly && HasSelection && erase + eraseForward > 0)
        {
            // The first press takes the selection away; any further ones erase as usual.
            RemoveSelection();
            if (erase > 0)
            {
                erase--;
            }
            else
            {
                eraseForward--;
            }
        }
        for (var n = erase; !ReadOnly && n > 0 && CaretPosition > 0; n--)
        {
            var at = CaretPosition;
            _caret = at - 1;
            SetText(_text.Remove(at - 1, 1), notify: true);
        }
        for (var n = eraseForward; !ReadOnly && n > 0 && CaretPosition < _text.Length; n--)
        {
            var at = CaretPosition;
            SetText(_text.Remove(at, 1), notify: true);
            _caret = at;
        }
        var moved = input.PressCount(Key.Right) - input.PressCount(Key.Left);
        if (moved != 0)
        {
            _anchor = -1;
            CaretPosition += moved;
        }
        if (input.WasPressed(Key.Home))
        {
            _anchor = -1;
            CaretPosition = 0;
        }
        if (input.WasPressed(Key.End))
        {
            _anchor = -1;
            CaretPosition = _text.Length;
        }
        if (input.WasPressed(Key.Enter))
        {
            Blur();
            Submitted.Invoke(_text);
        }
        else if (input.WasPressed(Key.Tab))
        {
            var next = PointerDispatcher.For(Engine).NextField(this, backwards: input.IsHeld(Key.Shift));
            Blur();
            next?.Focus();
        }
    }

    private void Insert(string typed)
    {
        var accepted = new StringBuilder();
        InputRefusal? refusal = null;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }
            if (!DrawnCharacters.Contains(rune.Value))
            {
                refusal ??= InputRefusal.Undrawable;
                continue;
            }
            var ch = (char)rune.Value; // every drawn character is a single UTF-16 unit
            if (!Accepts(ch, accepted))
            {
                continue;
            }
            accepted.Append(ch);
        }
        InsertAccepted(accepted.ToString(), ref refusal);
        if (refusal is { } reason)
        {
            Refused.Invoke(reason);
        }
    }

    private void InsertAccepted(string insert, ref InputRefusal? refusal)
    {
        if (insert.Length == 0)
        {
            return;
        }
        // What is typed over a selection replaces it.
        RemoveSelection();
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - _text.Length;
            if (insert.Length > room)
            {
                refusal ??= InputRefusal.Full;
                if (room <= 0)
                {
                    return;
                }
                insert = insert[..room];
            }
        }
        var at = CaretPosition;
        _caret = at + insert.Length;
        SetText(_text.Insert(at, insert), notify: true);
    }

    private void RemoveSelection()
    {
        if (!HasSelection)
        {
            _anchor = -1;
            return;
        }
        var (from, to) = (SelectionStart, SelectionEnd);
        _anchor = -1;
        _caret = from;
        SetText(_text.Remove(from, to - from), notify: true);
    }

    private bool Accepts(char ch, StringBuilder pending) => ContentType switch
    {
        InputContentType.Integer => char.IsAsciiDigit(ch) || (ch == '-' && CaretPosition == 0 && pending.Length == 0 && !_text.StartsWith('-')),
        InputContentType.Decimal => char.IsAsciiDigit(ch) || ch is '.' or ',' || (ch == '-' && CaretPosition == 0 && pending.Length == 0),
        InputContentType.Email => !char.IsWhiteSpace(ch),
        _ => true,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        var changed = value != _text;
        if (changed)
        {
            _anchor = -1;
        }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _caretShownAt = SceneObjectTime();
        Refresh();
        if (changed && notify)
        {
            ValueChanged.Invoke(_text);
        }
    }

    private double SceneObjectTime() => Engine.HasCurrent ? Engine.Current.Time.RealTime : 0;

    /// <summary>Keeps the text component and the placeholder in step with the text.</summary>
    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = DisplayText;
        }
        if (Placeholder is not null)
        {
            Placeholder.IsEnabled = _text.Length == 0;
        }
    }
}
