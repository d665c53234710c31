using App360.Testing;
using AppMenu;
using AppScenes;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The account screens in a real window against the embedded back end:
/// create an account by typing into the form, log in, change the profile,
/// and a wrong password. Screenshots of each outcome are saved under
/// screenshots/ next to the test assembly.
/// </summary>
public sealed class AccountWindowsEndToEndTests
{
    // Typed text stays ASCII: xdotool types other letters through a key it
    // binds for an instant, and a window may read the key after the binding is gone.
    private const string Name = "Joana Teste";
    private const string Password = "segredo-123";

    [XvfbFact]
    public void Register_log_in_change_the_profile_and_fail_with_a_wrong_password()
    {
        using var s = WindowSession.Start(AccountScene.Name);
        var email = "joao." + Guid.NewGuid().ToString("N")[..8] + "@exemplo.com.br";

        var login = WaitOpen(s, "login");
        s.Click(login.FindNamed<ButtonWidget>("Criar uma contaLink"));
        var register = WaitOpen(s, "cadastro");
        s.Fill(Field(register, "nome"), Name);
        s.Fill(Field(register, "email"), email);
        s.Fill(Field(register, "password"), Password);
        s.Fill(register.FindNamed<InputFieldWidget>("Confirmar senha"), Password);
        s.Fill(Field(register, "city"), "Campinas");
        s.Click(register.FindNamed<ButtonWidget>("CadastrarButton"));
        WaitNotice(s, "Cadastro realizado. Faça login.");
        s.Screenshot("1-registered");

        login = WaitOpen(s, "login");
        s.Fill(Field(login, "email"), email);
        s.Fill(Field(login, "password"), Password);
        s.Click(login.FindNamed<ButtonWidget>("EntrarButton"));
        WaitNotice(s, "Seja bem-vindo, " + Name + ".");
        s.Screenshot("2-logged-in");

        var profile = WaitOpen(s, "perfil");
        Assert.Equal((Name, email, "Campinas"), (Field(profile, "nome").Text, Field(profile, "email").Text, Field(profile, "city").Text));
        s.Fill(Field(profile, "number"), "742");
        s.Click(profile.FindNamed<ButtonWidget>("SalvarButton"));
        WaitNotice(s, "Dados atualizados.");
        s.Screenshot("3-profile-saved");
        // A saved profile keeps the user where they were; "Sair" leads back to the login.
        Assert.True(profile.GetComponent<MenuWindow>()!.IsOpened);
        s.Click(profile.FindNamed<ButtonWidget>("SairLink"));

        login = WaitOpen(s, "login");
        var password = Field(login, "password");
        s.Clear(password);
        s.Fill(password, "senha-errada");
        s.Click(login.FindNamed<ButtonWidget>("EntrarButton"));
        WaitNotice(s, "Aviso: Usuário ou senha inválidos");
        s.Screenshot("4-wrong-password");
        Assert.Same(login, MenuController.instance.CurrentWindow?.SceneObject);

        // The change was stored: the right password brings the profile back with it.
        s.Clear(password);
        s.Fill(password, Password);
        s.Click(login.FindNamed<ButtonWidget>("EntrarButton"));
        profile = WaitOpen(s, "perfil");
        Assert.Equal(("742", "Campinas"), (Field(profile, "number").Text, Field(profile, "city").Text));
    }

    /// <summary>Waits until the window with this label has opened and its animation ended.</summary>
    private static SceneObject WaitOpen(WindowSession s, string label)
    {
        var window = "MenuWindow : " + label;
        var obj = s.Engine.FindObject(window, includeInactive: true) ?? throw new InvalidOperationException("no window " + window);
        s.Until(() =>
        {
            var player = obj.GetComponent<AnimationPlayer>()!;
            return obj.ActiveInHierarchy && obj.GetComponent<MenuWindow>()!.IsOpened && !player.IsPlaying;
        }, window + " open");
        return obj;
    }

    /// <summary>Waits until the notice box shows this text and has slid fully in.</summary>
    private static void WaitNotice(WindowSession s, string text) =>
        s.Until(() => WarningManager.instance is { isDisplaying: true, warningTextBox.Text: var shown, warningBoxAnimation.IsPlaying: false } && shown == text,
            $"the notice '{text}' (showing '{WarningManager.instance.warningTextBox?.Text}')");

    private static InputFieldWidget Field(SceneObject window, string fieldName) =>
        window.GetComponentsInChildren<ConnectivityInputMarker>(includeInactive: true).Single(m => m.fieldName == fieldName)
            .SceneObject.GetComponent<InputFieldWidget>()!;
}
