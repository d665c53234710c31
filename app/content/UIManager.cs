using System.Collections;
using ARKIT;
using Connectivity;
using Platform;

namespace AppContent;

/// <summary>
/// The home hub: holds the home screen's panels, surfaces, texts and list,
/// offers the actions its controls are bound to, reads the mini-game switch
/// and loads the 360-degree catalogue from the content server. Other modules
/// reach the home screen through its shared instance.
/// </summary>
public sealed partial class UIManager : Component
{
    /// <summary>The shared instance; set before the component's first frame.</summary>
    public static UIManager? instance
    {
        get => SharedInstance.Remembered<UIManager>();
        set => SharedInstance.Remembered<UIManager>() = value;
    }

    /// <summary><paramref name="engine"/>'s shared instance, as <see cref="instance"/> gives the current engine's (set before the home hub's first frame).</summary>
    public static UIManager? Of(Engine engine) => SharedInstance.Remembered<UIManager>(engine);

    public SceneObject? loading;

    public SceneObject? telaLogin;

    public SceneObject? telaRegistro;

    public SceneObject? telaInstruct;

    /// <summary>Content-sync status text ("Sincronizando marcas...").</summary>
    public TextWidget? downloadText;

    /// <summary>The mini-game switch as last read.</summary>
    public string minigameONOFF = "0";

    /// <summary>Shown or hidden by the mini-game switch.</summary>
    public ButtonWidget? obterMarcas;

    /// <summary>Video length in seconds, shared with the bonus stars.</summary>
    public float Vlenght;

    public bool VideoPlaying;

    public int starsBonus;

    public int apeareanceIcon;

    /// <summary>Parent of the catalogue entries.</summary>
    public Transform? videoItemRoot;

    protected override void Created()
    {
        var screen = Engine.Screen;
        if (screen.HeadMounted)
        {
            screen.HeadMounted = false;
        }
        if (screen.Orientation == ScreenOrientation.LandscapeLeft)
        {
            screen.Orientation = ScreenOrientation.Portrait;
        }
    }

    protected override void BeforeFirstFrame()
    {
        instance = this;
        Engine.Screen.Orientation = ScreenOrientation.Portrait;
        Listen(true); // once, however often the hub is enabled again
    }

    protected override void Destroyed() => Listen(false);

    private void Listen(bool on)
    {
        var accounts = AccountEvents.Of(Engine);
        var status = ContentStatus.Of(Engine);
        accounts.LoggedIn -= ShowInstructions;
        accounts.Registered -= ShowLogin;
        status.StatusText -= ShowStatus;
        status.Loading -= ShowLoading;
        if (on)
        {
            accounts.LoggedIn += ShowInstructions;
            accounts.Registered += ShowLogin;
            status.StatusText += ShowStatus;
            status.Loading += ShowLoading;
        }
    }

    // The layers below report through engine events; only the shared instance acts on them, as when
    // they reached it directly.
    private void ShowInstructions()
    {
        if (instance == this)
        {
            telaLogin?.SetActive(false);
            telaInstruct?.SetActive(true);
        }
    }

    private void ShowLogin()
    {
        if (instance == this)
        {
            telaRegistro?.SetActive(false);
            telaLogin?.SetActive(true);
        }
    }

    private void ShowStatus(string text)
    {
        if (instance == this && downloadText is { } label)
        {
            label.Text = text;
        }
    }

    private void ShowLoading(bool on)
    {
        if (instance == this)
        {
            loading?.SetActive(on);
        }
    }

    public void SetPortrait() => Engine.Screen.Orientation = ScreenOrientation.Portrait;

    public void SetLandscape() => Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;

    public void OpenURL(string url) => Engine.Services.Get<IAddressOpener>().Open(url);

    public void Call(string url) => OpenURL("tel://" + url);

    public void Reestart() => Engine.Scenes.Load(VideoSelector.HomeScene);

    public void LoadScene(string scene) => Engine.Scenes.Load(scene);

    /// <summary>Reads the mini-game switch from the content server.</summary>
    public IEnumerator GetText()
    {
        using var request = BackendClient.Of(Engine).GetContent("/flags.php?action=get&name=minigame");
        yield return request;
        // An error status is an answer too (its body is read); only a failure without one ends here.
        if (request is { IsNetworkError: true, Error: { } error })
        {
            Log.Info(error);
            yield break;
        }
        var reply = request.Text;
        Log.Info("MiniGame = " + reply);
        minigameONOFF = reply;
        if (obterMarcas is null)
        {
            yield break;
        }
        if (reply.Contains('1'))
        {
            obterMarcas.SceneObject.SetActive(true);
        }
        else if (reply.Contains('0'))
        {
            obterMarcas.SceneObject.SetActive(false);
        }
    }

    /// <summary>The content server's address of a script path ("/vrvideos.php?..."); the engine's client says where.</summary>
    internal string ContentAddress(string path) => BackendClient.Of(Engine).ContentAddress(path);
}
