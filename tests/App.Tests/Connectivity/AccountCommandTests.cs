/*
 * Drives the account manager's login, registration and profile update against a recording server,
 * and checks the request target, the info log and the queued warnings. The base class points the
 * transport at that server. A test then fills the manager's entry lists, either directly through
 * Entry or by adding input markers, calls a command and runs frames until isDone turns true.
 * Refused commands are done at once and must leave the server without a request. Profile records
 * placed in DBProfile beforehand supply the user id and the address values.
 */
using AppMenu;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Connectivity;

public sealed class AccountCommandTests : BackendTestBase
{
    private static InputFieldWidget Input(string objectName, string text)
    {
        var widget = new SceneObject(objectName).AddComponent<InputFieldWidget>();
        widget.Text = text;
        return widget;
    }

    /// <summary>
    /// Gives the widget's scene object its own name, "Campo" plus the field name unless one is
    /// passed, because refusal notices quote the object and not the field. Entries are optional by
    /// default here, whereas a plain TypedInputField starts out required.
    /// </summary>
    private static TypedInputField Entry(string name, string text, bool required = false, string? objectName = null) =>
        new() { fieldName = name, field = Input(objectName ?? "Campo" + name, text), required = required };

    /// <summary>
    /// The folder must be passed in, since adding a manager overwrites the transport's folder with
    /// its own; the expected targets under /apps/app360/ depend on it.
    /// </summary>
    private static ConnectivityInterfaceManager NewManager() =>
        (ConnectivityInterfaceManager)new SceneObject("Contas").AddComponent(new ConnectivityInterfaceManager { FTPAdress = AppFolder });

    /// <summary>
    /// Adds the input before the marker, so that there is a widget to bind when the marker joins
    /// the object. Tests read the resulting entries without running a frame.
    /// </summary>
    private static void Marker(string objectName, string text, string field, ConnectivityInputMarker.FieldType type, bool forceLower = false)
    {
        var obj = new SceneObject(objectName);
        obj.AddComponent<InputFieldWidget>().Text = text;
        obj.AddComponent(new ConnectivityInputMarker { fieldName = field, type = type, forceLower = forceLower });
    }

    /// <summary>
    /// Checks that isDone is false straight after the call, so a refused command, or a true value
    /// left over from an earlier one, can't pass for a completed request.
    /// </summary>
    private void RunCommand(ConnectivityInterfaceManager manager, Action command)
    {
        command();
        Assert.False(manager.isDone);
        Assert.True(Host.RunUntil(() => manager.isDone, 300));
    }

    [Fact]
    public void A_login_sends_the_marked_fields_in_order_and_files_the_user()
    {
        var manager = NewManager();
        Marker("EmailLogin", "Ana@X.com", "email", ConnectivityInputMarker.FieldType.Login, forceLower: true);
        Marker("SenhaLogin", "Segredo 1", "password", ConnectivityInputMarker.FieldType.Login);
        Server.Reply("{\"id\":\"7\",\"email\":\"ana@x.com\"}");

        RunCommand(manager, manager.Login);

        Assert.Equal("/apps/app360/users.php?action=login&email=ana@x.com&password=Segredo%201", Server.LastTarget);
        Assert.Equal("7", DBProfile.GetData("users")!.data["id"]);
        var lines = Lines();
        // The logged command keeps the password's name but drops its value, and the check below
        // extends that to all info lines.
        Assert.Equal("Command made by interface:email=ana@x.com&password=", lines[0]);
        Assert.Equal("UniqueInterface", lines[1]);
        Assert.DoesNotContain(lines, l => l.Contains("Segredo", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected text is what follows the action and its ampersand, and the same text must
    /// appear in the log. For "registration", the two typed entries come first, then type=cliente
    /// as given, uf=SP from the address record, and city= with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("login with one entry", "login", "email=a@b.c")]
    [InlineData("registration", "insert", "nome=Ana&email=a@b.c&type=cliente&uf=SP&city=")]
    [InlineData("registration with fixed entries only", "insert", "type=cliente&uf=SP&city=")]
    [InlineData("registration with a blank optional entry", "insert", "nome=&email=a@b.c")]
    [InlineData("update", "update", "nome=Ana&user_id=7")]
    [InlineData("update with no entries", "update", "&user_id=7")]
    public void Each_command_joins_its_pieces_with_single_ampersands(string form, string action, string expected)
    {
        var manager = NewManager();
        // The address record holds uf but no cidade, which shows that a missing key yields an
        // empty parameter instead of dropping it. The user record supplies the id that updates
        // append as user_id=7.
        DBProfile.SetData("adress", DBProfile.JsonToProfile("{\"uf\":\"SP\"}"));
        DBProfile.SetData("users", DBProfile.JsonToProfile("{\"id\":\"7\",\"nome\":\"Ana\"}"));
        // With FromAdressData set, value is a key into the address record; otherwise it is the
        // literal text to send.
        var fixedEntries = new List<FixedInputData>
        {
            new() { fieldName = "type", value = "cliente" },
            new() { fieldName = "uf", value = "uf", FromAdressData = true },
            new() { fieldName = "city", value = "cidade", FromAdressData = true },
        };
        Action command;
        switch (form)
        {
            case "login with one entry":
                manager.accessFields.Add(Entry("email", "a@b.c", required: true));
                command = manager.Login;
                break;
            case "registration":
                manager.registerFields.AddRange([Entry("nome", "Ana", true), Entry("email", "a@b.c", true)]);
                manager.fixedRegisterInfo.AddRange(fixedEntries);
                command = manager.Register;
                break;
            case "registration with fixed entries only":
                manager.fixedRegisterInfo.AddRange(fixedEntries);
                command = manager.Register;
                break;
            case "registration with a blank optional entry":
                // A blank optional entry is still sent, as "nome=", and doesn't stop the command.
                manager.registerFields.AddRange([Entry("nome", "", required: false), Entry("email", "a@b.c", true)]);
                command = manager.Register;
                break;
            case "update":
                manager.modifyFields.Add(Entry("nome", "Ana", true));
                command = manager.Modify;
                break;
            // Covers "update with no entries", where modifyFields stays empty and only the user id
            // is left to send.
            default:
                command = manager.Modify;
                break;
        }

        RunCommand(manager, command);

        Assert.Equal("/apps/app360/users.php?action=" + action + "&" + expected, Server.LastTarget);
        Assert.Contains("Command made by interface:" + expected, Lines());
        Assert.False(manager.gotError);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blank_required_entry_refuses_the_command_naming_its_widget(bool registration)
    {
        var manager = NewManager();
        // The user id is present, so an update can only be refused here because of the blank
        // entry.
        DBProfile.SetData("users", DBProfile.JsonToProfile("{\"id\":\"7\"}"));
        var entries = registration ? manager.registerFields : manager.modifyFields;
        // Two entries are blank, one holding only a space and a tab, the other empty. Just the
        // first is reported, under its object name "CampoDoEmail" and not its field name "email".
        entries.AddRange([Entry("nome", "Ana", true), Entry("email", " \t ", true, objectName: "CampoDoEmail"), Entry("cep", "", true)]);

        if (registration)
        {
            manager.Register();
        }
        else
        {
            manager.Modify();
        }
        // Runs a few frames so that a request started by mistake would have a chance to reach the
        // server before the checks.
        Host.Step(5);

        Assert.True(manager.isDone);
        Assert.True(manager.gotError);
        Assert.Empty(Server.Targets);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Command made by interface:", StringComparison.Ordinal));
        var notice = Assert.Single(WarningManager.instance.Pending);
        Assert.Equal("Aviso: O campo CampoDoEmail é obrigatorio!, favor preencher", notice.warning);
        Assert.Equal(5f, notice.delayTime);
    }

    /// <summary>
    /// Covers no user record being set, and a record that lacks an id. Both end in the same notice,
    /// even though the required entry is filled in.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"nome\":\"Ana\"}")]
    public void An_update_without_a_logged_in_user_is_refused(string? usersRecord)
    {
        var manager = NewManager();
        if (usersRecord is not null)
        {
            DBProfile.SetData("users", DBProfile.JsonToProfile(usersRecord));
        }
        manager.modifyFields.Add(Entry("nome", "Ana", true));

        manager.Modify();
        Host.Step(5);

        Assert.True(manager.isDone);
        Assert.True(manager.gotError);
        Assert.Empty(Server.Targets);
        Assert.Equal("Aviso: Faça login antes de alterar o perfil.", Assert.Single(WarningManager.instance.Pending).warning);
    }

    [Fact]
    public void The_hooks_mark_each_stage_and_the_direct_sends_skip_the_create_hook()
    {
        var manager = (RecordingManager)new SceneObject("Contas").AddComponent(new RecordingManager());
        // The update needs a user id to get past its login check; without one its three stages
        // would not be recorded.
        DBProfile.SetData("users", DBProfile.JsonToProfile("{\"id\":\"7\"}"));

        RunCommand(manager, manager.Login);
        RunCommand(manager, manager.Register);
        RunCommand(manager, manager.Modify);
        // PHPInsert leaves isDone as it finds it, which setting it to true beforehand makes
        // visible. It is then cleared by hand, because RunUntil would otherwise succeed before the
        // request had finished.
        manager.isDone = true;
        manager.PHPInsert("nome=x");
        Assert.True(manager.isDone);
        manager.isDone = false;
        Assert.True(Host.RunUntil(() => manager.isDone, 300));

        Assert.Equal(new[]
        {
            "LoginCreate", "LoginSend", "LoginSent",
            "RegisterCreate", "RegisterSend", "RegisterSent",
            "UpdateCreate", "UpdateSend", "UpdateSent",
            "RegisterSend", "RegisterSent",
        }, manager.Stages);
        Assert.Equal("/apps/app360/users.php?action=insert&nome=x", Server.LastTarget);
    }

    /// <summary>
    /// Email2 is dropped because its form and name match Email1, and the first one wins. Email3
    /// shares the name but belongs to the update form, and Email4 differs from it by case, so both
    /// stay. Marker entries are optional here, unlike a new TypedInputField.
    /// </summary>
    [Fact]
    public void Markers_register_once_per_form_and_name()
    {
        var manager = NewManager();
        Marker("Email1", "a", "email", ConnectivityInputMarker.FieldType.Register);
        Marker("Email2", "b", "email", ConnectivityInputMarker.FieldType.Register);
        Marker("Email3", "c", "email", ConnectivityInputMarker.FieldType.Update);
        Marker("Email4", "d", "Email", ConnectivityInputMarker.FieldType.Update);

        var register = Assert.Single(manager.registerFields);
        Assert.Equal("Email1", register.field!.Name);
        Assert.False(register.required);
        Assert.Equal(new[] { "Email3", "Email4" }, manager.modifyFields.Select(e => e.field!.Name));
        Assert.Empty(manager.accessFields);
        Assert.True(new TypedInputField().required);
    }

    /// <summary>
    /// The search goes depth first: "Nome" lies two levels down but inside the first child, so it
    /// is found before "Outro", a direct child of the form.
    /// </summary>
    [Fact]
    public void A_marker_binds_the_first_input_below_it()
    {
        var form = new SceneObject("Form");
        var inner = new SceneObject("Inner", form);
        new SceneObject("Nome", inner).AddComponent<InputFieldWidget>();
        new SceneObject("Outro", form).AddComponent<InputFieldWidget>();

        var marker = (ConnectivityInputMarker)form.AddComponent(new ConnectivityInputMarker { fieldName = "nome" });

        Assert.Equal("Nome", marker.Field!.Name);
    }

    /// <summary>
    /// No manager is created by hand, yet the marker's login entry ends up on the one that instance
    /// returns. Counting inactive objects too shows that repeated reads add no second manager.
    /// </summary>
    [Fact]
    public void A_marker_without_a_manager_brings_one_into_being_once()
    {
        Marker("Email", "a", "email", ConnectivityInputMarker.FieldType.Login);

        var first = ConnectivityInterfaceManager.instance;
        var second = ConnectivityInterfaceManager.instance;

        Assert.Same(first, second);
        Assert.Equal("ConnectivityInterfaceManager", first.Name);
        Assert.Single(Host.Engine.FindAll<ConnectivityInterfaceManager>(includeInactive: true));
        Assert.Single(first.accessFields);
    }

    [Fact]
    public void A_new_manager_sets_the_app_folder_of_every_address()
    {
        // "outra/" differs from the folder set by the base class, so the check can only pass if
        // adding the manager replaced it, and no frame is needed for that.
        new SceneObject("Contas").AddComponent(new ConnectivityInterfaceManager { FTPAdress = "outra/" });

        Assert.Equal("outra/", ConnectivityService.FTPAdress);
    }

    /// <summary>
    /// Records the hooks in call order across commands, so one list shows both the sequence within
    /// a command and which hooks a direct send leaves out. It sets the folder itself because it
    /// isn't built through NewManager.
    /// </summary>
    private sealed class RecordingManager : ConnectivityInterfaceManager
    {
        public RecordingManager() => FTPAdress = AppFolder;

        public List<string> Stages { get; } = new();

        protected override void OnLoginCommandCreate() => Stages.Add("LoginCreate");
        protected override void OnLoginCommandSend() => Stages.Add("LoginSend");
        protected override void OnLoginCommandSent() => Stages.Add("LoginSent");
        protected override void OnRegisterCommandCreate() => Stages.Add("RegisterCreate");
        protected override void OnRegisterCommandSend() => Stages.Add("RegisterSend");
        protected override void OnRegisterCommandSent() => Stages.Add("RegisterSent");
        protected override void OnUpdateCommandCreate() => Stages.Add("UpdateCreate");
        protected override void OnUpdateCommandSend() => Stages.Add("UpdateSend");
        protected override void OnUpdateCommandSent() => Stages.Add("UpdateSent");
    }
}
