/*
 * Runs the account scene's forms from click to result: login, registration, postal code lookup,
 * profile changes and logging out. The test server supplies the replies and records the requests,
 * while notices are read from the WarningManager's pending list, where warnings carry the prefix
 * "Aviso: ". Each test starts with the scene freshly loaded, sets the reply, fills and clicks
 * through the helpers, and runs frames until the command is over. Checks that a form was stopped
 * early rely on the server having received no request.
 */
using App360.Testing;
using App.Tests.Connectivity;
using AppMenu;
using AppScenes;
using Connectivity;
using Platform;

namespace App.Tests.Scenes;

public sealed class AccountSceneTests : BackendTestBase
{
    public AccountSceneTests()
    {
        SceneCatalogue.RegisterAll(Host.Engine);
        Host.Engine.Scenes.Load(AccountScene.Name);
        Host.Step();
    }

    /// <summary>
    /// Only waits: the click or scene load that opens the window must come first. Waiting for the
    /// animation as well keeps later clicks from hitting a window in motion.
    /// </summary>
    private SceneObject OpenWindow(string label)
    {
        var window = Host.Engine.FindObject("MenuWindow : " + label, includeInactive: true)!;
        Assert.True(Host.RunUntil(() => window.GetComponent<MenuWindow>()!.IsOpened && !window.GetComponent<AnimationPlayer>()!.IsPlaying, 300), label + " did not open");
        return window;
    }

    /// <summary>
    /// Sets the text directly instead of sending keys, so refused-key notices do not come into
    /// play. The marker search is limited to the given window, since the same field name is used in
    /// several.
    /// </summary>
    private static void Type(SceneObject window, string fieldName, string text) =>
        window.GetComponentsInChildren<ConnectivityInputMarker>(includeInactive: true).Single(m => m.fieldName == fieldName)
            .SceneObject.GetComponent<InputFieldWidget>()!.Text = text;

    /// <summary>
    /// Returns the login window right after the click, without waiting for the answer. Callers set
    /// the server's reply beforehand and then wait for the outcome they expect, be it a notice or
    /// the profile window.
    /// </summary>
    private SceneObject LogIn()
    {
        var login = OpenWindow(AccountScene.LoginLabel);
        Type(login, "email", "ana@x.com");
        Type(login, "password", "segredo");
        Host.Click(login.FindNamed<ButtonWidget>("EntrarButton"));
        return login;
    }

    [Theory]
    [InlineData(LoginReplies.WrongPassword, "Aviso: Usuário ou senha inválidos")]
    [InlineData(LoginReplies.Throttled, "Aviso: Muitas tentativas. Tente novamente em 15 minutos.")]
    [InlineData("error", "Aviso: " + LoginRefusal.Failed)]
    public void A_refused_login_shows_the_reason_the_back_end_gave(string reply, string notice)
    {
        Server.Reply(reply);
        LogIn();
        Assert.True(Host.RunUntil(() => WarningManager.instance.Pending.Count > 0, 300));
        // Two more frames, so that a second notice for the same refusal would be in the list when
        // it is compared.
        Host.Step(2);

        Assert.Equal([notice], WarningManager.instance.Pending.Select(w => w.warning));
    }

    /// <summary>
    /// Covers a blank e-mail, a blank password and an e-mail of spaces only; each is stopped in the
    /// form with one notice for both fields.
    /// </summary>
    [Theory]
    [InlineData("", "segredo")]
    [InlineData("ana@x.com", "")]
    [InlineData("   ", "segredo")]
    public void A_login_with_a_blank_field_is_not_sent_and_says_what_to_fill(string email, string password)
    {
        var login = OpenWindow(AccountScene.LoginLabel);
        Type(login, "email", email);
        Type(login, "password", password);
        var enter = login.FindNamed<ButtonWidget>("EntrarButton");
        Host.Click(enter);
        Host.Step(5);

        Assert.Empty(Server.Targets);
        Assert.Equal(["Aviso: Preencha o e-mail e a senha."], WarningManager.instance.Pending.Select(w => w.warning));
        // No command was started, so the button must not be left waiting for one to end.
        Assert.True(enter.Interactable);
    }

    /// <summary>
    /// Each case breaks one rule: no @, no dot after the @, five characters where six are needed, a
    /// confirmation that differs only in case, and a blank one. The blank one is reported as
    /// missing, not as different, so that check has to come before the comparison.
    /// </summary>
    [Theory]
    [InlineData("ana.x.com", "segredo", "segredo", "Aviso: O campo E-mail precisa de um e-mail como nome@exemplo.com.br.")]
    [InlineData("ana@x", "segredo", "segredo", "Aviso: O campo E-mail precisa de um e-mail como nome@exemplo.com.br.")]
    [InlineData("ana@x.com", "12345", "12345", "Aviso: O campo Senha precisa de pelo menos 6 caracteres.")]
    [InlineData("ana@x.com", "segredo", "Segredo", "Aviso: Os campos Senha e Confirmar senha não são iguais.")]
    [InlineData("ana@x.com", "segredo", "", "Aviso: Preencha o campo Confirmar senha.")]
    public void A_registration_is_checked_before_it_is_sent_and_the_notice_names_the_field(string email, string password, string again, string notice)
    {
        var login = OpenWindow(AccountScene.LoginLabel);
        Host.Click(login.FindNamed<ButtonWidget>("Criar uma contaLink"));
        var register = OpenWindow(AccountScene.RegisterLabel);
        Type(register, "nome", "Ana");
        Type(register, "email", email);
        Type(register, "password", password);
        register.FindNamed<InputFieldWidget>("Confirmar senha").Text = again;
        var save = register.FindNamed<ButtonWidget>("CadastrarButton");
        Host.Click(save);
        Host.Step(5);

        Assert.Empty(Server.Targets);
        Assert.Equal([notice], WarningManager.instance.Pending.Select(w => w.warning));
        Assert.True(save.Interactable);
    }

    [Fact]
    public void Every_input_of_the_account_forms_stops_at_200_characters_and_a_key_refused_there_says_so_once()
    {
        var login = OpenWindow(AccountScene.LoginLabel);
        Host.Click(login.FindNamed<ButtonWidget>("Criar uma contaLink"));
        var register = OpenWindow(AccountScene.RegisterLabel);
        var inputs = Host.Engine.FindObject("AccountCanvas")!.GetComponentsInChildren<InputFieldWidget>(includeInactive: true).ToList();
        // The postal code is left out because it has a shorter limit of its own.
        Assert.All(inputs.Where(i => i.SceneObject.Name != "CEP"), i => Assert.Equal(200, i.CharacterLimit));

        var name = register.FindNamed<InputFieldWidget>("Nome");
        // Text set by code is cut from 250 to 200 characters without a notice, which leaves the
        // two keys below as the only cause of one.
        name.Text = new string('a', 250);
        Assert.Equal(200, name.Text.Length);
        Host.Click(name);
        // Two refused keys in a row must give one notice, not one for each key.
        Host.TypeText("b");
        Host.TypeText("c");
        Host.Step(2);

        Assert.Equal(new string('a', 200), name.Text);
        Assert.Equal(["Aviso: O campo Nome aceita no máximo 200 caracteres."], WarningManager.instance.Pending.Select(w => w.warning));
    }

    [Fact]
    public void A_pressed_button_shows_its_spinner_and_takes_no_second_press_while_the_command_waits()
    {
        // The server holds its answer back, so the login command is still waiting when the button
        // is clicked again.
        Server.Hold();
        var login = LogIn();
        var enter = login.FindNamed<ButtonWidget>("EntrarButton");
        Host.Step(5);

        Host.Click(enter);
        Host.Step(5);

        // One logged command for two clicks shows that the second was dropped before it reached
        // the connectivity layer.
        Assert.Single(Lines(), l => l.StartsWith("Command made by interface:", StringComparison.Ordinal));
        Assert.True(enter.SceneObject.FindChild("Spinner")!.ActiveInHierarchy);
        Assert.False(enter.SceneObject.FindChild("Text")!.ActiveInHierarchy);
        Assert.False(enter.Interactable);
    }

    [Fact]
    public void A_failed_login_gives_the_button_back_and_a_success_opens_the_profile_filled_in()
    {
        Server.Reply("error");
        var login = LogIn();
        var manager = ConnectivityInterfaceManager.instance;
        Assert.True(Host.RunUntil(() => manager.isDone, 300));
        // The command being done is not yet the button being given back; these frames let the form
        // react.
        Host.Step(2);
        var enter = login.FindNamed<ButtonWidget>("EntrarButton");
        Assert.True(enter.Interactable);
        Assert.False(enter.SceneObject.FindChild("Spinner")!.ActiveInHierarchy);
        // A reply that gives no reason: the user is asked to check what was typed, not told the e-mail is unknown.
        Assert.Equal("Aviso: " + LoginRefusal.Failed, WarningManager.instance.warningTextBox?.Text);

        Server.Reply("{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\",\"city\":\"Campinas\"}");
        // The inputs still hold what LogIn typed, so the second attempt needs nothing but the
        // click.
        Host.Click(enter);
        var profile = OpenWindow(AccountScene.ProfileLabel);

        Assert.Equal(("Ana", "Campinas"), (profile.FindNamed<InputFieldWidget>("Nome").Text, profile.FindNamed<InputFieldWidget>("Cidade").Text));
    }

    [Fact]
    public void Sair_forgets_the_logged_in_user_and_returns_to_the_login_window()
    {
        Server.Reply("{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\"}");
        LogIn();
        var profile = OpenWindow(AccountScene.ProfileLabel);
        // Taken before logging out, to tell afterwards whether the table was emptied or replaced.
        var users = DBProfile.GetData("users")!;

        Host.Click(profile.FindNamed<ButtonWidget>("SairLink"));
        OpenWindow(AccountScene.LoginLabel);

        Assert.Empty(users.data);
        // The table must stay the same object, so that code already holding it sees the user gone.
        Assert.Same(DBProfile.GetData("users"), users);
    }

    [Fact]
    public void Buscar_cep_fills_the_address_and_the_registration_sends_its_district_once()
    {
        // Answers by request: the address record for a lookup, "true" for the registration that
        // follows.
        Server.Answer = target => target.Contains("getAdress", StringComparison.Ordinal)
            ? "{\"address\":\"Praça da Sé\",\"bairro\":\"Sé\",\"city\":\"São Paulo\",\"uf\":\"SP\",\"cep\":\"01001-000\"}"
            : "true";
        var login = OpenWindow(AccountScene.LoginLabel);
        Host.Click(login.FindNamed<ButtonWidget>("Criar uma contaLink"));
        var register = OpenWindow(AccountScene.RegisterLabel);
        Type(register, "nome", "Ana");
        Type(register, "email", "ana@x.com");
        Type(register, "password", "segredo");
        register.FindNamed<InputFieldWidget>("Confirmar senha").Text = "segredo";
        Type(register, "cep", "01001000");
        var search = register.FindNamed<ButtonWidget>("BuscarCepButton");
        var save = register.FindNamed<ButtonWidget>("CadastrarButton");

        Host.Click(search);
        // A single frame, so the lookup is still running when the registration button is checked.
        Host.Step();
        Assert.False(save.Interactable); // one transport: the registration waits for the lookup
        Assert.True(Host.RunUntil(() => save.Interactable, 300));
        // The code was typed as 01001000 and is now shown with its hyphen.
        Assert.Equal(("Praça da Sé", "São Paulo", "SP", "01001-000"),
            (register.FindNamed<InputFieldWidget>("Endereço").Text, register.FindNamed<InputFieldWidget>("Cidade").Text,
             register.FindNamed<InputFieldWidget>("UF").Text, register.FindNamed<InputFieldWidget>("CEP").Text));

        Host.Click(save);
        // The two requests are the lookup and the registration, so the last target is the
        // registration.
        Assert.True(Host.RunUntil(() => Server.Targets.Count == 2 && ConnectivityInterfaceManager.instance.isDone, 300));
        var query = Server.LastTarget[(Server.LastTarget.IndexOf('?') + 1)..].Split('&');
        // "S%C3%A9" is "Sé" percent-encoded as UTF-8.
        Assert.Contains("bairro=S%C3%A9", query);
        // Compares the number of parameters with the number of different names. A district sent
        // both by its own field and by the address would make them differ.
        Assert.Equal(query.Length, query.Select(p => p.Split('=')[0]).Distinct().Count());
    }

    [Fact]
    public void The_login_remembers_the_e_mail_when_asked_and_forgets_it_when_switched_off()
    {
        Server.Reply("{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\"}");
        var login = OpenWindow(AccountScene.LoginLabel);
        var toggle = login.FindNamed<ToggleWidget>("RememberToggle");
        // Switched on before logging in, since the address is to be remembered from that login.
        Host.Click(toggle);
        LogIn();
        OpenWindow(AccountScene.ProfileLabel);
        var prefs = Host.Engine.Preferences;
        Assert.Equal(("ana@x.com", 1), (prefs.GetString("inputfield:E-mail"), prefs.GetInt("inputfield:E-mailRememberToggle")));
        // Only the e-mail may be remembered; the password must not reach the preferences.
        Assert.False(prefs.HasKey("inputfield:Senha"));

        // Switching off clears the stored address at once: no frame is stepped before the check.
        toggle.IsOn = false;
        Assert.Equal(("", 0), (prefs.GetString("inputfield:E-mail"), prefs.GetInt("inputfield:E-mailRememberToggle")));
    }

    /// <summary>
    /// The e-mail and the password are what a login is made with, so a refused change of either
    /// asks the user to log in again. A refused city gives the server's own word instead.
    /// </summary>
    [Theory]
    [InlineData("password", "nova-senha", true)]
    [InlineData("email", "outra@x.com", true)]
    [InlineData("city", "Santos", false)]
    public void A_refused_change_of_the_e_mail_or_the_password_asks_for_a_new_login(string field, string typed, bool asked)
    {
        Server.Reply("{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\"}");
        LogIn();
        var profile = OpenWindow(AccountScene.ProfileLabel);
        Type(profile, field, typed);
        // Set only after the login has gone through, so that just the save is refused.
        Server.Reply("error");
        Host.Click(profile.FindNamed<ButtonWidget>("SalvarButton"));
        Assert.True(Host.RunUntil(() => ConnectivityInterfaceManager.instance.isDone && WarningManager.instance.Pending.Count > 0
            && WarningManager.instance.Pending.Any(w => w.warning == "Aviso: " + AccountProfileWindow.NotSaved), 300));

        // Exactly one of the two follow-up notices is expected: the request for a new login when
        // asked is true, the server's reason when it is false.
        Assert.Equal(asked, WarningManager.instance.Pending.Any(w => w.warning == "Aviso: " + AccountProfileWindow.LogInAgain));
        // Otherwise the notice after the failure gives the back end's word.
        Assert.Equal(!asked, WarningManager.instance.Pending.Any(w => w.warning == "Aviso: Motivo: o servidor respondeu \"error\"."));
    }
}
