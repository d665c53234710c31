/*
 * Checks a text field from the user's side: clicks, typed text and keys go in through the headless
 * host, and the field's text, caret, selection and events are compared afterwards. A field must be
 * clicked first, since typing goes to the one in focus. Listeners are attached before the input
 * they should hear, and their lists show how often an event fired as well as with what. Text holds
 * the real value, while TextComponent holds what is drawn, and the two differ for passwords.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Widgets;

public class InputFieldTests
{
    [Fact]
    public void Typing_goes_in_at_the_caret_and_keys_edit_around_it()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var field = WidgetFactory.InputField(canvas.SceneObject, "Nome", "Seu nome");
        var changes = new List<string>();
        field.ValueChanged.AddListener(changes.Add);

        host.Click(field);
        Assert.True(field.IsFocused);
        host.TypeText("Joo");
        // Moves the caret from 3 to 2, between the two letters "o", so "ã" lands inside the word.
        host.PressKey(Key.Left);
        host.TypeText("ã");
        Assert.Equal("João", field.Text);
        // Home and Delete take the "J" after the caret; End and Backspace take the "o" before it.
        // "João" becomes "oão" and then "oã".
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);

        Assert.Equal("oã", field.Text);
        Assert.Equal(2, field.CaretPosition);
        // "Joo" typed in one go raises one change, not three, and moving the caret raises none.
        Assert.Equal(["Joo", "João", "oão", "oã"], changes);
        Assert.Equal("oã", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.IsEnabled);
    }

    [Fact]
    public void Keys_tapped_several_times_between_two_frames_all_count()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var field = WidgetFactory.InputField(canvas.SceneObject, "Nome", "Seu nome");
        host.Click(field);
        host.TypeText("abcdef");

        // Pressing and releasing on the input directly runs no frame in between, so all six taps
        // reach the field in one step. Two Backspaces leave "abcd" with the caret at 4, three
        // Lefts take it to 1 and one Right to 2, so "X" goes in after "ab".
        foreach (var key in new[] { Key.Backspace, Key.Backspace, Key.Left, Key.Left, Key.Left, Key.Right })
        {
            host.Input.PressKey(key);
            host.Input.ReleaseKey(key);
        }
        host.Step();
        host.TypeText("X");

        Assert.Equal("abXcd", field.Text);
    }

    [Fact]
    public void A_password_shows_only_masks_and_the_edit_ends_with_enter_or_a_click_elsewhere()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var field = WidgetFactory.InputField(canvas.SceneObject, "Senha", "Senha", password: true);
        var ended = new List<string>();
        field.EndEdit.AddListener(ended.Add);

        host.Click(field);
        host.TypeText("s3nh@");
        Assert.Equal("*****", field.TextComponent!.Text);
        Assert.Equal("s3nh@", field.Text);
        host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);

        host.Click(field);
        // A point away from the field, so the click takes the focus from it.
        host.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        // One entry for Enter and one for the click elsewhere; the second edit counts although its
        // text didn't change.
        Assert.Equal(["s3nh@", "s3nh@"], ended);
    }

    [Fact]
    public void Enter_asks_to_send_and_a_click_elsewhere_does_not_and_a_revealed_password_shows_as_typed()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var field = WidgetFactory.InputField(canvas.SceneObject, "Senha", "Senha", password: true);
        var sent = new List<string>();
        field.Submitted.AddListener(sent.Add);

        host.Click(field);
        host.TypeText("s3nh@");
        // This edit ends without sending; the list later holds one entry, which comes from Enter
        // alone.
        host.Click(new Vector2(5, 5));
        host.Click(field);
        host.PressKey(Key.Enter);
        Assert.Equal(["s3nh@"], sent);

        field.RevealPassword = true;
        host.Step();
        // Revealing changes what is drawn and leaves the content type at Password, so hiding it
        // again brings the masks back.
        Assert.Equal(("s3nh@", InputContentType.Password), (field.TextComponent!.Text, field.ContentType));
        field.RevealPassword = false;
        host.Step();
        Assert.Equal("*****", field.TextComponent!.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_the_limit_and_content_type_filter_typing()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var email = WidgetFactory.InputField(canvas.SceneObject, "Email", "E-mail");
        email.ContentType = InputContentType.Email;
        var cep = WidgetFactory.InputField(canvas.SceneObject, "Cep", "CEP");
        // Moves the second field away from the first, so that the click on the e-mail field can't
        // land on it.
        cep.Rect.AnchoredPosition = new Vector2(0, 80);
        cep.ContentType = InputContentType.Integer;
        cep.CharacterLimit = 8;

        host.Click(email);
        host.TypeText("a b@c");
        host.PressKey(Key.Tab);
        // The integer type drops "-", "." and "x", and the limit counts the characters kept: the
        // first eight digits fill the field and the final "99" finds no room.
        host.TypeText("01-310.100x99");

        // The space was filtered out while typing.
        Assert.Equal("ab@c", email.Text);
        Assert.True(cep.IsFocused);
        Assert.Equal("01310100", cep.Text);
    }

    [Fact]
    public void Ctrl_a_selects_the_whole_text_which_typing_replaces_and_backspace_removes()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var field = WidgetFactory.InputField(canvas.SceneObject, "Nome", "Seu nome");
        host.Click(field);
        host.TypeText("Maria");
        // Takes the caret off the end, so a selection of 0 to 5 shows that the shortcut covers the
        // text on both sides of it.
        host.PressKey(Key.Left);

        // Control stays down while A is pressed, and must be released before typing goes on.
        host.Input.PressKey(Key.Control);
        host.PressKey(Key.A);
        host.Input.ReleaseKey(Key.Control);
        Assert.Equal((0, 5, true), (field.SelectionStart, field.SelectionEnd, field.HasSelection));
        host.TypeText("Ana");
        Assert.Equal(("Ana", 3, false), (field.Text, field.CaretPosition, field.HasSelection));

        host.Input.PressKey(Key.Control);
        host.PressKey(Key.A);
        host.Input.ReleaseKey(Key.Control);
        // With a selection, one Backspace removes all of it and not just one letter.
        host.PressKey(Key.Backspace);
        Assert.Equal("", field.Text);

        // A caret move lets the selection go: the next key types at the caret.
        host.TypeText("Rui");
        host.Input.PressKey(Key.Control);
        host.PressKey(Key.A);
        host.Input.ReleaseKey(Key.Control);
        host.PressKey(Key.Home);
        host.TypeText("D");
        Assert.Equal(("DRui", false), (field.Text, field.HasSelection));

        // A quick Ctrl+A, pressed and let go between two frames, selects as well.
        host.Input.PressKey(Key.Control);
        host.Input.PressKey(Key.A);
        host.Input.ReleaseKey(Key.A);
        host.Input.ReleaseKey(Key.Control);
        host.Step();
        Assert.True(field.HasSelection);
        // Drops the selection, so that the last check shows the plain A making none.
        host.PressKey(Key.End);

        // A plain A is a letter, not the shortcut.
        host.PressKey(Key.A);
        Assert.False(field.HasSelection);
    }

    /// <summary>
    /// The emoji is two chars in a C# string but gives one refusal. In the last case two letters
    /// exceed the limit of 8, and the single TypeText call still reports Full once.
    /// </summary>
    [Theory]
    [InlineData("Ana \U0001F600", "Ana ", InputRefusal.Undrawable)]
    [InlineData("sol \u2600 e lua", "sol  e lua", InputRefusal.Undrawable)]
    [InlineData("Conceição – Ñandú", "Conceição – Ñandú", null)]
    [InlineData("abcdefghij", "abcdefgh", InputRefusal.Full)]
    public void Only_characters_the_window_draws_go_in_and_a_refused_key_says_why(string typed, string kept, InputRefusal? reason)
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var field = WidgetFactory.InputField(canvas.SceneObject, "Nome", "Seu nome");
        // Room enough for the longest of the other cases, so that only the drawing rule can refuse
        // there.
        field.CharacterLimit = 30;
        if (reason == InputRefusal.Full)
        {
            field.CharacterLimit = 8;
        }
        var refusals = new List<InputRefusal>();
        field.Refused.AddListener(refusals.Add);
        host.Click(field);

        host.TypeText(System.Text.RegularExpressions.Regex.Unescape(typed));

        Assert.Equal(kept, field.Text);
        Assert.Equal(reason is { } r ? [r] : Array.Empty<InputRefusal>(), refusals);
        // Goes by runes so that a surrogate pair would be looked up as one code point and not as
        // two halves.
        Assert.All(field.Text.EnumerateRunes(), rune => Assert.True(DrawnCharacters.Contains(rune.Value)));
    }

    [Fact]
    public void Filling_the_field_up_to_its_limit_refuses_nothing_and_the_next_key_is_refused()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var field = WidgetFactory.InputField(canvas.SceneObject, "Cep", "CEP");
        // Exactly the length of "01310-100", hyphen included.
        field.CharacterLimit = 9;
        var refusals = new List<InputRefusal>();
        field.Refused.AddListener(refusals.Add);
        host.Click(field);

        // Typed one character at a time, so a refusal raised too early, by the ninth key, would
        // show in the list.
        foreach (var ch in "01310-100")
        {
            host.TypeText(ch.ToString());
        }
        Assert.Empty(refusals);
        host.TypeText("9");

        Assert.Equal("01310-100", field.Text);
        Assert.Equal([InputRefusal.Full], refusals);
    }
}
