using App360.Testing;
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
            s.Register("Rita Passeio", email, Password);
            Step(s, "01-registered");
            s.LogIn(email, Password);
            s.Until(() => UIManager.instance!.telaInstruct!.ActiveSelf, "the instructions after logging in");
            Step(s, "02-logged-in");

            // The synchronisation that follows the login.
            var status = s.Engine.FindNamed<TextWidget>("DownloadText");
            s.Until(() => status.Text == Downloader.Synced, "the markers synchronised", 3600);
            Step(s, "03-synchronised");

            // The marker camera: a marker's video plays and its view reaches the back end; then the marker quiz.
            s.Click(s.Engine.FindNamed<ButtonWidget>("CameraButton"));
            s.Until(() => s.Engine.FindNamed<RawImageWidget>("CameraView").SceneObject.ActiveInHierarchy, "the camera screen");
            s.Frames(10); // the list of markers is laid out
            var viewsBefore = s.Log.AllLines.Count(l => l.Contains("views.php", StringComparison.Ordinal));
            s.Click(s.Engine.FindNamed<ButtonWidget>("Marker_marca_praia"));
            var markerVideo = s.Engine.FindObject("MarkerVideo", includeInactive: true)!.GetComponent<VideoSurface>()!;
            s.Until(() => markerVideo.IsPlaying && markerVideo.Frame > 3, "the marker's video playing", 1200);
            s.Until(() => s.Log.AllLines.Count(l => l.Contains("views.php", StringComparison.Ordinal)) > viewsBefore && Connectivity.Connectivity.isDone,
                "the view logged on the back end");
            Assert.Equal("success", Connectivity.Connectivity.serverLastResponse.Trim());
            Step(s, "04-marker-video");
            s.Key("Escape"); // looks away
            s.Click(s.Engine.FindNamed<ButtonWidget>("Marker_Quiz"));
            var question = s.Engine.FindNamed<ButtonWidget>("ConfirmButton").SceneObject.Parent!;
            s.Until(() => question.ActiveInHierarchy, "the marker quiz's question after its intro", 1800);
            foreach (var option in new[] { "Option0", "Option1", "Option2" })
            {
                s.Click(s.Engine.FindNamed<ButtonWidget>(option));
            }
            Step(s, "05-marker-quiz");
            s.Click(s.Engine.FindNamed<ButtonWidget>("ConfirmButton"));
            s.Until(() => s.Log.AllLines.Contains("Acertou"), "the quiz's right answer");
            s.Key("Escape"); // looks away
            s.Key("Escape"); // leaves the camera
            s.Until(() => !s.Engine.FindNamed<RawImageWidget>("CameraView").SceneObject.ActiveInHierarchy, "the home again");

            // The 360 view: pick the first video, turn, two eyes, back.
            s.Click(s.Engine.FindNamed<ButtonWidget>("VideosButton"));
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
            s.Click(s.Engine.FindNamed<ButtonWidget>("OculosButton"));
            s.Until(() => s.Engine.Screen.HeadMounted, "head-mounted viewing");
            s.Frames(5);
            Step(s, "07-head-mounted");
            s.Key("Escape"); // leaves two-eye viewing, not yet the viewer
            s.Until(() => !s.Engine.Screen.HeadMounted && s.Engine.Scenes.Active.Name == ViewerScene.Name, "one view again");
            BackHome(s);
            Assert.False(s.Engine.Screen.HeadMounted);
            // Back from a video picked in the list: the "Vídeos 360" list again; its back closes it.
            var catalogue = s.Engine.Find<HomeScreen>()!.cataloguePanel!;
            Assert.True(catalogue.ActiveSelf, "the catalogue list after the viewer");
            s.Key("Escape");
            s.Until(() => !catalogue.ActiveSelf, "the catalogue closed");

            // The mini-game until a collision.
            s.Click(s.Engine.FindNamed<ButtonWidget>("ObterMarcasButton"));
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
            s.Click(s.Engine.FindNamed<ToggleWidget>("LanguageChoiceOption1"));
            s.Until(() => Title(s) == "Settings", "the English title");
            Step(s, "11-english");
            s.Engine.FindObject("SettingsList")!.GetComponent<ScrollViewWidget>()!.VerticalNormalizedPosition = 0f;
            s.Frames(2);
            var opener = new RecordingAddressOpener { Answer = true };
            s.Engine.Services.Set<IAddressOpener>(opener);
            s.Click(s.Engine.FindNamed<ButtonWidget>("ScreenshotButton"));
            s.Until(() => opener.Opened.Count > 0, "the screenshot saved and its folder opened", 600);
            Assert.True(File.Exists(Path.Combine(s.DataFolder, $"screenshot_{s.Engine.Screen.Width}x{s.Engine.Screen.Height}.jpg")));
            s.Engine.FindObject("SettingsList")!.GetComponent<ScrollViewWidget>()!.VerticalNormalizedPosition = 1f;
            s.Frames(2);
            s.Click(s.Engine.FindNamed<ToggleWidget>("LanguageChoiceOption0"));
            s.Until(() => Title(s) == "Configurações", "the Portuguese title again");
            BackHome(s);

            // Log out.
            var signOut = s.Engine.FindNamed<ButtonWidget>("SairButton");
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
        var button = s.Engine.FindNamed<ButtonWidget>(tile);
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
}
