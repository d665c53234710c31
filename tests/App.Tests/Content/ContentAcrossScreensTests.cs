/*
 * Runs the whole app against the real back end to check that downloaded markers and their videos
 * survive a change of screen. Each test gets a fresh host, while the class fixture shares one back
 * end among them. A test logs in through the home's own widgets, which starts the synchronisation,
 * then loads other scenes and comes back. Progress is read from Downloader.instance, which goes on
 * working while the home is gone.
 */
using AppMenu;
using AppScenes;
using ARKIT;
using Connectivity;
using App360.Testing;
using Platform;

namespace App.Tests.Content;

/// <summary>
/// The marker content outlives the screens: the whole app against the real
/// back end, logged in as a user would, leaving the home and coming back.
/// </summary>
public sealed class ContentAcrossScreensTests : IClassFixture<ContentBackend>, IDisposable
{
    private readonly ContentBackend _backend;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The certificate and the address are set before the first scene loads, so they are in place
    /// before the home can make a request.
    /// </summary>
    public ContentAcrossScreensTests(ContentBackend backend)
    {
        _backend = backend;
        _host = new HeadlessHost();
        BackendClient.Of(_host.Engine).Trust(backend.Server.BaseAddress.Authority, backend.Server.CertificateSha256);
        ConnectivitySettings.Configure(backend.Server.AppsPrefix, backend.Server.AppFolder);
        SceneCatalogue.RegisterAll(_host.Engine);
        _host.Engine.Scenes.Load(MainScene.Name);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looks the object up at each call, because the home is built anew on every visit and a widget
    /// kept from before would belong to the old one.
    /// </summary>
    private T Named<T>(string name) where T : class => _host.Engine.FindNamed<T>(name);

    private string Status => Named<TextWidget>("DownloadText").Text;

    /// <summary>
    /// Returns once the synchronisation has started, not when it has finished, so a test can leave
    /// the home while it is running.
    /// </summary>
    private void LogIn()
    {
        ProfileManager.instance!.login_email!.Text = ContentBackend.ClientEmail;
        ProfileManager.instance.login_senha!.Text = _backend.ClientPassword;
        _host.Click(Named<ButtonWidget>("EntrarButton"));
        Assert.True(_host.RunUntil(() => Downloader.instance is { IsSynchronising: true }, 600), "the synchronisation did not start after the login");
    }

    private void Visit(string scene)
    {
        _host.Engine.Scenes.Load(scene);
        _host.Step(3);
    }

    /// <summary>Opens the camera, shows it the first marker of the list and runs until its video plays or a notice comes.</summary>
    private (VideoSurface Surface, bool Warned) ShowFirstMarker()
    {
        _host.Step(3);
        var tracker = _host.Engine.Find<MarkerTracker>(includeInactive: true)!;
        Assert.True(Named<ButtonWidget>("CameraButton").SceneObject.ActiveInHierarchy, "the home offers no camera");
        tracker.SceneObject.SetActive(true); // what the entry does
        _host.Step(2);
        var marker = tracker.Available()[0];
        var surface = tracker.target!.surface!;
        // A function, not a value: the pending notices must be looked at again on every frame of
        // the wait.
        var warned = () => WarningManager.instance.Pending.Any(w => w.warning == "Aviso: " + MarkerTarget.FetchFailed);
        tracker.Show(marker);
        // The result of the wait is ignored. If 900 frames pass with neither outcome, the caller
        // gets a surface that is not playing and no warning, and its own checks fail.
        _host.RunUntil(() => surface.IsPlaying || warned(), 900);
        return (surface, warned());
    }

    /// <summary>
    /// The name joins marker, area and user type with nothing between them, so this is only valid
    /// after the login and once the area is known.
    /// </summary>
    private string ClipOf(string marker) =>
        Path.Combine(_host.Engine.DataFolder, marker + GeoLocalization.instance!.myArea + ProfileManager.instance!.profile.userType + ".mp4");

    [Theory]
    [InlineData(AgendaScene.Name)]
    [InlineData(SettingsScene.Name)]
    public void After_another_screen_the_home_plays_each_markers_video_of_its_area_with_no_notice(string elsewhere)
    {
        LogIn();
        Assert.True(_host.RunUntil(() => Downloader.instance is { IsSynchronising: false }, 20_000));
        Assert.Equal(Downloader.Synced, Status);
        // Taken after the first synchronisation, to be compared once the second has run.
        var area = GeoLocalization.instance!.myArea;
        var clip = ClipOf("marca_praia");
        ((ClockVideoDecoder)_host.Engine.Services.Get<IVideoDecoder>()).Define(clip, 300, 30);

        Visit(elsewhere);
        Visit(MainScene.Name);
        // Synchronising again from the home built anew keeps the area the videos were chosen for.
        _host.Click(Named<ButtonWidget>("SincronizarLink"));
        Assert.True(_host.RunUntil(() => Downloader.instance is { IsSynchronising: false }, 20_000));
        var (surface, warned) = ShowFirstMarker();

        Assert.False(warned, "the marker's video could not be fetched");
        Assert.True(surface.IsPlaying, $"not playing {surface.Address} (clip {clip}): " + string.Join(" | ", _host.LogCapture.AllLines.TakeLast(6)));
        Assert.Equal(area, GeoLocalization.instance!.myArea);
        // The surface must play the file in the data folder, whose name carries the area, and not
        // some other address.
        Assert.Equal(clip, surface.Address);
    }

    [Fact]
    public void Leaving_the_home_during_the_first_synchronisation_still_brings_the_markers_in_that_run()
    {
        LogIn();
        Visit(AgendaScene.Name);
        Assert.True(_host.RunUntil(() => Downloader.instance is { IsSynchronising: false }, 20_000), "the synchronisation stopped with the home");
        // Done above zero rules out a run that ended without failures only because it fetched
        // nothing.
        Assert.True(Downloader.instance!.Progress.Failed == 0 && Downloader.instance.Progress.Done > 0);

        Visit(MainScene.Name);

        Assert.True(Named<ButtonWidget>("CameraButton").SceneObject.ActiveInHierarchy);
        // Compares the order too: ShowFirstMarker relies on "marca_praia" being first.
        Assert.Equal(["marca_praia", "marca_centro", "marca_parque"], _host.Engine.Find<MarkerTracker>(includeInactive: true)!.Available().Select(m => m.Name));
    }
}
