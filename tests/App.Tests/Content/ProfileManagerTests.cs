/*
 * Drives the account manager through the home screen and checks logging in, remembering,
 * registering and carrying the user between scenes. A test opens the home, puts the server's next
 * answer in Users, fills the fields and starts the request, then steps the host until the manager
 * is no longer busy. The results are read from the profile, the visible panels, the pending
 * warnings, the log and the addresses the server received. The logged-in user outlives a single
 * manager, so the last tests change scenes and look at the shared profile as well.
 */
using AppContent;
using AppScenes;
using Connectivity;
using Platform;
using App.Tests.Scenes;

namespace App.Tests.Content;

public sealed class ProfileManagerTests : HomeTestBase
{
    /// <summary>
    /// Looked up afresh on each use, so after a scene change it gives the new manager. A test that
    /// compares two managers has to keep the first in a variable.
    /// </summary>
    private ProfileManager Accounts => ProfileManager.instance!;

    /// <summary>
    /// The id is a quoted string, as the login expects to parse it into a number. The values are
    /// inserted without escaping, so they must not contain quotes.
    /// </summary>
    private static string Record(string id, string type, string name = "Ana") =>
        $"{{\"id\":\"{id}\",\"name\":\"{name}\",\"email\":\"ana@x.com\",\"type\":\"{type}\",\"city\":\"Campinas\"}}";

    /// <summary>
    /// The reply is set before the click because the request leaves with it. Nothing here asserts
    /// that the login succeeded, so refused logins use the same path; one that is never sent is
    /// simply not busy, and the wait ends at once.
    /// </summary>
    private void LogIn(string reply, string email = "ana@x.com", string password = "Se#gredo")
    {
        Users = reply;
        Accounts.login_email!.Text = email;
        Accounts.login_senha!.Text = password;
        Host.Click(Named<ButtonWidget>("EntrarButton"));
        Assert.True(Host.RunUntil(() => !Accounts.IsBusy, 300));
        Host.Step();
    }

    /// <summary>
    /// Leaves the client switch as it is. The spaces and the accent in the values are there for the
    /// test that checks how the address is escaped.
    /// </summary>
    private void FillRegistration(string password, string check, string name = "Ana Souza")
    {
        Accounts.ui_name!.Text = name;
        Accounts.ui_email!.Text = "ana@x.com";
        Accounts.ui_password!.Text = password;
        Accounts.ui_passwordCheck!.Text = check;
        Accounts.ui_address!.Text = "Rua A";
        Accounts.ui_number!.Text = "12";
        Accounts.ui_cep!.Text = "01001-000";
        Accounts.ui_uf!.Text = "SP";
        Accounts.ui_city!.Text = "São Paulo";
        Accounts.ui_complemento!.Text = "ap 3";
    }

    /// <summary>
    /// A registration refused before sending never becomes busy, so the wait also ends for it.
    /// </summary>
    private void Register()
    {
        Accounts.Register();
        Assert.True(Host.RunUntil(() => !Accounts.IsBusy, 300));
    }

    /// <summary>
    /// The type is reduced to two kinds with a case-sensitive match: "cliente_vip" still counts as
    /// "cliente", while "Cliente" with a capital falls to "consultor".
    /// </summary>
    [Theory]
    [InlineData("cliente", "cliente")]
    [InlineData("cliente_vip", "cliente")]
    [InlineData("Cliente", "consultor")]
    [InlineData("consultor", "consultor")]
    public void A_login_fills_the_profile_and_opens_the_instructions(string type, string expected)
    {
        OpenHome();
        LogIn(Record("7", type));

        Assert.Equal((7, "Ana", "ana@x.com", expected), (Accounts.profile.id, Accounts.profile.name, Accounts.profile.email, Accounts.profile.userType));
        Assert.False(Hub.telaLogin!.ActiveSelf);
        Assert.True(Hub.telaInstruct!.ActiveSelf);
        // The login opens the synchronisation, whose first request may already be on its way.
        Assert.Contains(Server.Targets, t => t.EndsWith("/users.php?action=login&email=ana@x.com&password=Se%23gredo", StringComparison.Ordinal));
        Host.Step();
        Assert.Equal("Olá, Ana!", Screen.greeting!.Text);
    }

    [Fact]
    public void A_remembered_login_keeps_the_email_in_the_preferences_and_the_password_only_in_the_credential_store()
    {
        OpenHome();
        // Switched on before the login, because the login decides what is kept.
        Named<ToggleWidget>("RememberToggle").IsOn = true;
        LogIn(Record("7", "cliente"));
        // Saved explicitly so that the check of the file's raw text reads what is really on disk
        // and not only the values in memory.
        Host.Engine.Preferences.Save();

        Assert.Equal("ana@x.com", Host.Engine.Preferences.GetString(ProfileManager.LoginPreferenceKey));
        Assert.False(Host.Engine.Preferences.HasKey(ProfileManager.PasswordCredentialKey));
        Assert.DoesNotContain("Se#gredo", File.ReadAllText(Host.Engine.Preferences.FilePath));
        Assert.Equal("Se#gredo", Host.Engine.Services.Get<ICredentialStore>().Get(ProfileManager.PasswordCredentialKey));
        Assert.DoesNotContain(Host.LogCapture.AllLines, l => l.Contains("Se#gredo", StringComparison.Ordinal));
    }

    /// <summary>
    /// A reason given by the back end is shown after "Aviso: ", the bare word "error" gets the
    /// general text, and an empty reply gives no notice at all.
    /// </summary>
    [Theory]
    [InlineData(LoginReplies.WrongPassword, "Aviso: Usuário ou senha inválidos")]
    [InlineData(LoginReplies.Throttled, "Aviso: Muitas tentativas. Tente novamente em 15 minutos.")]
    [InlineData("error", "Aviso: " + LoginRefusal.Failed)]
    [InlineData("", null)]
    public void A_refused_login_on_the_home_shows_the_reason_the_back_end_gave(string reply, string? notice)
    {
        OpenHome();
        LogIn(reply);

        Assert.False(Accounts.profile.IsLoggedIn);
        // The whole list is compared, so a second warning for the same refusal would fail the test
        // too.
        Assert.Equal(notice is null ? [] : [notice], AppMenu.WarningManager.instance.Pending.Select(w => w.warning));
    }

    /// <summary>
    /// A password of one space counts as blank here, unlike in the registration, where CheckFields
    /// accepts blanks.
    /// </summary>
    [Theory]
    [InlineData("", "Se#gredo")]
    [InlineData("ana@x.com", " ")]
    public void A_login_on_the_home_with_a_blank_field_is_not_sent(string email, string password)
    {
        OpenHome();
        // Counted after the home has opened, so requests made by the opening do not matter.
        var sent = Server.Targets.Count;
        LogIn(Record("7", "cliente"), email, password);

        Assert.Equal(sent, Server.Targets.Count);
        Assert.False(Accounts.profile.IsLoggedIn);
        Assert.Equal(["Aviso: Preencha o e-mail e a senha."], AppMenu.WarningManager.instance.Pending.Select(w => w.warning));
    }

    [Fact]
    public void With_remembering_off_a_login_keeps_nothing_and_forgets_what_an_earlier_login_kept()
    {
        OpenHome();
        var remember = Named<ToggleWidget>("RememberToggle");
        remember.IsOn = true;
        // This login fills the stores; without it the checks below would pass with nothing to
        // forget.
        LogIn(Record("7", "cliente"));
        Screen.SignOut();

        remember.IsOn = false;
        LogIn(Record("7", "cliente"));

        var prefs = Host.Engine.Preferences;
        Assert.True(Accounts.profile.IsLoggedIn);
        Assert.False(prefs.HasKey(ProfileManager.LoginPreferenceKey));
        // The e-mail field and its switch have preference entries of their own beside the login
        // key, and these must read as empty and 0 as well.
        Assert.Equal(("", 0), (prefs.GetString("inputfield:E-mail"), prefs.GetInt("inputfield:E-mailRememberToggle")));
        Assert.Null(Host.Engine.Services.Get<ICredentialStore>().Get(ProfileManager.PasswordCredentialKey));
    }

    /// <summary>
    /// The replies are an empty one, a word that is no record, and an error object. None carries a
    /// user, so a login that fell back on the filed "users" record would come out as id 7 instead
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("success")]
    [InlineData("{\"error\":\"Usuário ou senha inválidos\"}")]
    public void A_failed_login_does_not_log_in_as_the_user_of_an_earlier_record(string reply)
    {
        OpenHome();
        LogIn(Record("7", "cliente"));
        Screen.SignOut();
        // The earlier record is filed again, as any other request of the run may have left it.
        DBProfile.SetData("users", DBProfile.JsonToProfile(Record("7", "cliente")));

        LogIn(reply, "bruno@x.com");

        Assert.Equal(0, Accounts.profile.id);
        Assert.True(Hub.telaLogin!.ActiveSelf);
        Assert.False(Hub.telaInstruct!.ActiveSelf);
        Assert.Contains("Falha no login", Lines());
    }

    /// <summary>
    /// The four fields are id, name, email and type. The rows break one each: an id that is not a
    /// number, no name, no type. The city is missing from them all and is not required.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"x7\",\"name\":\"Bruno\",\"email\":\"b@x.com\",\"type\":\"cliente\"}")]
    [InlineData("{\"id\":\"8\",\"email\":\"b@x.com\",\"type\":\"cliente\"}")]
    [InlineData("{\"id\":\"8\",\"name\":\"Bruno\",\"email\":\"b@x.com\"}")]
    public void A_record_without_all_four_fields_leaves_the_profile_untouched(string reply)
    {
        OpenHome();
        LogIn(Record("7", "cliente"));
        // The panels are put back by hand because signing out would also clear the profile that
        // has to survive the bad reply.
        Hub.telaInstruct!.SetActive(false);
        Hub.telaLogin!.SetActive(true);

        LogIn(reply, "bruno@x.com");

        // The second and third replies carry a valid id 8, yet the id stays 7, so a record is
        // taken whole or not at all.
        Assert.Equal((7, "Ana", "cliente"), (Accounts.profile.id, Accounts.profile.name, Accounts.profile.userType));
        Assert.True(Hub.telaLogin.ActiveSelf);
    }

    /// <summary>
    /// Only emptiness is judged: one missing value out of the four is enough to refuse, while a
    /// single space counts as filled in. Passwords that differ are covered by the refused
    /// registration below.
    /// </summary>
    [Theory]
    [InlineData("", "a", "a", "b", false)]
    [InlineData("Ana", "", "a", "a", false)]
    [InlineData("Ana", "e", "", "", false)]
    [InlineData("Ana", "e", "a", "", false)]
    [InlineData(" ", " ", " ", " ", true)]
    public void Check_fields_wants_name_email_and_both_passwords_and_blanks_count(string name, string email, string password, string check, bool ok)
    {
        OpenHome();
        Accounts.ui_name!.Text = name;
        Accounts.ui_email!.Text = email;
        Accounts.ui_password!.Text = password;
        Accounts.ui_passwordCheck!.Text = check;

        Assert.Equal(ok, Accounts.CheckFields());
    }

    /// <summary>
    /// The helper fills in name and e-mail, so the first row lacks only the passwords. In the
    /// second they differ just in the first letter's case, which shows that the comparison is
    /// case-sensitive. The user and the log get different wording.
    /// </summary>
    [Theory]
    [InlineData("", "", "NOME, EMAIL e SENHA obrigatórios!", "Verifique todos os campos.")]
    [InlineData("Segredo", "segredo", "Senhas não correspondem, verifique e tente novamente!", "Verifique se as senhas correspondem.")]
    public void A_refused_registration_says_why_and_sends_nothing(string password, string check, string feedback, string line)
    {
        OpenHome();
        var before = Server.Targets.Count;
        FillRegistration(password, check);

        Register();

        Assert.Equal(feedback, Accounts.cadastro_feedback!.Text);
        Assert.Contains(line, Lines());
        Assert.Equal(before, Server.Targets.Count);
    }

    [Theory]
    [InlineData(true, "cliente")]
    [InlineData(false, "consultor")]
    public void A_registration_sends_its_fields_in_order_and_a_success_returns_to_the_login(bool client, string type)
    {
        OpenHome();
        // Opened first, so that finding the panel closed at the end proves that the success closed
        // it.
        Screen.OpenRegistration();
        FillRegistration("segredo", "segredo");
        Accounts.ui_cliente!.IsOn = client;
        Users = "success";

        Register();

        Assert.Equal(type, Accounts.type);
        // The end of the address is compared as one string, which fixes the order of the fields as
        // well as their values. Spaces become %20 and 'ã' its two UTF-8 bytes, %C3%A3. The
        // repeated password is not sent.
        Assert.EndsWith("/users.php?action=insert&nome=Ana%20Souza&email=ana@x.com&password=segredo&type=" + type
            + "&address=Rua%20A&number=12&cep=01001-000&uf=SP&city=S%C3%A3o%20Paulo&complemento=ap%203", Server.LastTarget);
        Assert.Equal("Registro efetuado com sucesso.", Accounts.cadastro_feedback!.Text);
        Assert.Contains("Registro efetuado com sucesso.", Lines());
        Assert.False(Hub.telaRegistro!.ActiveSelf);
        Assert.True(Hub.telaLogin!.ActiveSelf);
    }

    /// <summary>
    /// Only "email existe" has a message and a log line of its own; the other refusal leaves the
    /// feedback empty.
    /// </summary>
    [Theory]
    [InlineData("email existe", "EMAIL já cadastrado!", true)]
    [InlineData("falhou", "", false)]
    public void A_registration_that_is_not_a_success_stays_on_its_panel(string reply, string feedback, bool logged)
    {
        OpenHome();
        Screen.OpenRegistration();
        FillRegistration("segredo", "segredo");
        Users = reply;
        // Emptied just before the attempt, so a matching line can only come from this
        // registration.
        Host.LogCapture.Clear();

        Register();

        Assert.Equal(feedback, Accounts.cadastro_feedback!.Text);
        Assert.Equal(logged, Lines().Contains("EMAIL já registrado."));
        Assert.True(Hub.telaRegistro!.ActiveSelf);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_the_instance()
    {
        OpenHome();
        var first = Accounts;

        var second = new SceneObject("Another").AddComponent<ProfileManager>();
        // Gives the newcomer a frame in which to find the existing instance and remove itself.
        Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, ProfileManager.instance);
    }

    [Fact]
    public void After_the_viewer_the_new_home_manager_takes_over_the_logged_in_user_and_opens_on_the_instructions()
    {
        OpenHome();
        LogIn(Record("7", "cliente"));
        // Kept now, because after the scene change Accounts leads to the new manager.
        var first = Accounts;

        Host.Engine.Scenes.Load(ViewerScene.Name);
        Host.Step(2);
        OpenHome();

        // The new manager must not be treated like the duplicate in the test above: the old one
        // went with its scene, so the newcomer becomes the instance and takes up user 7 without
        // another login.
        Assert.NotSame(first, ProfileManager.instance);
        Assert.False(ProfileManager.instance!.IsDestroyed);
        Assert.Equal((7, "Ana"), (Accounts.profile.id, Accounts.profile.name));
        Assert.True(Hub.telaInstruct!.ActiveSelf);
        Assert.False(Hub.telaLogin!.ActiveSelf);

        // And its login still works.
        Screen.SignOut();
        LogIn(Record("9", "consultor", "Bia"));
        // Read from the shared keeper and not from the manager, to show that a login on the new
        // manager reaches the profile that other scenes use.
        Assert.Equal((9, "Bia"), (ProfileKeeper.Current.id, ProfileKeeper.Current.name));
    }

    [Fact]
    public void The_account_screens_share_the_home_login_open_on_the_profile_and_their_sign_out_logs_out_everywhere()
    {
        OpenHome();
        LogIn(Record("7", "cliente"));

        Host.Click(Named<ButtonWidget>("AccountButton"));
        // Three things have to hold before the click can land: the account scene is loaded, the
        // SceneChanger object of the transition is gone, and the profile window is the current
        // one.
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.GetLoaded(AccountScene.Name) is not null
            && Host.Engine.FindObject("SceneChanger") is null
            && AppMenu.MenuController.instance.CurrentWindow?.label == AccountScene.ProfileLabel, 20 * 60));
        Host.Step(60); // the window's opening animation

        Host.Click(Named<ButtonWidget>("SairLink"));
        // The shared profile is cleared by the click itself, with no step in between; id 0 means
        // nobody is logged in.
        Assert.Equal(0, ProfileKeeper.Current.id);
        // Coming back with nobody logged in must open on the login panel, the reverse of the
        // return from the viewer above.
        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step(2);
        Assert.True(UIManager.instance!.telaLogin!.ActiveSelf);
        Assert.False(UIManager.instance.telaInstruct!.ActiveSelf);
    }
}
