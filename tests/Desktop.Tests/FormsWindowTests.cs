/*
 * Fills in the home's login and registration forms with clicks and keys and reads the messages
 * that come back. ProfileManager holds the fields, and the tests wait for its feedback text or for
 * the WarningManager's notice. The log shows whether a request was sent: before a form is valid,
 * it must hold no entry with that form's action. The registration test goes through one form in
 * stages, each building on the text left in the fields by the one before.
 */
using App360.Testing;
using AppContent;
using AppMenu;
using AppScenes;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The home's login and registration forms in a real window against the embedded back end, typed
/// into and sent with the keys a user would use: what each says before anything is sent, and what
/// the back end's refusal says.
/// </summary>
public sealed class FormsWindowTests
{
    [XvfbFact]
    public void The_home_login_stops_a_blank_form_and_shows_the_back_ends_reason_for_a_refusal()
    {
        using var s = WindowSession.Start(MainScene.Name);
        var accounts = ProfileManager.instance!;
        var enter = s.Engine.FindNamed<ButtonWidget>("EntrarButton");
        // The button must be usable as well as visible, or the click would have no effect.
        s.Until(() => enter.SceneObject.ActiveInHierarchy && enter.Interactable, "the login form");

        s.Click(enter);
        WaitNotice(s, "Aviso: Preencha o e-mail e a senha.");
        // Checked before the filled form is sent, as that one is meant to reach the back end.
        Assert.DoesNotContain(s.Log.Entries, e => e.Text.Contains("action=login", StringComparison.Ordinal));

        s.Fill(accounts.login_email!, "cliente@demo.app360");
        s.Fill(accounts.login_senha!, "senha-errada");
        s.Key("Return");
        WaitNotice(s, "Aviso: Usuário ou senha inválidos");
        s.Screenshot("login-refused");
        Assert.False(accounts.profile.IsLoggedIn);
    }

    [XvfbFact]
    public void The_home_registration_checks_the_e_mail_and_the_password_before_sending_and_says_when_it_is_done()
    {
        using var s = WindowSession.Start(MainScene.Name);
        var accounts = ProfileManager.instance!;
        var create = s.Engine.FindNamed<ButtonWidget>("CriarContaLink");
        s.Until(() => create.SceneObject.ActiveInHierarchy, "the login form");
        s.Click(create);
        s.Until(() => UIManager.instance!.telaRegistro!.ActiveSelf, "the registration form");

        // Tab goes down the form.
        s.Fill(accounts.ui_name!, "Rita Teste");
        s.Key("Tab");
        s.Until(() => accounts.ui_email!.IsFocused, "the e-mail after Tab");
        // An address without an @, so the first check has something to refuse.
        s.Type("rita.exemplo.com.br");
        s.Key("Tab");
        s.Until(() => accounts.ui_password!.IsFocused, "the password after Tab");
        // Five characters, one short of the minimum of 6. The e-mail is wrong too, and the message
        // expected first shows that the e-mail is checked before the password.
        s.Type("12345");
        s.Key("Tab");
        s.Type("12345");
        s.Until(() => accounts.ui_passwordCheck!.Text == "12345", "the password typed again");
        // The field's Text keeps what was typed, while DisplayText is what the screen shows: one
        // star per character.
        Assert.Equal("*****", accounts.ui_password!.DisplayText);
        // One toggle must reveal both password fields, so the wait looks at both.
        s.Click(s.Engine.FindNamed<ToggleWidget>("MostrarSenhaToggle"));
        s.Until(() => accounts.ui_password!.DisplayText == "12345" && accounts.ui_passwordCheck!.DisplayText == "12345", "the passwords shown");

        // Enter sends the form, which is checked first: nothing reaches the back end.
        s.Click(accounts.ui_passwordCheck!);
        s.Key("Return");
        WaitFeedback(s, accounts, "O campo E-mail precisa de um e-mail como nome@exemplo.com.br.");
        s.Clear(accounts.ui_email!);
        // Eight random hex digits make the address new in each run, so an account that already
        // exists doesn't get in the way.
        var email = "rita." + Guid.NewGuid().ToString("N")[..8] + "@exemplo.com.br";
        s.Fill(accounts.ui_email!, email);
        s.Key("Return");
        WaitFeedback(s, accounts, "O campo Senha precisa de pelo menos 6 caracteres.");
        s.Screenshot("registration-checked");
        // Two sends have been stopped by now. This must stay ahead of the valid send below, which
        // does reach the back end.
        Assert.DoesNotContain(s.Log.Entries, e => e.Text.Contains("action=insert", StringComparison.Ordinal));

        foreach (var password in new[] { accounts.ui_password!, accounts.ui_passwordCheck! })
        {
            s.Click(password);
            // Typed behind the text already there: 12345 and 6789 make 123456789, in both fields
            // so that they still match.
            s.Type("6789");
            s.Until(() => password.Text == "123456789", "the password made longer");
        }
        s.Click(accounts.ui_cep!);
        s.Type("01001000");
        // Only digits are typed; the field adds the dash itself, turning 01001000 into 01001-000.
        s.Until(() => accounts.ui_cep!.Text == "01001-000", "the postal code in its shape");
        s.Key("Return");
        WaitNotice(s, "Conta criada! Agora é só entrar com o seu e-mail e a senha.");
        Assert.True(UIManager.instance!.telaLogin!.ActiveSelf);
        s.Screenshot("registered");

        // Logging in with the new address and password shows that the account was really stored,
        // beyond the notice saying so.
        s.LogIn(email, "123456789");
    }

    private static void WaitFeedback(WindowSession s, ProfileManager accounts, string text) =>
        s.Until(() => accounts.cadastro_feedback!.Text == text, $"the message '{text}'");

    /// <summary>
    /// The notice counts once it is displayed, its animation has stopped and the text is the
    /// expected one. While no WarningManager exists, the pattern simply doesn't match and the wait
    /// goes on, up to 1800 frames because some notices follow an answer from the back end.
    /// </summary>
    private static void WaitNotice(WindowSession s, string text) =>
        s.Until(() => WarningManager.instance is { isDisplaying: true, warningTextBox.Text: var shown, warningBoxAnimation.IsPlaying: false } && shown == text,
            $"the notice '{text}'", 1800);
}
