/*
 * Drives text fields with simulated clicks, typing and key presses, and checks the text they hold,
 * the text they show and the events they raise. Each test creates the host before the canvas,
 * which is built without being handed a host, and then clicks a field to focus it before typing.
 * Listeners are attached before the input, so their lists record the whole sequence of events in
 * order.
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
        // Moves the caret from 3 to 2, so the next letter lands between the two o's: "Jo" + "ã" +
        // "o".
        host.PressKey(Key.Left);
        host.TypeText("ã");
        Assert.Equal("João", field.Text);
        // From the start, Delete removes the J and leaves "oão"; from the end, Backspace removes
        // the last o and leaves "oã" with the caret at 2.
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);

        Assert.Equal("oã", field.Text);
        Assert.Equal(2, field.CaretPosition);
        // One entry per edit of the text: "Joo" arrives as one change, and Left, Home and End add
        // none.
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

        // Two Backspaces leave "abcd" with the caret at 4, three Lefts take it to 1 and Right to
        // 2, so X gives "abXcd". Counting each key once per frame would end elsewhere.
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
        // A point near the screen's corner, away from the field, so the press takes the focus off
        // it.
        host.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        // The second edit changed nothing, yet its end is still reported with the same text.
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
        // Ends the first edit without Enter; the single entry expected below therefore comes from
        // the second edit.
        host.Click(new Vector2(5, 5));
        host.Click(field);
        host.PressKey(Key.Enter);
        Assert.Equal(["s3nh@"], sent);

        field.RevealPassword = true;
        host.Step();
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
        // Moves this field away from the first, so the click below lands on the email field.
        cep.Rect.AnchoredPosition = new Vector2(0, 80);
        cep.ContentType = InputContentType.Integer;
        cep.CharacterLimit = 8;

        host.Click(email);
        host.TypeText("a b@c");
        host.PressKey(Key.Tab);
        host.TypeText("01-310.100x99");

        // The email type drops the space. The integer type keeps the digits 0131010099, leading
        // zero included, and the limit cuts them to 8; rejected characters do not use up the
        // limit.
        Assert.Equal("ab@c", email.Text);
        Assert.True(cep.IsFocused);
        Assert.Equal("01310100", cep.Text);
    }
}
