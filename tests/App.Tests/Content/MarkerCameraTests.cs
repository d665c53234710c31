/*
 * Drives the marker tracker from synchronised data through to the playing clip, with the back end
 * running and the decoder simulated. Synchronised builds a scene on this test's own data folder,
 * synchronises it and opens the camera; a test then shows a marker and follows it through the
 * surface, the transfers and the log lines. With downloadType.Single the clip is fetched when its
 * marker is shown. The back end is shared by the class, so a test changes its own scene and folder
 * but not the server.
 */
using AppMenu;
using AppScenes;
using ARKIT;
using Platform;

namespace App.Tests.Content;

/// <summary>The camera's stand-in tracker against the real back end's demo content (placeholder clips).</summary>
public sealed class MarkerCameraTests : IClassFixture<ContentBackend>, IDisposable
{
    private readonly ContentBackend _backend;
    /// <summary>
    /// xUnit makes a new instance for each test, so no test finds clips or version files fetched by
    /// another.
    /// </summary>
    private readonly string _appData = Path.Combine(Path.GetTempPath(), "app360-camera-" + Guid.NewGuid().ToString("N"));

    public MarkerCameraTests(ContentBackend backend) => _backend = backend;

    /// <summary>
    /// Runs after the test's using declaration has disposed the scene, so the folder is removed
    /// last.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_appData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Camera(SyncScene scene) : IDisposable
    {
        public SyncScene Scene { get; } = scene;

        public MarkerWorld.Parts World { get; } = MarkerWorld.Build();

        public MarkerTracker Tracker { get; private set; } = null!;

        public ClockVideoDecoder Decoder => (ClockVideoDecoder)Scene.Host.Engine.Services.Get<IVideoDecoder>();

        public VideoSurface Surface => World.Target.surface!;

        public int ErrorLines => Scene.Host.LogCapture.Lines(LogLevel.Error).Count(l => l == VideoController.ErrorLine);

        public bool SentAView => Scene.Host.LogCapture.AllLines.Any(l => l.Contains("views.php", StringComparison.Ordinal));

        /// <summary>
        /// The tracker gets its world, target and quiz before the world is switched on; the step
        /// then gives the new components their first frame before a test shows a marker.
        /// </summary>
        public Camera Open()
        {
            Tracker = (MarkerTracker)new SceneObject("CameraPanel").AddComponent(new MarkerTracker
            {
                world = World.Root, target = World.Target, quiz = World.Quiz,
            });
            World.Root.SetActive(true);
            Scene.Host.Step();
            return this;
        }

        public void Dispose() => Scene.Dispose();
    }

    private Camera Synchronised(ARManager.downloadType mode)
    {
        // The pin registers the server's certificate hash for its address, so it has to be in
        // place before Synchronise sends the first request.
        var scene = new SyncScene(_backend.Server.AppsPrefix, _backend.Server.AppFolder,
            h => h.Engine.Http.Pin(_backend.Server.BaseAddress.Authority, _backend.Server.CertificateSha256),
            _appData, mode);
        scene.Synchronise();
        return new Camera(scene).Open();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_marker_whose_video_is_missing_or_empty_has_it_fetched_and_then_plays(bool emptyFile)
    {
        using var camera = Synchronised(ARManager.downloadType.Single);
        var markers = camera.Tracker.Available();
        Assert.Equal(["marca_praia", "marca_centro", "marca_parque"], markers.Select(m => m.Name));
        Assert.Equal([0, 1, 2], markers.Select(m => m.Index));
        var file = Path.Combine(_appData, "marca_centro0cliente.mp4");
        Assert.False(File.Exists(file));
        if (emptyFile)
        {
            // A file of zero bytes must count as missing; if only its existence were checked, the
            // surface would be given an empty clip.
            File.WriteAllBytes(file, []);
        }
        // The clip is defined under the local path, because the file that gets downloaded is a
        // placeholder with no playable video.
        camera.Decoder.Define(file, 30, 15);

        camera.Tracker.Show(markers[1]);

        Assert.True(camera.Scene.Host.RunUntil(() => camera.Surface.IsPlaying, 600), string.Join(" | ", camera.Scene.Lines.TakeLast(5)));
        Assert.NotEqual(0, new FileInfo(file).Length);
        Assert.Equal(file, camera.Surface.Address);
        Assert.Equal(["videos/marca_centro0cliente.mp4"], camera.Scene.Transfers.Where(t => t.StartsWith("videos/", StringComparison.Ordinal)));
        // The fetched version is kept, so the next synchronisation leaves the file alone.
        var saved = XmlFile.Read<DatabaseManager.XMLVideosDatabase>(Path.Combine(_appData, DatabaseManager.VersionFileName));
        Assert.Equal(camera.Scene.Database.cloudDB.video[1].version, saved.video[1].version);
    }

    [Fact]
    public void A_marker_in_view_earns_the_marker_badge()
    {
        using var camera = Synchronised(ARManager.downloadType.Single);
        // As the app does at start (this fixture builds the home's parts without the app's start-up).
        Achievment.AchievementBook.Listen(camera.Scene.Host.Engine);
        var book = Achievment.AchievementBook.Of(camera.Scene.Host.Engine);
        Assert.False(book.Has(Achievment.Achievement.FirstMarker));

        camera.Tracker.Show(camera.Tracker.Available()[0]);

        // No frame runs between Show and this check, so the badge is given within the call.
        Assert.True(book.Has(Achievment.Achievement.FirstMarker));
    }

    [Fact]
    public void A_fetch_that_fails_shows_a_notice_and_plays_nothing()
    {
        using var camera = Synchronised(ARManager.downloadType.Single);
        // The back end has no clips for this type of user.
        global::Connectivity.ProfileManager.instance!.profile.userType = "visitante";
        var marker = camera.Tracker.Available()[0];

        camera.Tracker.Show(marker);

        Assert.True(camera.Scene.Host.RunUntil(() => WarningManager.instance.Pending.Any(w => w.warning == "Aviso: " + MarkerTarget.FetchFailed), 600),
            string.Join(" | ", camera.Scene.Lines.TakeLast(5)));
        // Thirty more frames give a late start of playback the chance to show up before the checks
        // that nothing plays.
        camera.Scene.Host.Step(30);
        Assert.False(camera.Surface.IsPlaying);
        Assert.Equal("", camera.Surface.Address);
        Assert.False(camera.SentAView);
    }

    [Fact]
    public void A_placeholder_clip_gives_one_error_line_and_no_view()
    {
        using var camera = Synchronised(ARManager.downloadType.Full);
        var marker = camera.Tracker.Available()[2];
        // The headless decoder knows no clip here: it fails as the placeholder file does.

        camera.Tracker.Show(marker);
        camera.Scene.Host.Step(120);

        // Exactly one line after 120 frames: a failed clip is reported once and not again with
        // every frame.
        Assert.Equal(1, camera.ErrorLines);
        Assert.False(camera.Surface.IsPlaying);
        Assert.False(camera.SentAView);
    }

    [Fact]
    public void The_back_key_looks_away_first_and_then_leaves_and_the_quiz_marker_comes_and_goes()
    {
        using var camera = Synchronised(ARManager.downloadType.Single);
        var left = 0;
        camera.Tracker.leave = () => left++;
        var quizVisuals = camera.World.Quiz.SceneObject.GetComponentsInChildren<Visual>(includeInactive: true);
        Assert.All(quizVisuals, v => Assert.False(v.IsEnabled));

        camera.Tracker.ShowQuiz();
        Assert.True(camera.Tracker.IsShowing);
        Assert.All(quizVisuals, v => Assert.True(v.IsEnabled));

        // The first press ends the viewing and does not call leave; the second, with nothing in
        // view, calls it once.
        camera.Scene.Host.PressKey(Key.Back);
        Assert.False(camera.Tracker.IsShowing);
        Assert.All(quizVisuals, v => Assert.False(v.IsEnabled));
        Assert.Equal(0, left);

        camera.Scene.Host.PressKey(Key.Back);
        Assert.Equal(1, left);
    }
}
