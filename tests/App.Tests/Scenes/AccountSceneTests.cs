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

    private SceneObject OpenWindow(string label)
    {
        var window = Host.Engine.FindObject("MenuWindow : " + label, includeInactive: true)!;
        Assert.True(Host.RunUntil(() => window.GetComponent<MenuWindow>()!.IsOpened && !window.GetComponent<AnimationPlayer>()!.IsPlaying, 300), label + " did not open");
        return window;
    }

    private static T Named<T>(SceneObject window, string name) where T : class =>
        window.SelfAndDescendants().Single(o => o.Name == name).GetComponent<T>()!;

    private static void Type(SceneObject window, string fieldName, string text) =>
        window.GetComponentsInChildren<ConnectivityInputMarker>(includeInactive: true).Single(m => m.fieldName == fieldName)
            .SceneObject.GetComponent<InputFieldWidget>()!.Text = text;

    private SceneObject LogIn()
    {
        var login = OpenWindow(AccountScene.LoginLabel);
        Type(login, "email", "ana@x.com");
        Type(login, "password", "segredo");
        Host.Click(Named<ButtonWidget>(login, "EntrarButton"));
        return login;
    }

    [Fact]
    public void A_pressed_button_shows_its_spinner_and_takes_no_second_press_while_the_command_waits()
    {
        Server.Hold = true;
        var login = LogIn();
        var enter = Named<ButtonWidget>(login, "EntrarButton");
        Host.Step(5);

        Host.Click(enter);
        Host.Step(5);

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
        Host.Step(2);
        var enter = Named<ButtonWidget>(login, "EntrarButton");
        Assert.True(enter.Interactable);
        Assert.False(enter.SceneObject.FindChild("Spinner")!.ActiveInHierarchy);
        Assert.Equal("Aviso: email não encontrado em nosso banco de dados.", WarningManager.instance.warningTextBox?.Text);

        Server.Reply("{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\",\"city\":\"Campinas\"}");
        Host.Click(enter);
        var profile = OpenWindow(AccountScene.ProfileLabel);

        Assert.Equal(("Ana", "Campinas"), (Named<InputFieldWidget>(profile, "Nome").Text, Named<InputFieldWidget>(profile, "Cidade").Text));
    }

    [Fact]
    public void Sair_forgets_the_logged_in_user_and_returns_to_the_login_window()
    {
        Server.Reply("{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\"}");
        LogIn();
        var profile = OpenWindow(AccountScene.ProfileLabel);
        var users = DBProfile.GetData("users")!;

        Host.Click(Named<ButtonWidget>(profile, "SairLink"));
        OpenWindow(AccountScene.LoginLabel);

        Assert.Empty(users.data);
        Assert.Same(DBProfile.GetData("users"), users);
    }
}
