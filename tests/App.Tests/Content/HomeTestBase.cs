using App360.Testing;
using App.Tests.Connectivity;
using AppContent;
using AppScenes;
using ARKIT;
using Connectivity;
using Platform;

namespace App.Tests.Content;

/// <summary>
/// The app's build list on a headless host whose back end and content
/// server is the recording server; the shared instances of the home and the
/// viewer start empty with the engine.
/// </summary>
public abstract class HomeTestBase : BackendTestBase
{
    private protected HomeTestBase(bool settles = true)
        : base(settles)
    {
        ConnectivitySettings.Configure(Server.BaseAddress, AppFolder);
        SceneCatalogue.RegisterAll(Host.Engine);
        Server.Answer = Route;
    }

    /// <summary>Replies by script: the switch, the catalogue, the users script.</summary>
    internal string Flag { get; set; } = "0";

    internal string Catalogue { get; set; } = "[]";

    internal string Users { get; set; } = "";

    private string Route(string target) =>
        target.Contains("/flags.php", StringComparison.Ordinal) ? Flag
        : target.Contains("/vrvideos.php", StringComparison.Ordinal) ? Catalogue
        : target.Contains("/users.php", StringComparison.Ordinal) ? Users
        : "";

    internal static string CatalogueOf(params string[] ids) =>
        "[" + string.Join(",", ids.Select((id, i) =>
            $"{{\"name\":\"Vídeo {i}\",\"video_id\":\"{id}\",\"date\":\"2024-0{i + 1}-01\",\"duration\":\"0:0{i + 1}\"}}")) + "]";

    internal UIManager Hub => UIManager.instance!;

    internal HomeScreen Screen => Host.Engine.Find<HomeScreen>()!;

    /// <summary>Loads the home and runs until its switch request is answered.</summary>
    internal void OpenHome()
    {
        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step();
        Assert.True(Host.RunUntil(() => Server.Targets.Any(t => t.Contains("flags.php", StringComparison.Ordinal)) && !Host.Engine.HasPendingBackgroundWork, 300));
        Host.Step(2);
    }

    /// <summary>
    /// One marker ("marca_praia", version 1) recorded as synchronised, its picture on disk or not; then the home
    /// opened and Ana logged in, run until the synchronisation is done.
    /// </summary>
    internal void LogInWithOneMarkerHeld(bool pictureOnDisk)
    {
        var folder = Host.Engine.DataFolder;
        var held = new DatabaseManager.XMLVideosDatabase();
        held.data.Add(new DatabaseManager.DataVersion { name = "marca_praia", version = "1" });
        held.video.Add(new DatabaseManager.VideoVersion { name = "marca_praia", version = "1" });
        XmlFile.Write(Path.Combine(folder, DatabaseManager.VersionFileName), held);
        if (pictureOnDisk)
        {
            File.WriteAllText(Path.Combine(folder, "marca_praia.dat"), "marca");
        }
        OpenHome();
        Users = "{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\",\"type\":\"cliente\"}";
        ProfileManager.instance!.login_email!.Text = "ana@x.com";
        ProfileManager.instance.login_senha!.Text = "Se#gredo";
        Host.Click(Named<ButtonWidget>("EntrarButton"));
        Assert.True(Host.RunUntil(() => Downloader.instance is { HasSynchronised: true }, 600));
    }

    internal T Named<T>(string name) where T : class => Host.Engine.FindNamed<T>(name);

    internal List<VideoItem> Entries() =>
        Hub.videoItemRoot!.SceneObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<VideoItem>()!).ToList();

    /// <summary>Opens the catalogue panel (which loads the catalogue) and runs until it is loaded.</summary>
    internal void ShowCatalogue()
    {
        Screen.OpenCatalogue();
        Assert.True(Host.RunUntil(() => !Hub.IsLoadingCatalogue, 300));
        Host.Step(2);
    }
}
