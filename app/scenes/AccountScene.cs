using AppMenu;
using Connectivity;
using Platform;
using FieldType = Connectivity.ConnectivityInputMarker.FieldType;

namespace AppScenes;

/// <summary>
/// The account screens: log in, create an account, change the profile. Three
/// windows under one controller that opens the login window at start, the
/// account manager the forms send through, and the notice manager that
/// reports outcomes in its box at the top of the screen.
/// </summary>
public static class AccountScene
{
    public const string Name = "Account";
    public const string LoginLabel = "login";
    public const string RegisterLabel = "cadastro";
    public const string ProfileLabel = "perfil";

    private const float TitleHeight = 56f;

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("AccountCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        TitleBar.Build(root, "Conta", Navigation.Home);

        var accounts = new SceneObject("ConnectivityInterfaceManager");
        accounts.AddComponent(new ConnectivityInterfaceManager
        {
            FTPAdress = ConnectivitySettings.AppFolder,
            // Consultants register on the home screen's own panel; here everyone is a client.
            fixedRegisterInfo =
            {
                new FixedInputData { fieldName = "type", value = "cliente" },
            },
        });
        new SceneObject("WarningManager").AddComponent<WarningManager>();

        BuildLogin(root);
        BuildRegister(root);
        BuildProfile(root);

        // Created after the windows, so that it finds them all.
        // Someone logged in (here or on the home screen) sees the profile at once.
        new SceneObject("MenuController").AddComponent(new MenuController
        {
            startLabel = ProfileKeeper.Current.IsLoggedIn ? ProfileLabel : LoginLabel,
            delayBetweenAnimations = 0.3f,
        });
    }

    /// <summary>
    /// Forgets the logged-in user's record (everyone holding it sees it
    /// empty), so the profile cannot be sent again without a new login, and
    /// the app's shared profile with it.
    /// </summary>
    private static void SignOut()
    {
        ServerSignOut.Begin(Engine.Current);
        ProfileKeeper.Current.Reset();
        if (DBProfile.HasData("users"))
        {
            DBProfile.GetData("users")!.Reset();
        }
        MenuController.Of(Engine.Current).GoToWindow(LoginLabel);
    }

    /// <summary>Shows a check's failure in the notice box; true when there was none.</summary>
    private static bool Warned(string? problem)
    {
        if (problem is not null)
        {
            Connectivity.NoticeBoard.Of(Engine.Current).DisplayWarning(problem, 5);
        }
        return problem is null;
    }

    private static (SceneObject Content, T Window) Window<T>(SceneObject root, string objectName, string label) where T : MenuWindow, new()
    {
        var obj = new SceneObject(objectName, root);
        obj.AddComponent<WidgetRect>().Stretch(0, TitleHeight, 0, 0);
        var player = obj.AddComponent<AnimationPlayer>();
        player.Define("MenuWindow_Open", AnimationStates.Open());
        player.Define("MenuWindow_Close", AnimationStates.Close());
        var content = new SceneObject("Content", obj);
        content.AddComponent<WidgetRect>().Stretch();
        var window = new T { label = label };
        obj.AddComponent(window);
        obj.SetActive(false); // the controller switches windows on
        return (content, window);
    }

    private static void BuildLogin(SceneObject root)
    {
        var (content, window) = Window<AccountLoginWindow>(root, "LoginWindow", LoginLabel);
        var form = new AccountForm(content, 24f);
        form.Heading("Entrar", 28f);
        form.Heading("Use o e-mail e a senha da sua conta.", 18f, bold: false, height: 24f);
        var email = form.Field("E-mail", "email", FieldType.Login, "voce@exemplo.com.br", forceLower: true);
        var password = form.Field("Senha", "password", FieldType.Login, "Sua senha", password: true);
        window.remember = form.Remember(email, "Lembrar meu e-mail");
        PasswordSwitch.Attach(form.Toggle("MostrarSenhaToggle", PasswordSwitch.Label), password);
        (window.email, window.password) = (email, password);

        var enter = WidgetFactory.Button(content, "EntrarButton", "Entrar");
        enter.Rect.TopRow(form.Bottom + 8f, 48f, 24f, 24f);
        BusyButton.Attach(enter, window.LoginAndClose, ready: window.ReadyToSend);
        FormKeys.SubmitWith(enter, email, password);
        var links = new AccountForm(content, form.Bottom + 8f + 48f + 16f);
        links.Link("Criar uma conta", () => MenuController.Of(content.Engine).GoToWindow(RegisterLabel));
    }

    private static void BuildRegister(SceneObject root)
    {
        var (content, window) = Window<AccountRegisterWindow>(root, "RegisterWindow", RegisterLabel);
        // The inputs bear their captions (the required-field notice names them) and reach the account manager through markers.
        var form = RegistrationForm.Build(content, 16f, 12f, namePrefix: null, (input, fieldName, required, forceLower) =>
            input.SceneObject.AddComponent(new ConnectivityInputMarker { fieldName = fieldName, type = FieldType.Register, required = required, forceLower = forceLower }));
        var lookup = form.Lookup;

        var save = WidgetFactory.Button(content, "CadastrarButton", "Cadastrar");
        save.Rect.BottomRow(72f, 48f, 24f, 24f);
        // Both go through the one transport: while either runs, neither takes a press.
        // The account manager does not compare the two passwords: the check before sending does.
        var saving = BusyButton.Attach(save, () => window.ChangeWindowIfSuceeded(LoginLabel), ready: () => Warned(form.Problem(compare: true)));
        var searching = BusyButton.Attach(form.Search, lookup.GetUserAdress, () => lookup.isDone && Connectivity.Connectivity.isDone, form.LookupReady);
        FormKeys.SubmitWith(save, form.Inputs);
        saving.ignoresDoublePress = true;
        saving.alsoWaitFor = searching;
        searching.alsoWaitFor = saving;
        var back = WidgetFactory.Button(content, "JaTenhoContaLink", "Já tenho conta", () => MenuController.Of(content.Engine).GoToWindow(LoginLabel));
        AccountForm.StyleAsLink(back);
        back.Rect.BottomRow(24f, 40f, 24f, 24f);
    }

    private static void BuildProfile(SceneObject root)
    {
        var (content, window) = Window<AccountProfileWindow>(root, "ProfileWindow", ProfileLabel);
        var form = new AccountForm(content, 16f);
        form.Heading("Meu perfil", 28f);
        var name = form.Field("Nome", "nome", FieldType.Update, "Seu nome completo", required: true, profileInfo: "name");
        var email = form.Field("E-mail", "email", FieldType.Update, "voce@exemplo.com.br", required: true, forceLower: true, profileInfo: "email");
        var password = form.Field("Nova senha", "password", FieldType.Update, "Deixe em branco para manter", password: true);
        PasswordSwitch.Attach(form.Toggle("MostrarSenhaToggle", PasswordSwitch.Label), password);
        var (cep, number) = form.Pair(0.45f, ("CEP", "cep", "00000-000", "cep"), ("Número", "number", "Nº", "number"), FieldType.Update);
        cep.SceneObject.AddComponent(new PostalCodeShape { input = cep });
        var address = form.Field("Endereço", "address", FieldType.Update, "Rua, avenida...", profileInfo: "address");
        var complement = form.Field("Complemento", "complemento", FieldType.Update, "Apto, bloco (opcional)", profileInfo: "complemento");
        var bairro = form.Field("Bairro", "bairro", FieldType.Update, "Seu bairro", profileInfo: "bairro");
        var (city, uf) = form.Pair(0.7f, ("Cidade", "city", "Sua cidade", "city"), ("UF", "uf", "SP", "uf"), FieldType.Update);
        var inputs = new[] { name, email, password, cep, number, address, complement, bairro, city, uf };

        // A saved change stays on this window; every screen shows the saved values (the window keeps the login record up to date).
        var save = WidgetFactory.Button(content, "SalvarButton", "Salvar");
        save.Rect.BottomRow(72f, 48f, 24f, 24f);
        BusyButton.Attach(save, () => window.ChangeWindowIfSuceeded(ProfileLabel),
            ready: () => Warned(FormChecks.Missing(new("Nome", name), new("E-mail", email))
                ?? FormChecks.Problem(new("E-mail", email), new("Nova senha", password), postalCode: new("CEP", cep))));
        FormKeys.SubmitWith(save, inputs);
        var leave = WidgetFactory.Button(content, "SairLink", "Sair", SignOut);
        AccountForm.StyleAsLink(leave);
        leave.Rect.BottomRow(24f, 40f, 24f, 24f);
    }
}
