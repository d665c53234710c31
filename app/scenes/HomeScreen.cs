using AppContent;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// The home screen's own behaviour around the hub: it reads the mini-game
/// switch when the home starts, opens on the instructions when someone is
/// logged in, greets the user, opens and closes the registration and
/// catalogue panels (the catalogue loads each time it is shown) and goes to
/// the other features.
/// </summary>
public sealed class HomeScreen : Component
{
    public UIManager? hub;

    public SceneObject? cataloguePanel;

    public TextWidget? greeting;

    /// <summary>Shown in the catalogue while it loads.</summary>
    public SceneObject? catalogueSpinner;

    /// <summary>Shown in the catalogue when a load brought no video.</summary>
    public SceneObject? catalogueEmpty;

    /// <summary>The sign-out entry, shown while someone is logged in.</summary>
    public SceneObject? signOut;

    /// <summary>The entries section; put away while a panel covers the home (its scroll marker would show through).</summary>
    public SceneObject? entries;

    private bool _wasLoading;

    protected override void BeforeFirstFrame()
    {
        if (hub is null)
        {
            return;
        }
        var loggedIn = ProfileKeeper.Current.IsLoggedIn;
        hub.telaLogin?.SetActive(!loggedIn);
        hub.telaRegistro?.SetActive(false);
        hub.telaInstruct?.SetActive(loggedIn);
        hub.StartTask(hub.GetText());
        // Back from a video picked in the list: the list again, loaded afresh.
        if (ViewerReturn.Of(Engine).TakeCatalogueReturn())
        {
            OpenCatalogue();
        }
    }

    protected override void EveryFrame()
    {
        var covered = (hub?.telaRegistro?.ActiveSelf ?? false) || (cataloguePanel?.ActiveSelf ?? false);
        if (entries is not null && entries.ActiveSelf == covered)
        {
            entries.SetActive(!covered);
        }
        var loggedIn = ProfileKeeper.Current.IsLoggedIn;
        if (signOut is not null && signOut.ActiveSelf != loggedIn)
        {
            signOut.SetActive(loggedIn);
        }
        if (greeting is not null && hub?.telaInstruct is { ActiveSelf: true })
        {
            var profile = ProfileKeeper.Current;
            var text = profile.IsLoggedIn && profile.name.Length > 0
                ? UserTexts.Format("msg.home.hello", "Olá, {0}!", profile.name)
                : UserTexts.Of("msg.home.hello.plain", "Olá!");
            if (greeting.Text != text)
            {
                greeting.Text = text;
            }
        }
        if (hub is not null && cataloguePanel is { ActiveSelf: true })
        {
            var loading = hub.IsLoadingCatalogue;
            catalogueSpinner?.SetActive(loading);
            if (_wasLoading && !loading)
            {
                catalogueEmpty?.SetActive(VideoSelector.Of(Engine) is not { } selector || selector.videos.Count == 0);
            }
            _wasLoading = loading;
        }
    }

    public void OpenCatalogue()
    {
        if (hub is null || cataloguePanel is null)
        {
            return;
        }
        catalogueEmpty?.SetActive(false);
        cataloguePanel.SetActive(true);
        hub.LoadVRVideos();
        _wasLoading = hub.IsLoadingCatalogue;
    }

    public void CloseCatalogue() => cataloguePanel?.SetActive(false);

    public void OpenRegistration()
    {
        hub?.telaLogin?.SetActive(false);
        hub?.telaRegistro?.SetActive(true);
    }

    public void OpenLogin()
    {
        hub?.telaRegistro?.SetActive(false);
        hub?.telaLogin?.SetActive(true);
    }

    /// <summary>Leaves the home's login: the session ends on the server, the shared profile forgets the user and the login panel returns.</summary>
    public void SignOut()
    {
        ServerSignOut.Begin(Engine);
        ProfileKeeper.Current.Reset();
        if (DBProfile.HasData("users"))
        {
            DBProfile.GetData("users")!.Reset();
        }
        hub?.telaInstruct?.SetActive(false);
        hub?.telaLogin?.SetActive(true);
    }

    public void OpenAccount() => Navigation.Open(AccountScene.Name);

    /// <summary>The mini-game (shown by the content server's switch).</summary>
    public void OpenGame() => Navigation.Load(GameScene.Name, "Carregando", "Jogo");
}
