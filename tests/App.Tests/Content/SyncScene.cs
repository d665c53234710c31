using AppContent;
using ARKIT;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Content;

/// <summary>
/// What the home scene holds for a synchronisation: the content settings,
/// the version database, the downloader, the geolocation, the logged-in
/// user and the status text, on a headless host pointed at a server.
/// </summary>
internal sealed class SyncScene : IDisposable
{
    public SyncScene(string appsPrefix, string appFolder, Action<HeadlessHost>? trust = null, string? dataFolder = null,
        ARManager.downloadType mode = ARManager.downloadType.Full, float latitude = -23.55f, float longitude = -46.63f,
        bool settles = true)
    {
        Host = new HeadlessHost(dataFolder) { SettlesBackgroundWork = settles, UnsettledFrameTime = UnsettledTestFrames.Time };
        trust?.Invoke(Host);
        ConnectivityService.FTPprefix = appsPrefix;
        ConnectivityService.FTPAdress = appFolder + "/";
        var root = new SceneObject("Conteudo");
        Settings = (ARManager)root.AddComponent(new ARManager { baseURL = appsPrefix, appName = appFolder, downloadMode = mode });
        Database = root.AddComponent<DatabaseManager>();
        Downloader = root.AddComponent<Downloader>();
        Geo = (GeoLocalization)root.AddComponent(new GeoLocalization { useRealGPS = false, fakeGPS = new FakeGPS { latitude = latitude, longitude = longitude } });
        var profiles = root.AddComponent<ProfileManager>();
        ProfileManager.instance!.profile.id = 1;
        ProfileManager.instance.profile.userType = "cliente";
        Status = new SceneObject("Status").AddComponent<TextWidget>();
        var home = new SceneObject("Home").AddComponent<UIManager>();
        home.downloadText = Status;
        Host.Step();
        _ = profiles;
    }

    public HeadlessHost Host { get; }

    public ARManager Settings { get; }

    public DatabaseManager Database { get; }

    public Downloader Downloader { get; }

    public GeoLocalization Geo { get; }

    public TextWidget Status { get; }

    public string Folder => Host.Engine.DataFolder;

    public List<string> Lines => Host.LogCapture.Lines(LogLevel.Info).ToList();

    /// <summary>The content addresses fetched, in order, as "data/x", "xml/x" or "videos/x".</summary>
    public List<string> Transfers => Lines
        .Select(l => l.StartsWith("Downloading video: ", StringComparison.Ordinal) ? l["Downloading video: ".Length..] : l)
        .Where(l => l.Contains("/data/", StringComparison.Ordinal) || l.Contains("/xml/", StringComparison.Ordinal) || l.Contains("/videos/", StringComparison.Ordinal))
        .Where(l => l.StartsWith("http", StringComparison.Ordinal))
        .Select(l => l[(l.LastIndexOf('/', l.LastIndexOf('/') - 1) + 1)..])
        .ToList();

    /// <summary>Starts the synchronisation as the home does after a login and runs it to its end.</summary>
    public void Synchronise()
    {
        Geo.InitializeGPS();
        Assert.True(Host.RunUntil(() => Downloader.IsSynchronising, 600), "the synchronisation did not start");
        Assert.True(Host.RunUntil(() => !Downloader.IsSynchronising, 6000), "the synchronisation did not end");
        Host.Advance(2.5); // the delayed save
    }

    public void Dispose() => Host.Dispose();
}
