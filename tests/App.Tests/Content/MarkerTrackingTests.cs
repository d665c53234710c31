/*
 * Runs the camera screen's marker tracker on content synchronised from the demo back end, with
 * camera, tracker, footage maker and notice board replaced by scripted ones. Synchronised
 * downloads the content, defines the clips and opens a Screen, which registers the replacements
 * before its panel becomes active. A test then edits ScriptedTracker.InView and steps the host:
 * each camera picture goes from the feed to the tracker, and the names it reports decide what is
 * shown. Results are read from the video surface, the marker world, the notices and the log.
 */
using Connectivity;
using AppScenes;
using ARKIT;
using Platform;

namespace App.Tests.Content;

/// <summary>
/// The camera screen's tracker handling what a tracker reports, against the
/// real back end's demo content: a camera of pictures (the tracker here is
/// scripted: which markers it reports is the test's to say), found and lost
/// markers, the grace of a moment out of view, one video at a time, a
/// camera that stops, an unreadable picture.
/// </summary>
public sealed class MarkerTrackingTests : IClassFixture<ContentBackend>, IDisposable
{
    private const string CameraSource = "/dev/video0";
    private const string FootageSource = "demo-footage.mp4";

    /// <summary>
    /// The back end is shared by the tests of this class, whereas the data folder below is new for
    /// each test, because the runner builds a new instance every time.
    /// </summary>
    private readonly ContentBackend _backend;
    private readonly string _appData = Path.Combine(Path.GetTempPath(), "app360-tracking-" + Guid.NewGuid().ToString("N"));

    public MarkerTrackingTests(ContentBackend backend) => _backend = backend;

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up cannot fail a test for that reason.
        try
        {
            Directory.Delete(_appData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Reports the markers the test puts in view, for every picture it is given; refuses pictures that are not PNG or JPEG files.</summary>
    private sealed class ScriptedTracker : IMarkerTracker, IMarkerTrackerFactory
    {
        public List<string> Targets { get; } = new();

        /// <summary>
        /// Tests edit this list between frames; a name stays in view until it is removed.
        /// </summary>
        public List<string> InView { get; } = new();

        public int Frames { get; private set; }

        /// <summary>
        /// Hands out this same object every time, so the test keeps hold of the tracker in use.
        /// Targets are cleared so that a panel opened again does not list them twice.
        /// </summary>
        public IMarkerTracker Create(TrackerSettings settings)
        {
            Targets.Clear();
            return this;
        }

        public bool AddTarget(string name, byte[] encodedPicture, float printedWidthMetres, out string? error)
        {
            // Looks only at the first two bytes: 0x89 and 'P' for PNG, 0xFF and 0xD8 for JPEG. The
            // length test comes first so that short data is refused rather than read past its end.
            // The text "not a picture" starts with 'n' and is refused.
            var picture = encodedPicture.Length > 3 && ((encodedPicture[0] == 0x89 && encodedPicture[1] == (byte)'P') || (encodedPicture[0] == 0xFF && encodedPicture[1] == 0xD8));
            error = picture ? null : "not a picture";
            if (picture)
            {
                Targets.Add(name);
            }
            return picture;
        }

        public void ClearTargets() => Targets.Clear();

        public IReadOnlyList<TrackedMarker> Process(CameraFrame frame)
        {
            Frames++;
            // Every name gets the same fixed outline, since these tests are about which markers
            // are seen, not where. ToList takes a snapshot, so later edits to InView do not change
            // a result already returned.
            return InView.Select(n => new TrackedMarker(n, [100, 100, 500, 110, 490, 380, 110, 370], null)).ToList();
        }

        /// <summary>
        /// Does nothing, because the same object is handed out again when the panel reopens.
        /// </summary>
        public void Dispose()
        {
        }
    }

    private sealed class NoticesSeen : INoticeBoard
    {
        public List<string> Shown { get; } = new();

        /// <summary>
        /// Keeps the text only, in the order shown; signs are dropped, so they cannot disturb the
        /// notice count.
        /// </summary>
        public void DisplayWarning(string warning, float seconds) => Shown.Add(warning);

        public void DisplaySign(string sign, float seconds) { }
    }

    private sealed class FixedFootage(string source) : IFootageMaker
    {
        public int Made { get; private set; }

        public Task<FootageResult> MakeAsync(IReadOnlyList<byte[]> pictures, string folder, CancellationToken cancel)
        {
            Made++;
            // The task is already complete, so the footage is available without waiting. With no
            // pictures the source is null and only the error text remains.
            return Task.FromResult(new FootageResult(pictures.Count > 0 ? source : null, "no pictures"));
        }
    }

    private sealed class Screen : IDisposable
    {
        public Screen(SyncScene scene)
        {
            Scene = scene;
            var services = scene.Host.Engine.Services;
            var picture = Picture.FromPixels("frame", 64, 48, new byte[64 * 48 * 4]);
            // Both sources are known to the opener from the start; a path not added here acts as a
            // missing camera.
            Cameras.Add(CameraSource, [picture]);
            Cameras.Add(FootageSource, [picture]);
            services.Set<ICameraOpener>(Cameras);
            services.Set<IMarkerTrackerFactory>(Tracker);
            services.Set<IFootageMaker>(Footage);
            // Names the camera the feed should open; a test can replace this choice while the
            // panel is inactive.
            services.Set(new CameraChoice(CameraSource));
            services.Set<INoticeBoard>(Board);
            World = MarkerWorld.Build();
        }

        public SyncScene Scene { get; }

        public HeadlessHost Host => Scene.Host;

        public PictureCameraOpener Cameras { get; } = new();

        public ScriptedTracker Tracker { get; } = new();

        public FixedFootage Footage { get; } = new(FootageSource);

        public MarkerWorld.Parts World { get; }

        public MarkerTracker Markers { get; private set; } = null!;

        public CameraFeed Feed { get; private set; } = null!;

        public SceneObject Panel { get; private set; } = null!;

        public VideoSurface Surface => World.Target.surface!;

        public ClockVideoDecoder Decoder => (ClockVideoDecoder)Host.Engine.Services.Get<IVideoDecoder>();

        /// <summary>View requests sent (the transport logs each address it sends once in full).</summary>
        public int Views => Host.LogCapture.AllLines.Count(l => l.Contains("Linha Completa", StringComparison.Ordinal) && l.Contains("views.php", StringComparison.Ordinal));

        public NoticesSeen Board { get; } = new();

        /// <summary>Camera notices shown.</summary>
        public int Notices => Board.Shown.Count(w => w == CameraFeed.Unavailable);

        public Screen Open()
        {
            Panel = new SceneObject("CameraPanel");
            // The panel stays inactive while it is put together, so the feed and tracker start
            // only once every field, including the feed reference, is set. The step after
            // activation runs their first frame.
            Panel.SetActive(false);
            Feed = Panel.AddComponent<CameraFeed>();
            Markers = (MarkerTracker)Panel.AddComponent(new MarkerTracker
            {
                world = World.Root, target = World.Target, quiz = World.Quiz, feed = Feed, worldCamera = World.Camera,
                quizPicture = Host.Engine.Resources.Load<Picture>(MarkerWorld.QuizPicture),
            });
            Panel.SetActive(true);
            Host.Step();
            return this;
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The order matters: the content is downloaded first, then the replacements are registered and
    /// the clips defined, and only then does the panel open and read its markers.
    /// </summary>
    private Screen Synchronised()
    {
        var scene = new SyncScene(_backend.Server.AppsPrefix, _backend.Server.AppFolder,
            h => h.Engine.Http.Pin(_backend.Server.BaseAddress.Authority, _backend.Server.CertificateSha256),
            _appData, ARManager.downloadType.Full);
        scene.Synchronise();
        var screen = new Screen(scene);
        foreach (var name in new[] { "marca_praia", "marca_centro", "marca_parque" })
        {
            // The key is the full path of the downloaded clip, for example "marca_praia" +
            // "0cliente.mp4" inside the data folder.
            screen.Decoder.Define(Path.Combine(_appData, name + "0cliente.mp4"), 300, 30);
        }
        return screen.Open();
    }

    [Fact]
    public void Every_synchronised_picture_and_the_quiz_marker_are_targets_and_an_unreadable_picture_is_skipped_with_a_warning()
    {
        var scene = new SyncScene(_backend.Server.AppsPrefix, _backend.Server.AppFolder,
            h => h.Engine.Http.Pin(_backend.Server.BaseAddress.Authority, _backend.Server.CertificateSha256), _appData);
        scene.Synchronise();
        // Spoiled after the synchronisation, which would otherwise supply the good picture, and
        // before Open, which hands the pictures to the tracker.
        File.WriteAllText(Path.Combine(_appData, "marca_centro.dat"), "not a picture");
        using var screen = new Screen(scene).Open();

        // The unreadable picture costs only its own target; those after it are still added, and
        // the quiz marker comes last.
        Assert.Equal(["marca_praia", "marca_parque", MarkerTracker.QuizTarget], screen.Tracker.Targets);
        Assert.Contains(screen.Host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("marca_centro", StringComparison.Ordinal));
        Assert.True(screen.Host.RunUntil(() => screen.Tracker.Frames > 2, 60), "the camera's pictures did not reach the tracker");
        Assert.True(screen.Markers.IsTracking);
    }

    [Fact]
    public void A_marker_found_plays_its_video_once_and_back_within_two_seconds_it_goes_on_without_a_new_view()
    {
        using var screen = Synchronised();
        screen.Tracker.InView.Add("marca_praia");
        // Waits for the view request as well as playback, so the later count starts from a known
        // 1.
        Assert.True(screen.Host.RunUntil(() => screen.Surface.IsPlaying && screen.Views == 1, 600), $"the marker's video did not play ({screen.Surface.IsPlaying}, {screen.Views} views, stage {screen.Markers.Stage})");
        screen.Host.Step(30);
        var frame = screen.Surface.Frame;

        // Frames of game time on this host, so the steps follow the grace if it changes.
        int Frames(double seconds) => (int)Math.Ceiling(seconds / screen.Host.FrameSeconds);
        screen.Tracker.InView.Clear();
        // Half the grace is converted to frames and rounded up, so the marker is gone for a
        // noticeable time but not long enough to be put away.
        screen.Host.Step(Frames(MarkerTracker.ResumeSeconds / 2)); // out of view, within the grace
        Assert.False(screen.Surface.IsPlaying);
        Assert.False(screen.Markers.IsShowing);
        var paused = screen.Surface.Frame;
        // Allows up to two frames of playback before the loss takes effect.
        Assert.InRange(paused, frame, frame + 2);
        screen.Tracker.InView.Add("marca_praia");
        screen.Host.Step(5);
        Assert.True(screen.Surface.IsPlaying);
        // The clip had run for thirty steps before the pause, so a restart from zero would fall
        // below the paused frame and fail here.
        Assert.InRange(screen.Surface.Frame, paused, paused + 5);
        screen.Host.Step(30);
        Assert.Equal(1, screen.Views);

        screen.Tracker.InView.Clear();
        // Half a second beyond the grace; -1 means that no marker's video is shown any more.
        screen.Host.Step(Frames(MarkerTracker.ResumeSeconds + 0.5)); // longer than the grace: put away
        Assert.Equal(-1, screen.World.Target.Shown);
        screen.Tracker.InView.Add("marca_praia");
        // A second view request is the sign of a fresh start, since resuming within the grace sent
        // none.
        Assert.True(screen.Host.RunUntil(() => screen.Views == 2, 600), "found again after the grace, the video did not start anew");
    }

    [Fact]
    public void One_marker_has_the_stage_at_a_time_and_the_next_in_view_takes_it_when_it_leaves()
    {
        using var screen = Synchronised();
        screen.Tracker.InView.AddRange(["marca_centro", "marca_parque"]);
        Assert.True(screen.Host.RunUntil(() => screen.Surface.IsPlaying, 600));
        // Shown is an index in the order praia 0, centro 1, parque 2, so 1 is the first of the two
        // names in view.
        Assert.Equal(1, screen.World.Target.Shown);
        // The quiz marker joins while the stage is taken, and must not show or push the video
        // aside.
        screen.Tracker.InView.Add(MarkerTracker.QuizTarget);
        screen.Host.Step(10);
        Assert.Equal("marca_centro", screen.Markers.Stage);
        Assert.False(screen.Markers.QuizShown);

        screen.Tracker.InView.Remove("marca_centro");
        // marca_parque, index 2, was in view before the quiz marker and takes the stage. The
        // second view shows that its video was started.
        Assert.True(screen.Host.RunUntil(() => screen.World.Target.Shown == 2 && screen.Surface.IsPlaying && screen.Views == 2, 600), "the next marker in view did not take the stage");
    }

    [Theory]
    [InlineData(false, "marca_centro")]
    [InlineData(true, "marca_centro")]
    [InlineData(false, MarkerTracker.QuizTarget)]
    [InlineData(true, MarkerTracker.QuizTarget)]
    public void A_marker_found_from_the_list_or_by_the_camera_is_told_once_with_its_data_sets_name_and_earns_the_badge(bool byCamera, string marker)
    {
        using var screen = Synchronised();
        // The achievement book has to be listening before the marker is found, or it would miss
        // the event.
        Achievment.AchievementBook.Listen(screen.Host.Engine);
        var found = new List<string>();
        MarkerEvents.Of(screen.Host.Engine).Found += found.Add;

        // Three ways lead to the same event: the camera reports the name, ShowQuiz opens the quiz,
        // or Show takes an entry from the list of available markers.
        if (byCamera)
        {
            screen.Tracker.InView.Add(marker);
        }
        else if (marker == MarkerTracker.QuizTarget)
        {
            screen.Markers.ShowQuiz();
        }
        else
        {
            screen.Markers.Show(screen.Markers.Available().Single(m => m.Name == marker));
        }
        // By camera, the marker is reported with each picture during these thirty steps, yet the
        // list must hold it only once.
        screen.Host.Step(30);

        Assert.Equal([marker], found);
        Assert.True(Achievment.AchievementBook.Of(screen.Host.Engine).Has(Achievment.Achievement.FirstMarker));
    }

    [Fact]
    public void The_quiz_marker_found_and_lost_is_told_so()
    {
        using var screen = Synchronised();
        // Inactive visuals are included, and the same set is checked after both changes, so none
        // is overlooked for being hidden at the time.
        var quizVisuals = screen.World.Quiz.SceneObject.GetComponentsInChildren<Visual>(includeInactive: true);
        screen.Tracker.InView.Add(MarkerTracker.QuizTarget);
        screen.Host.Step(3);
        Assert.True(screen.Markers.QuizShown);
        Assert.All(quizVisuals, v => Assert.True(v.IsEnabled));
        screen.Tracker.InView.Clear();
        screen.Host.Step(3);
        // Three steps without the marker are enough to hide the quiz and its visuals.
        Assert.False(screen.Markers.QuizShown);
        Assert.All(quizVisuals, v => Assert.False(v.IsEnabled));
    }

    [Fact]
    public void A_camera_that_stops_gives_one_notice_and_the_demo_footage_takes_its_place_and_closing_releases_it()
    {
        using var screen = Synchronised();
        Assert.True(screen.Host.RunUntil(() => screen.Tracker.Frames > 0, 60));
        screen.Cameras.Unplug(CameraSource);
        Assert.True(screen.Host.RunUntil(() => screen.Feed.IsFootage && screen.Feed.HasPicture, 120), "the footage did not take the camera's place");
        screen.Host.Step(30);
        // The extra thirty steps would bring out a repeated notice or a second attempt at the
        // camera; each source must have been opened once, camera first.
        Assert.Equal(1, screen.Notices);
        Assert.Equal([CameraSource, FootageSource], screen.Cameras.Opened);
        // Having a picture does not prove that it is processed, so the tracker's own count must go
        // on rising.
        var frames = screen.Tracker.Frames;
        screen.Host.Step(5);
        Assert.True(screen.Tracker.Frames > frames, "the footage's pictures do not reach the tracker");

        screen.Panel.SetActive(false);
        // Deactivating the panel alone must release the source; nothing is disposed before this
        // check.
        Assert.Equal(0, screen.Cameras.OpenCount);
    }

    [Fact]
    public void A_named_camera_that_is_missing_gives_one_notice_and_the_footage()
    {
        using var screen = Synchronised();
        // Synchronised has already opened the working camera, so the panel is closed, given a path
        // the opener does not know, and opened again. The single notice comes from that second
        // opening.
        screen.Panel.SetActive(false);
        screen.Host.Engine.Services.Set(new CameraChoice("/dev/video7"));
        screen.Panel.SetActive(true);
        Assert.True(screen.Host.RunUntil(() => screen.Feed.IsFootage && screen.Feed.HasPicture, 120));
        Assert.Equal(1, screen.Notices);
    }
}
