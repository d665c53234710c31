using System.Numerics;
using AppContent;
using ARKIT;
using Connectivity;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The home scene: the home video on top; below it the login panel, or,
/// once someone is logged in, the instructions with the 360 catalogue, the
/// mini-game button and the content-sync status; the entries to every other
/// feature below both. Registration and the catalogue open over the whole
/// screen.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private const float Top = 56f + 16f;
    private const float VideoHeight = 262f;
    /// <summary>
    /// The login and the instructions share this top edge, as one takes the other's place: 72 + 262
    /// + 16 = 350.
    /// </summary>
    private const float PanelTop = Top + VideoHeight + 16f;
    /// <summary>
    /// Leaves 320 for whichever panel is on, so the entries start at 350 + 320 = 670. A panel that
    /// grows taller than that runs into them.
    /// </summary>
    private const float EntriesTop = PanelTop + 320f;

    public static void Build(Scene scene)
    {
        // Settings first: the hub and the catalogue read them from their creation on.
        new SceneObject("ARManager").AddComponent(new ARManager { downloadMode = ContentSection.Mode(Engine.Current.Preferences) });
        new SceneObject("VideoSelector").AddComponent<VideoSelector>();

        var canvas = WidgetFactory.Canvas("MainCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        TitleBar.Build(root, "Início");

        var screen = root.AddComponent<HomeScreen>();
        var accounts = new SceneObject("ProfileManager").AddComponent<ProfileManager>();
        var hub = new SceneObject("UIManager").AddComponent<UIManager>();
        screen.hub = hub;

        HomeVideo.Build(root, hub, Top, VideoHeight);
        BonusStars.Build(root, hub);
        // Must come before BuildRegistration: it also puts the HomeLogin component on the root,
        // which is fetched there with a null-forgiving GetComponent.
        hub.telaLogin = BuildLogin(root, screen, accounts);
        hub.telaInstruct = BuildInstructions(root, screen, hub);
        BuildEntries(root, screen);
        hub.telaRegistro = BuildRegistration(root, screen, accounts, root.GetComponent<HomeLogin>()!);
        screen.cataloguePanel = BuildCatalogue(root, screen, hub);
        // Needs hub.telaInstruct already set: MarkerCamera looks for the "SyncRow" child under it,
        // and without one it returns before adding the camera's entry.
        MarkerCamera.Build(root, hub);
        HomeVideo.BuildFullScreen(root, hub);
        HomeEffects.Attach(root);
    }

    /// <summary>
    /// Makes an empty panel that fills the root from top downwards. Without covering it gets no
    /// background image, so whatever lies beneath stays visible around its widgets.
    /// </summary>
    private static SceneObject Panel(SceneObject root, string name, float top, bool covering)
    {
        var panel = new SceneObject(name, root);
        panel.AddComponent<WidgetRect>().Stretch(0, top, 0, 0);
        if (covering)
        {
            // Covers what lies below, including its clicks.
            var bg = panel.AddComponent<ImageWidget>();
            bg.Colour = UiColours.Background;
        }
        return panel;
    }

    /// <summary>
    /// Builds the e-mail and password form and hands both inputs to the account client, so the
    /// login works on what these fields hold.
    /// </summary>
    private static SceneObject BuildLogin(SceneObject root, HomeScreen screen, ProfileManager accounts)
    {
        var panel = Panel(root, "TelaLogin", PanelTop, covering: false);
        var form = new HomeForm(panel, 0f);
        form.Heading("Entrar", 28f);
        // Named after its caption: the remembered text is kept under "inputfield:E-mail", as in the account scene.
        accounts.login_email = form.Field("E-mail", "E-mail", "voce@exemplo.com.br");
        accounts.login_email.ContentType = InputContentType.Email;
        accounts.login_senha = form.Field("LoginSenha", "Senha", "Sua senha", password: true);
        // On the canvas, which stays on while the panels switch: it hears the registration's outcome.
        var login = (HomeLogin)root.AddComponent(new HomeLogin { accounts = accounts });
        // Created without an action: the press goes through BusyButton, which receives LogIn
        // together with the condition that no account request is running.
        var enter = form.Button("EntrarButton", "Entrar");
        BusyButton.Attach(enter, login.LogIn, () => !accounts.IsBusy);
        FormKeys.SubmitWith(enter, accounts.login_email, accounts.login_senha);
        var create = form.Link("CriarContaLink", "Criar conta", screen.OpenRegistration);
        // The create-account link has to exist by now, because the remember-me row is built in
        // relation to both the e-mail field and that link.
        accounts.rememberEmail = HomeAutoLogin.Build(panel, accounts.login_email, create);
        login.remember = accounts.rememberEmail.toggle;
        return panel;
    }

    private static SceneObject BuildRegistration(SceneObject root, HomeScreen screen, ProfileManager accounts, HomeLogin login)
    {
        var panel = Panel(root, "TelaRegistro", 56f, covering: true);
        // The home's account client reads the inputs it is given: no markers. It sends no district, so none is shown.
        var fields = RegistrationForm.Build(panel, 12f, 8f, "Cadastro", bind: null, withDistrict: false);
        (accounts.ui_name, accounts.ui_email, accounts.ui_password, accounts.ui_passwordCheck) = (fields.Name, fields.Email, fields.Password, fields.Confirmation);
        (accounts.ui_cep, accounts.ui_address, accounts.ui_number, accounts.ui_complemento) = (fields.Cep, fields.Address, fields.Number, fields.Complement);
        (accounts.ui_city, accounts.ui_uf) = (fields.City, fields.Uf);
        accounts.ui_cliente = fields.Toggle("ClienteToggle", "Sou cliente (desmarque se for consultor)", isOn: true);
        var form = new HomeForm(panel, fields.Bottom, gap: 8f);
        accounts.cadastro_feedback = form.Line("CadastroFeedback", "", 14f, UiColours.Error, 24f, bold: true);
        var save = form.Button("CadastrarButton", "Cadastrar");
        // Both go through the one transport: while either runs, neither takes a press.
        var saving = BusyButton.Attach(save, login.Register, () => !accounts.IsBusy, () => login.ReadyToRegister(fields));
        var searching = BusyButton.Attach(fields.Search, fields.Lookup.GetUserAdress, () => fields.Lookup.isDone && Connectivity.Connectivity.isDone, fields.LookupReady);
        saving.ignoresDoublePress = true;
        saving.alsoWaitFor = searching;
        searching.alsoWaitFor = saving;
        FormKeys.SubmitWith(save, fields.Inputs);
        var back = form.Link("JaTenhoContaLink", "Já tenho conta", screen.OpenLogin);
        panel.AddComponent<BackKeyButton>().button = back;
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject BuildInstructions(SceneObject root, HomeScreen screen, UIManager hub)
    {
        var panel = Panel(root, "TelaInstruct", PanelTop, covering: false);
        var form = new HomeForm(panel, 0f);
        screen.greeting = form.Heading("Olá!", 28f);
        // A long name stays on the heading's one line, cut with "…", over nothing below it.
        screen.greeting.Wrap = false;
        screen.greeting.Ellipsis = true;
        form.Line("Instrucoes", "Escolha um vídeo 360 para assistir, ou aponte a câmera para uma marca impressa.",
            16f, UiColours.TextSecondary, 40f);
        form.Button("VideosButton", "Vídeos 360", screen.OpenCatalogue);
        hub.obterMarcas = form.Button("ObterMarcasButton", "Mini-jogo", screen.OpenGame);
        hub.obterMarcas.SceneObject.SetActive(false); // until the switch says so

        var status = new SceneObject("Status", panel);
        status.AddComponent<WidgetRect>().TopRow(form.Bottom, 24f, 24f, 24f);
        var spinnerObject = new SceneObject("Loading", status);
        spinnerObject.AddComponent<WidgetRect>().Place(0, 0.5f, 12, 0, 24, 24);
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.Colour = UiColours.Primary;
        spinner.Radius = 8f;
        spinner.DotSize = 4f;
        spinnerObject.SetActive(false);
        hub.loading = spinnerObject;
        hub.downloadText = WidgetFactory.Text(status, "DownloadText", "", 14f, colour: UiColours.TextSecondary);
        hub.downloadText.Rect.Stretch(32, 0, 0, 0);
        HomeContent.Build(panel, form.Bottom + 28f);

        return panel;
    }

    /// <summary>The entries to the other features, below the login or the instructions.</summary>
    private static void BuildEntries(SceneObject root, HomeScreen screen)
    {
        var section = new SceneObject("HomeEntries", root);
        // Stretched over the whole canvas, so the offsets used inside it are canvas offsets: the
        // heading at 670, the tiles at 670 + 28 + 8 = 706.
        section.AddComponent<WidgetRect>().Stretch();
        screen.entries = section;
        var heading = WidgetFactory.Text(section, "MaisTitulo", "Mais", 20f, bold: true);
        heading.Rect.TopRow(EntriesTop, 28f, 24f, 24f);
        var entries = HomeTiles.Build(section, EntriesTop + 28f + 8f);
        entries.Add("AccountButton", "Minha conta", screen.OpenAccount);
        // Each feature lists its own entries; they become tiles here.
        var features = new SceneObject("FeatureEntries", section);
        HomeEntries.AddTo(features);
        EngagementEntries.AddTo(features);
        // Runs after both AddTo calls, so that the entries of both are there to be adopted.
        entries.AdoptFrom(features);
        // Added last, to follow the adopted tiles; the screen keeps its object so that it can be
        // switched separately.
        screen.signOut = entries.Add("SairButton", "Sair", screen.SignOut).SceneObject;
    }

    /// <summary>
    /// Builds the hidden 360 catalogue from the very top, with a title bar of its own whose action
    /// closes it. The list starts empty: the hub gets its content transform as the parent for the
    /// video items.
    /// </summary>
    private static SceneObject BuildCatalogue(SceneObject root, HomeScreen screen, UIManager hub)
    {
        var panel = Panel(root, "CataloguePanel", 0f, covering: true);
        TitleBar.Build(panel, "Vídeos 360", screen.CloseCatalogue);
        var list = WidgetFactory.ScrollView(panel, "VideoList", spacing: 12);
        list.Rect.Stretch(24, 56 + 16, 24, 24);
        ScrollMarkers.Attach(list);
        hub.videoItemRoot = list.Content!.Transform;

        var spinnerObject = new SceneObject("CatalogueLoading", panel);
        spinnerObject.AddComponent<WidgetRect>().Place(0.5f, 0, 0, 56 + 64, 32, 32);
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.Colour = UiColours.Primary;
        screen.catalogueSpinner = spinnerObject;
        var empty = WidgetFactory.Text(panel, "CatalogueEmpty", "Nenhum vídeo disponível no momento.", 18f,
            alignment: HorizontalAlignment.Centre, colour: UiColours.TextSecondary);
        // Sits in the same area as the spinner, 104 to 136 from the top, over the empty list.
        empty.Rect.TopRow(56 + 48, 32, 24, 24);
        empty.SceneObject.SetActive(false);
        screen.catalogueEmpty = empty.SceneObject;
        panel.SetActive(false);
        return panel;
    }
}
