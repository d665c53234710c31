/*
 * Runs the login, registration and profile-update windows against canned server replies and checks
 * what the user ends up seeing. A test builds a window with OpenWindow, hangs marked inputs under
 * it with Field, queues a reply on Server and calls the window's method, which starts a command on
 * the shared _manager. RunUntilDone then steps frames until that command ends, and the outcome is
 * read from the window, the menu controller's CurrentWindow and the pending notices. The reply has
 * to be queued before the window's method is called. DBProfile and serverLastResponse are static,
 * so tests that depend on them set them first.
 */
using App.Tests.Connectivity;
using AppMenu;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Menus;

public sealed class AccountWindowTests : BackendTestBase
{
    /// <summary>
    /// The one command runner in the scene. The tests never hand it to a window, but they watch its
    /// isDone and gotError flags to follow the command a window started.
    /// </summary>
    private readonly ConnectivityInterfaceManager _manager;

    public AccountWindowTests()
    {
        _manager = (ConnectivityInterfaceManager)new SceneObject("Contas").AddComponent(new ConnectivityInterfaceManager { FTPAdress = AppFolder });
    }

    /// <summary>
    /// Builds an input as a child of the window, with the text box and the marker on the same
    /// object. The object name and the field name are separate on purpose: notices quote the object
    /// name ("Nome"), while the marker carries the key ("nome").
    /// </summary>
    private static void Field(SceneObject window, string objectName, string field, ConnectivityInputMarker.FieldType type, string text, bool required = false)
    {
        var obj = new SceneObject(objectName, window);
        obj.AddComponent<InputFieldWidget>().Text = text;
        obj.AddComponent(new ConnectivityInputMarker { fieldName = field, type = type, required = required });
    }

    /// <summary>
    /// The label is set before the component is added, and the window is opened directly, without a
    /// controller, so CurrentWindow stays null until a test causes a switch.
    /// </summary>
    private static T OpenWindow<T>(string label) where T : MenuWindow, new()
    {
        var obj = new SceneObject("window");
        var window = new T { label = label };
        obj.AddComponent(window);
        window.OpenWindow();
        return window;
    }

    private List<string> Notices() => WarningManager.instance.Pending.Select(w => w.warning).ToList();

    /// <summary>
    /// Checks first that a command is really running; without that, a call that did nothing would
    /// pass as finished. After isDone turns true within 300 frames, one more frame gives the window
    /// its turn to react to the result. It cannot be used for a command refused on the spot, whose
    /// isDone is already true.
    /// </summary>
    private void RunUntilDone()
    {
        Assert.False(_manager.isDone);
        Assert.True(Host.RunUntil(() => _manager.isDone, 300));
        Host.Step();
    }

    /// <summary>
    /// The text "null" counts as a missing email after trimming, but the comparison is
    /// case-sensitive: "  null " fails and "NULL" passes. A profile without a name still logs in,
    /// just with no welcome notice.
    /// </summary>
    public static TheoryData<string, bool, string[]> LoginReplies => new()
    {
        { "{\"email\":\"  null \",\"name\":\"Ana\"}", false, ["Aviso: email não encontrado em nosso banco de dados."] },
        { "{\"email\":\"NULL\",\"name\":\"Ana\"}", true, ["Seja bem vindo, Ana."] },
        { "{\"email\":\"ana@x.com\"}", true, [] },
        { "error", false, ["Aviso: email não encontrado em nosso banco de dados."] },
    };

    [Theory]
    [MemberData(nameof(LoginReplies))]
    public void LoginAndClose_judges_the_identifying_field_of_the_users_profile(string reply, bool success, string[] notices)
    {
        var window = OpenWindow<DefaultLoginMenuWindow>("login");
        Field(window.SceneObject, "E-mail", "email", ConnectivityInputMarker.FieldType.Login, "ana@x.com");
        Server.Reply(reply);

        window.LoginAndClose();
        RunUntilDone();

        // A successful login closes the window, and a failed one leaves it open for another try.
        Assert.Equal(!success, window.IsOpened);
        Assert.Equal(notices, Notices());
    }

    /// <summary>
    /// The rejected reply also holds an id, so the empty record shows that the whole profile is
    /// dropped and not just its email. The second reply, "success", brings no profile fields, so
    /// the check finds no email and fails again.
    /// </summary>
    [Fact]
    public void A_failed_check_empties_the_profile_so_a_later_empty_reply_fails_too()
    {
        var window = OpenWindow<DefaultLoginMenuWindow>("login");
        Field(window.SceneObject, "E-mail", "email", ConnectivityInputMarker.FieldType.Login, "ana@x.com");
        Server.Reply("{\"email\":\"null\",\"id\":\"7\"}");
        window.LoginAndClose();
        RunUntilDone();
        Assert.Empty(DBProfile.GetData("users")!.data);

        Server.Reply("success");
        window.LoginAndClose();
        RunUntilDone();
        Assert.True(window.IsOpened);
        // One notice per failed attempt: the second is queued behind the first and does not
        // replace it.
        Assert.Equal(2, Notices().Count);
    }

    [Fact]
    public void ChangeWindowIfSuceeded_on_login_moves_only_on_success_and_shows_nothing_on_failure()
    {
        var target = OpenWindow<DefaultMenuWindow>("perfil");
        // The target starts closed and switched off, so finding it as CurrentWindow later can come
        // only from the switch.
        target.CloseWindow();
        target.SceneObject.SetActive(false);
        var window = OpenWindow<DefaultLoginMenuWindow>("login");
        Field(window.SceneObject, "E-mail", "email", ConnectivityInputMarker.FieldType.Login, "ana@x.com");
        var controller = (DefaultMenuController)new SceneObject("MenuController").AddComponent(new DefaultMenuController());

        Server.Reply("{\"email\":\"null\"}");
        window.ChangeWindowIfSuceeded("perfil");
        RunUntilDone();
        // Unlike LoginAndClose, this route leaves a failed login without a notice.
        Assert.Null(controller.CurrentWindow);
        Assert.Empty(Notices());

        Server.Reply("{\"email\":\"ana@x.com\"}");
        window.ChangeWindowIfSuceeded("perfil");
        RunUntilDone();
        // Read straight after the command ends, without waiting for the cross-fade to finish.
        Assert.Same(target, controller.CurrentWindow);
    }

    /// <summary>
    /// Here the reply is trimmed and compared without regard to case, so "  SUCCESS " passes,
    /// unlike the case-sensitive "null" test of the login. A null second value means that no window
    /// switch is expected.
    /// </summary>
    public static TheoryData<string, string?, string[]> RegisterReplies => new()
    {
        { "  SUCCESS ", "perfil", ["Aviso: Registro bem sucedido. Por favor, tente entrar."] },
        { "existe", null, ["Aviso: Cadastro ja existe."] },
        { "error", null, ["Aviso: Registro falhou."] },
    };

    [Theory]
    [MemberData(nameof(RegisterReplies))]
    public void Registration_judges_the_reply_text(string reply, string? switchedTo, string[] notices)
    {
        OpenWindow<DefaultMenuWindow>("perfil");
        var window = OpenWindow<DefaultRegisterMenuWindow>("cadastro");
        Field(window.SceneObject, "Nome", "nome", ConnectivityInputMarker.FieldType.Register, "Ana", required: true);
        var controller = (DefaultMenuController)new SceneObject("MenuController").AddComponent(new DefaultMenuController());
        Server.Reply(reply);

        window.ChangeWindowIfSuceeded("perfil");
        RunUntilDone();

        Assert.Equal(switchedTo, controller.CurrentWindow?.label);
        Assert.Equal(notices, Notices());
    }

    /// <summary>
    /// Two spaces count as blank. The command is refused before any request, so isDone is already
    /// true and plain frame steps replace RunUntilDone.
    /// </summary>
    [Fact]
    public void A_blank_required_field_shows_only_the_command_warning_in_registration()
    {
        var window = OpenWindow<DefaultRegisterMenuWindow>("cadastro");
        Field(window.SceneObject, "Nome", "nome", ConnectivityInputMarker.FieldType.Register, "  ", required: true);

        window.ChangeWindowIfSuceeded("login");
        Host.Step(2);

        Assert.True(_manager.isDone);
        Assert.False(_manager.gotError); // cleared by the window
        Assert.Equal(["Aviso: O campo Nome é obrigatorio!, favor preencher"], Notices());
        Assert.Empty(Server.Targets);
    }

    /// <summary>
    /// The refusal happens before any request, so serverLastResponse still holds the text of the
    /// earlier exchange and the window shows it. The order matters: first the command's warning
    /// with its prefix, then the window's sign without one.
    /// </summary>
    [Fact]
    public void A_blank_required_field_in_the_update_adds_the_connection_sign_with_the_previous_reply()
    {
        ConnectivityService.serverLastResponse = "anterior";
        DBProfile.SetData("users", new DataProfile { data = { ["id"] = "7" } });
        var window = OpenWindow<UpdateMenuWindow>("perfil");
        Field(window.SceneObject, "Nome", "nome", ConnectivityInputMarker.FieldType.Update, "", required: true);

        window.ChangeWindowIfSuceeded("inicio");
        Host.Step(2);

        Assert.Equal(["Aviso: O campo Nome é obrigatorio!, favor preencher", "Erro na cnx: anterior"], Notices());
        Assert.False(_manager.gotError);
    }

    [Theory]
    [InlineData(" Success", true)]
    [InlineData("error", false)]
    public void The_update_moves_on_only_on_success(string reply, bool success)
    {
        DBProfile.SetData("users", new DataProfile { data = { ["id"] = "7" } });
        OpenWindow<DefaultMenuWindow>("inicio");
        var window = OpenWindow<UpdateMenuWindow>("perfil");
        Field(window.SceneObject, "Nome", "nome", ConnectivityInputMarker.FieldType.Update, "Ana", required: true);
        var controller = (DefaultMenuController)new SceneObject("MenuController").AddComponent(new DefaultMenuController());
        Server.Reply(reply);

        window.ChangeWindowIfSuceeded("inicio");
        RunUntilDone();

        // The id comes from the stored users profile and not from an input field.
        Assert.EndsWith("&user_id=7", Server.LastTarget);
        Assert.Equal(success ? "inicio" : null, controller.CurrentWindow?.label);
        Assert.Equal([success ? "Aviso: Registro bem sucedido. Por favor, tente entrar." : "Aviso: Registro falhou."], Notices());
    }

    /// <summary>
    /// The object is inactive while it is put together, so the fill happens at SetActive(true). A
    /// record without the wanted key leaves the text alone ("antes" stays); once the record has
    /// "name", the next enabling overwrites it.
    /// </summary>
    [Fact]
    public void The_profile_input_is_filled_from_the_users_record_each_time_it_is_enabled()
    {
        var obj = new SceneObject("Nome");
        obj.SetActive(false);
        var input = obj.AddComponent<InputFieldWidget>();
        input.Text = "antes";
        obj.AddComponent(new InputFromProfile { profileInfo = "name" });
        DBProfile.SetData("users", new DataProfile { data = { ["email"] = "a@b.c" } });
        obj.SetActive(true);
        Assert.Equal("antes", input.Text);

        obj.SetActive(false);
        DBProfile.SetData("users", new DataProfile { data = { ["name"] = "Ana" } });
        obj.SetActive(true);
        Assert.Equal("Ana", input.Text);
    }
}
