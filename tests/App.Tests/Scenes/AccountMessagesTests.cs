/*
 * Runs the account scene against the test back end and checks the exact notices the user gets,
 * along with what is sent and stored. The constructor puts a recording board in place of the
 * notice box, then loads the scene. Tests open a window, fill its inputs, set the server's reply
 * before the click that needs it, and run frames until the result appears. Because the board keeps
 * notices in order, comparing the whole list also proves that no extra notice was given.
 */
using App.Tests.Connectivity;
using App360.Testing;
using AppLanguage;
using AppMenu;
using AppScenes;
using Connectivity;
using Platform;

namespace App.Tests.Scenes;

/// <summary>
/// What the account forms tell the user, in the app's own Portuguese: a saved
/// profile, the postal code's notices, a registration, a greeting, and the
/// keys the inputs refuse.
/// </summary>
public sealed class AccountMessagesTests : BackendTestBase
{
    /// <summary>
    /// A login reply that carries a district, so a test can tell the district of the record from
    /// the one a postal code lookup returns.
    /// </summary>
    private const string AnaRecord = "{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\",\"type\":\"cliente\",\"bairro\":\"Sé\",\"city\":\"Campinas\"}";

    private readonly RecordingBoard _board = new();

    public AccountMessagesTests()
    {
        // The recording board is set before the scene loads, so notices are captured from the
        // scene's first frame on. The step afterwards lets the load be applied.
        SceneCatalogue.RegisterAll(Host.Engine);
        Host.Engine.Services.Set<INoticeBoard>(_board);
        Host.Engine.Scenes.Load(AccountScene.Name);
        Host.Step();
    }

    /// <summary>
    /// Waits for a window to open but does not open it: the caller must have started that. It also
    /// waits for the animation to end, so that clicks do not land on a window still moving. Closed
    /// windows are inactive, hence the search through inactive objects.
    /// </summary>
    private SceneObject OpenWindow(string label)
    {
        var window = Host.Engine.FindObject("MenuWindow : " + label, includeInactive: true)!;
        Assert.True(Host.RunUntil(() => window.GetComponent<MenuWindow>()!.IsOpened && !window.GetComponent<AnimationPlayer>()!.IsPlaying, 300), label + " did not open");
        return window;
    }

    /// <summary>
    /// The search stays inside one window because field names such as "email" occur in several.
    /// Single throws when the name is missing or doubled in that window.
    /// </summary>
    private static InputFieldWidget Input(SceneObject window, string fieldName) =>
        window.GetComponentsInChildren<ConnectivityInputMarker>(includeInactive: true).Single(m => m.fieldName == fieldName)
            .SceneObject.GetComponent<InputFieldWidget>()!;

    /// <summary>
    /// Needs the login window to be open or opening. The reply is set before the click, and the
    /// profile window is returned only once it has fully opened.
    /// </summary>
    private SceneObject LogIn()
    {
        Server.Reply(AnaRecord);
        var login = OpenWindow(AccountScene.LoginLabel);
        Input(login, "email").Text = "ana@x.com";
        Input(login, "password").Text = "segredo";
        Host.Click(login.FindNamed<ButtonWidget>("EntrarButton"));
        return OpenWindow(AccountScene.ProfileLabel);
    }

    private SceneObject OpenRegistration()
    {
        var login = OpenWindow(AccountScene.LoginLabel);
        Host.Click(login.FindNamed<ButtonWidget>("Criar uma contaLink"));
        return OpenWindow(AccountScene.RegisterLabel);
    }

    /// <summary>
    /// Fills just what a registration needs to be accepted; the postal code stays blank. The
    /// confirmation is found by its object name rather than by a field marker.
    /// </summary>
    private static void FillRegistration(SceneObject register)
    {
        Input(register, "nome").Text = "Ana";
        Input(register, "email").Text = "ana@x.com";
        Input(register, "password").Text = "segredo";
        register.FindNamed<InputFieldWidget>("Confirmar senha").Text = "segredo";
    }

    [Fact]
    public void A_saved_name_says_so_keeps_the_user_on_the_profile_and_shows_on_every_screen()
    {
        var profile = LogIn();
        Assert.Equal(["S:Seja bem-vindo, Ana."], _board.Notices);
        Input(profile, "nome").Text = "Maria Aparecida";
        Server.Reply("success");

        Host.Click(profile.FindNamed<ButtonWidget>("SalvarButton"));
        Assert.True(Host.RunUntil(() => _board.Notices.Count == 2, 300));
        // Gives a wrongly triggered return to the login window 60 frames to show itself before the
        // window checks.
        Host.Step(60);

        Assert.Equal("S:Dados atualizados.", _board.Notices[1]);
        Assert.True(profile.GetComponent<MenuWindow>()!.IsOpened);
        Assert.False(Host.Engine.FindObject("MenuWindow : " + AccountScene.LoginLabel, includeInactive: true)!.ActiveSelf);
        Assert.Equal("Maria Aparecida", ProfileKeeper.Current.name);

        // Loading the scene again builds new windows, so the name must come from the kept profile
        // and not from the input typed into before.
        Host.Engine.Scenes.Load(AccountScene.Name);
        Host.Step();
        Assert.Equal("Maria Aparecida", Input(OpenWindow(AccountScene.ProfileLabel), "nome").Text);

        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step();
        var greeting = Host.Engine.FindObject("MainCanvas")!.GetComponent<HomeScreen>()!.greeting!;
        Assert.True(Host.RunUntil(() => greeting.Text == "Olá, Maria Aparecida!", 120), greeting.Text);
    }

    [Fact]
    public void A_saved_e_mail_becomes_the_remembered_one_so_the_next_start_logs_in_with_it()
    {
        // The login window's "Lembrar meu e-mail" on, and the home's kept login of the same address.
        Host.Click(OpenWindow(AccountScene.LoginLabel).FindNamed<ToggleWidget>("RememberToggle"));
        // Both stored copies of the address start as the old one, so the test can see each of them
        // change.
        Host.Engine.Preferences.SetString(ProfileManager.LoginPreferenceKey, "ana@x.com");
        var profile = LogIn();
        Assert.Equal("ana@x.com", Host.Engine.Preferences.GetString("inputfield:E-mail"));
        Input(profile, "email").Text = " Ana.Nova@X.com";
        Server.Reply("success");

        Host.Click(profile.FindNamed<ButtonWidget>("SalvarButton"));
        Assert.True(Host.RunUntil(() => _board.Notices.Contains("S:Dados atualizados."), 300));

        Assert.Equal(("ana.nova@x.com", "ana.nova@x.com", "ana.nova@x.com"),
            (Host.Engine.Preferences.GetString("inputfield:E-mail"), Host.Engine.Preferences.GetString(ProfileManager.LoginPreferenceKey), ProfileKeeper.Current.email));
    }

    [Fact]
    public void In_english_the_greeting_and_the_badges_heading_are_translated()
    {
        LogIn();
        // Set before the main scene is loaded, so its texts are built in English, the language at
        // index 1.
        LanguageManager.currentLanguage = 1;
        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step();
        var greeting = Host.Engine.FindObject("MainCanvas")!.GetComponent<HomeScreen>()!.greeting!;
        Assert.True(Host.RunUntil(() => greeting.Text == "Hello, Ana!", 120), greeting.Text);

        Host.Engine.Scenes.Load(BadgesScene.Name);
        Host.Step(3);
        var headings = Host.Engine.FindObject("BadgeDisplay", includeInactive: true)!.GetComponentsInChildren<TextWidget>(includeInactive: true)
            .Where(t => t.SceneObject.Name == "Heading").Select(t => t.Text);
        Assert.Contains("Your achievements", headings);
    }

    [Fact]
    public void A_complete_cep_typed_key_by_key_warns_of_nothing_and_only_a_refused_key_warns()
    {
        var register = OpenRegistration();
        var cep = Input(register, "cep");
        Host.Click(cep);
        // One key at a time, because the hyphen is put in while typing and must not make a
        // half-typed code count as refused.
        foreach (var digit in "01310100")
        {
            Host.TypeText(digit.ToString());
        }
        Host.Step(2);
        Assert.Equal("01310-100", cep.Text);
        Assert.Empty(_board.Notices);

        // "01310-100" already fills the nine characters, so this key is refused and gives the only
        // notice.
        Host.TypeText("7");
        Host.Step(2);
        Assert.Equal(["W:O campo CEP aceita no máximo 9 caracteres."], _board.Notices);
    }

    [Theory]
    [InlineData(false, "W:CEP não encontrado.")]
    [InlineData(true, "W:CEP não encontrado no servidor de demonstração.")]
    public void An_unknown_cep_says_it_was_not_found_and_the_embedded_back_end_says_it_is_a_demonstration(bool embedded, string notice)
    {
        if (embedded)
        {
            // Makes the client take the test server for the embedded back end, whose "not found"
            // notice has its own wording.
            BackendClient.Of(Host.Engine).EmbeddedAuthority = new Uri(Server.BaseAddress).Authority;
        }
        Server.Reply("notfound");
        var register = OpenRegistration();
        // Eight digits pass the form's own check, so the lookup does reach the server and gets
        // "notfound".
        Input(register, "cep").Text = "99999999";

        Host.Click(register.FindNamed<ButtonWidget>("BuscarCepButton"));
        Assert.True(Host.RunUntil(() => _board.Notices.Count > 0, 300));

        Assert.Equal([notice], _board.Notices);
    }

    /// <summary>
    /// Three digits and seven digits: both are short of eight, so each of the two buttons stops
    /// before sending and gives the same notice, which is why it is expected twice.
    /// </summary>
    [Theory]
    [InlineData("123")]
    [InlineData("0131010")]
    public void A_cep_without_its_8_digits_is_neither_looked_up_nor_registered(string typed)
    {
        var register = OpenRegistration();
        FillRegistration(register);
        Input(register, "cep").Text = typed;

        Host.Click(register.FindNamed<ButtonWidget>("BuscarCepButton"));
        Host.Step(5);
        Host.Click(register.FindNamed<ButtonWidget>("CadastrarButton"));
        Host.Step(5);

        Assert.Empty(Server.Targets);
        Assert.Equal(["W:O CEP tem 8 dígitos, como 01310-100.", "W:O CEP tem 8 dígitos, como 01310-100."], _board.Notices);
    }

    [Fact]
    public void A_blank_required_field_is_named_in_plain_portuguese_and_nothing_is_sent()
    {
        var register = OpenRegistration();
        FillRegistration(register);
        // Spaces alone count as blank, so the check cannot be a plain test for an empty string.
        Input(register, "nome").Text = "  ";

        Host.Click(register.FindNamed<ButtonWidget>("CadastrarButton"));
        Host.Step(5);

        Assert.Empty(Server.Targets);
        Assert.Equal(["W:Preencha o campo Nome."], _board.Notices);
    }

    [Fact]
    public void A_double_click_on_cadastrar_sends_the_registration_once_and_says_it_is_done()
    {
        Server.Reply("success");
        var register = OpenRegistration();
        FillRegistration(register);
        var save = register.FindNamed<ButtonWidget>("CadastrarButton");

        Host.Click(save);
        // The quick back end has answered before the second press of the double click.
        Assert.True(Host.RunUntil(() => ConnectivityInterfaceManager.instance.isDone && Server.Targets.Count == 1, 20));
        Host.Step(3);
        // The button can be pressed again by now, so a disabled button is not what stops the
        // second press; the form itself has to drop it.
        Assert.True(save.Interactable && save.SceneObject.ActiveInHierarchy);
        // Pressed directly on the widget, with no frame between the check above and the press.
        save.Click();
        OpenWindow(AccountScene.LoginLabel);

        // Counts only insert requests, so a second registration would fail here even if its notice
        // were missing.
        Assert.Single(Server.Targets, t => t.Contains("action=insert", StringComparison.Ordinal));
        Assert.Equal(["S:Cadastro realizado. Faça login."], _board.Notices);
    }

    [Fact]
    public void The_district_is_shown_from_the_lookup_and_from_the_login_record()
    {
        // Answers by request: the address record for a lookup, and nothing for other requests
        // until LogIn sets its own reply.
        Server.Answer = target => target.Contains("getAdress", StringComparison.Ordinal)
            ? "{\"address\":\"Avenida Paulista\",\"bairro\":\"Bela Vista\",\"city\":\"São Paulo\",\"uf\":\"SP\",\"cep\":\"01310-100\"}"
            : "";
        var register = OpenRegistration();
        Input(register, "cep").Text = "01310100";
        Host.Click(register.FindNamed<ButtonWidget>("BuscarCepButton"));
        var bairro = register.FindNamed<InputFieldWidget>("Bairro");
        Assert.True(Host.RunUntil(() => bairro.Text == "Bela Vista", 300));
        Assert.True(bairro.SceneObject.ActiveInHierarchy);

        Host.Click(register.FindNamed<ButtonWidget>("JaTenhoContaLink"));
        var profile = LogIn();
        // The lookup gave "Bela Vista", so "Sé" can only have come from the login record.
        Assert.Equal("Sé", profile.FindNamed<InputFieldWidget>("Bairro").Text);
    }

    [Fact]
    public void An_emoji_typed_in_a_field_is_refused_with_a_notice_that_names_the_field()
    {
        var register = OpenRegistration();
        var name = Input(register, "nome");
        Host.Click(name);
        // This emoji takes two UTF-16 units and the heart typed next takes one, so both forms of
        // symbol are tried. The letters before them stay, and the two refusals give a single
        // notice.
        Host.TypeText("Ana \U0001F600");
        Host.TypeText("\u2764");
        Host.Step(2);

        Assert.Equal("Ana ", name.Text);
        Assert.Equal(["W:O campo Nome não aceita emojis nem símbolos especiais."], _board.Notices);
    }

    [Fact]
    public void Ctrl_a_in_a_form_field_selects_its_text_for_typing_over()
    {
        var register = OpenRegistration();
        var name = Input(register, "nome");
        Host.Click(name);
        Host.TypeText("Ana");
        Host.Input.PressKey(Key.Control);
        Host.PressKey(Key.A);
        // Released before typing, so that the letters are entered as text and not taken as
        // shortcuts.
        Host.Input.ReleaseKey(Key.Control);
        Host.TypeText("Bia");

        Assert.Equal("Bia", name.Text);
    }

    private sealed class RecordingBoard : INoticeBoard
    {
        /// <summary>
        /// The prefix "W:" or "S:" keeps warnings and signs apart in one list, so their order is
        /// kept too.
        /// </summary>
        public List<string> Notices { get; } = new();

        public void DisplayWarning(string warning, float seconds) => Notices.Add("W:" + warning);

        public void DisplaySign(string sign, float seconds) => Notices.Add("S:" + sign);
    }
}
