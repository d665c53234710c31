using System.Numerics;
using AppContent;
using AppLanguage;
using AppScenes;
using ARKIT;
using Connectivity;
using Engagement;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The whole app as a user meets it, in one real window against the embedded
/// back end: register, log in, the synchronisation, a marker's video with its
/// view logged and the marker quiz, the 360 view turned and
/// split in two eyes, the mini-game to a collision, the badges and the
/// agenda, the language switched, a screenshot, and logging out. Every step
/// waits for what the user would see, bounded by frames, and leaves a
/// screenshot named after it.
/// </summary>
public sealed class WalkthroughWindowTests
{
    private const string Password = "passeio-123";

    [XvfbFact]
    public void A_user_goes_through_every_feature_of_the_app()
    {
        using var s = WindowSession.Start(MainScene.Name);
        var email = "passeio." + Guid.NewGuid().ToString("N")[..8] + "@exemplo.com.br";
        var accounts = ProfileManager.instance!;
        try
        {
            // Register and log in on the home.
            s.Click(Named<ButtonWidget>(s, "CriarContaLink"));
            s.Fill(accounts.ui_name!, "Rita Passeio");
            s.Fill(accounts.ui_email!, email);
            s.Fill(accounts.ui_password!, Password);
            s.Fill(accounts.ui_passwordCheck!, Password);
            s.Click(Named<ButtonWidget>(s, "CadastrarButton"));
            s.Until(() => UIManager.instance!.telaLogin!.ActiveSelf, "the login after registering");
            Step(s, "01-registered");
            s.Fill(accounts.login_email!, email);
            s.Fill(accounts.login_senha!, Password);
            s.Click(Named<ButtonWidget>(s, "EntrarButton"));
            s.Until(() => UIManager.instance!.telaInstruct!.ActiveSelf, "the instructions after logging in");
            Step(s, "02-logged-in");

            // The synchronisation that follows the login.
            var status = Named<TextWidget>(s, "DownloadText");
            s.Until(() => status.Text == Downloader.Synced, "the markers synchronised", 3600);
            Step(s, "03-synchronised");

            // The marker camera: a marker's video plays and its view reaches the back end; then the marker quiz.
            s.Click(Named<ButtonWidget>(s, "CameraButton"));
            s.Until(() => Named<RawImageWidget>(s, "CameraView").SceneObject.ActiveInHierarchy, "the camera screen");
            s.Frames(10); // the list of markers is laid out
            var viewsBefore = s.Log.AllLines.Count(l => l.Contains("views.php", StringComparison.Ordinal));
            s.Click(Named<ButtonWidget>(s, "Marker_marca_praia"));
            var markerVideo = s.Engine.FindObject("MarkerVideo", includeInactive: true)!.GetComponent<VideoSurface>()!;
            s.Until(() => markerVideo.IsPlaying && markerVideo.Frame > 3, "the marker's video playing", 1200);
            s.Until(() => s.Log.AllLines.Count(l => l.Contains("views.php", StringComparison.Ordinal)) > viewsBefore && Connectivity.Connectivity.isDone,
                "the view logged on the back end");
            Assert.Equal("success", Connectivity.Connectivity.serverLastResponse.Trim());
            Step(s, "04-marker-video");
            s.Key("Escape"); // looks away
            s.Click(Named<ButtonWidget>(s, "Marker_Quiz"));
            var question = Named<ButtonWidget>(s, "ConfirmButton").SceneObject.Parent!;
            s.Until(() => question.ActiveInHierarchy, "the marker quiz's question after its intro", 1800);
            foreach (var option in new[] { "Option0", "Option1", "Option2" })
            {
                s.Click(Named<ButtonWidget>(s, option));
            }
            Step(s, "05-marker-quiz");
            s.Click(Named<ButtonWidget>(s, "ConfirmButton"));
            s.Until(() => s.Log.AllLines.Contains("Acertou"), "the quiz's right answer");
            s.Key("Escape"); // looks away
            s.Key("Escape"); // leaves the camera
            s.Until(() => !Named<RawImageWidget>(s, "CameraView").SceneObject.ActiveInHierarchy, "the home again");

            // The 360 view: pick the first video, turn, two eyes, back.
            s.Click(Named<ButtonWidget>(s, "VideosButton"));
            s.Until(() => UIManager.instance!.videoItemRoot!.SceneObject.Children.Count(c => !c.IsDestroyed) == 3, "the catalogue");
            s.Frames(3);
            s.Click(UIManager.instance!.videoItemRoot!.SceneObject.Children.First(c => !c.IsDestroyed).GetComponent<VideoItem>()!);
            s.Until(() => s.Engine.Scenes.Active.Name == ViewerScene.Name && s.Engine.FindObject("SceneChanger") is null, "the viewer");
            var surface = s.Engine.FindObject("ViewerSurface")!.GetComponent<VideoSurface>()!;
            s.Until(() => surface.IsPlaying && surface.Frame > 2, "the 360 clip playing", 1800);
            var look = s.Engine.FindObject("ViewerCamera")!.GetComponent<LookAround>()!;
            s.Drag(new Vector2(450, 420), new Vector2(250, 420));
            Assert.True(look.yaw > 10f, "the view turned: yaw " + look.yaw);
            Step(s, "06-viewer-turned");
            s.Click(Named<ButtonWidget>(s, "OculosButton"));
            s.Until(() => s.Engine.Screen.HeadMounted, "head-mounted viewing");
            s.Frames(5);
            Step(s, "07-head-mounted");
            BackHome(s);
            Assert.False(s.Engine.Screen.HeadMounted);

            // The mini-game until a collision.
            s.Click(Named<ButtonWidget>(s, "ObterMarcasButton"));
            s.Until(() => s.Engine.Scenes.Active.Name == GameScene.Name && s.Engine.FindObject("SceneChanger") is null, "the game");
            var player = s.Engine.FindObject("Player")!.GetComponent<FlappyController>()!;
            s.Until(() => player.isDead, "a collision in the game", 60 * 30);
            s.Frames(2);
            Assert.True(s.Engine.Preferences.HasKey("HighScore"));
            Step(s, "08-game-collision");
            BackHome(s);

            // The badges and the agenda.
            Open(s, "ConquistasEntry", "Badges");
            s.Frames(60);
            Step(s, "09-badges");
            BackHome(s);
            Open(s, "AgendaEntry", "Agenda");
            Step(s, "10-agenda");
            BackHome(s);

            // Settings: English labels, then a screenshot, then Portuguese again.
            Open(s, "SettingsEntry", SettingsScene.Name);
            s.Click(Named<ToggleWidget>(s, "LanguageChoiceOption1"));
            s.Until(() => Title(s) == "Settings", "the English title");
            Step(s, "11-english");
            s.Engine.FindObject("SettingsList")!.GetComponent<ScrollViewWidget>()!.VerticalNormalizedPosition = 0f;
            s.Frames(2);
            var opener = new RecordingAddressOpener { Answer = true };
            s.Engine.Services.Set<IAddressOpener>(opener);
            s.Click(Named<ButtonWidget>(s, "ScreenshotButton"));
            s.Until(() => opener.Opened.Count > 0, "the screenshot saved and its folder opened", 600);
            Assert.True(File.Exists(Path.Combine(s.DataFolder, $"screenshot_{s.Engine.Screen.Width}x{s.Engine.Screen.Height}.jpg")));
            s.Engine.FindObject("SettingsList")!.GetComponent<ScrollViewWidget>()!.VerticalNormalizedPosition = 1f;
            s.Frames(2);
            s.Click(Named<ToggleWidget>(s, "LanguageChoiceOption0"));
            s.Until(() => Title(s) == "Configurações", "the Portuguese title again");
            BackHome(s);

            // Log out.
            var signOut = Named<ButtonWidget>(s, "SairButton");
            ScrollIntoView(s, signOut);
            s.Click(signOut);
            s.Until(() => UIManager.instance!.telaLogin!.ActiveSelf && !accounts.profile.IsLoggedIn, "logged out");
            Step(s, "12-logged-out");
        }
        catch
        {
            File.WriteAllLines("/tmp/walk-debug.log", s.Log.AllLines);
            throw;
        }
        finally
        {
            LanguageSwitch.Apply(0);
        }
    }

    private static void Step(WindowSession s, string name) => s.Screenshot("walkthrough-" + name);

    private static string Title(WindowSession s) =>
        s.Engine.FindObject("TitleBar")!.FindChild("Title")!.GetComponent<TextWidget>()!.Text;

    /// <summary>Opens a home tile's screen: scrolled into view, clicked, and the loading screen gone.</summary>
    private static void Open(WindowSession s, string tile, string scene)
    {
        var button = Named<ButtonWidget>(s, tile);
        ScrollIntoView(s, button);
        s.Click(button);
        s.Until(() => s.Engine.Scenes.Active.Name == scene && s.Engine.FindObject("SceneChanger") is null, "the screen " + scene);
        s.Frames(10);
    }

    /// <summary>The back key, and the home again.</summary>
    private static void BackHome(WindowSession s)
    {
        s.Key("Escape");
        s.Until(() => s.Engine.Scenes.Active.Name == MainScene.Name && s.Engine.FindObject("SceneChanger") is null && UIManager.instance is { IsDestroyed: false },
            "the home again", 1200);
        s.Frames(10);
    }

    private static void ScrollIntoView(WindowSession s, Component widget)
    {
        HeadlessHostWidgetExtensions.ScrollIntoView(s.Engine, widget);
        s.Frames(1);
    }

    private static T Named<T>(WindowSession s, string name) where T : class =>
        s.Engine.FindObject(name, includeInactive: true)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name + " with a " + typeof(T).Name);
}
