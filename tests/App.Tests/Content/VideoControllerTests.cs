/*
 * Checks that a marker's video starts only after its pause and once it is ready, and that a
 * logged-in user's view then reaches the server with the right video id and position. The
 * constructor builds the home, the profile, the version database and the marker on the inherited
 * headless host. Each test sets the user, starts a run through Play and steps frames until the
 * task ends or the server has been called. The tests then read the surface, the loading indicator,
 * the log and the request targets. The singletons and ConnectivityService are static, so they are
 * shared by everything a test builds.
 */
using System.Globalization;
using App.Tests.Connectivity;
using AppContent;
using ARKIT;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Content;

/// <summary>A marker's video played by its controller, and the view logged to a recording back end.</summary>
public sealed class VideoControllerTests : BackendTestBase
{
    /// <summary>
    /// The test decoder knows a clip only by the address it was defined or refused under, so the
    /// same text is given to the decoder and to the surface.
    /// </summary>
    private const string Clip = "/markers/marca_praia0cliente.mp4";

    private readonly VideoSurface _surface;
    private readonly VideoController _controller;
    private readonly SceneObject _loading;
    private readonly DatabaseManager _db;

    public VideoControllerTests()
    {
        // Both singletons are static and are emptied before the new components are added, so User
        // and the controller don't reach objects left by an earlier host.
        ProfileManager.instance = null;
        UIManager.instance = null;
        Server.Reply("success");
        var home = new SceneObject("Home");
        var hub = home.AddComponent<UIManager>();
        _loading = new SceneObject("Loading", home);
        hub.loading = _loading;
        new SceneObject("Profiles").AddComponent<ProfileManager>();
        _db = new SceneObject("Content").AddComponent<DatabaseManager>();
        // Ids start at 37 while entries start at 0, so a request carrying the entry instead of the
        // id is noticed: entry 3 must go out as video_id 40.
        for (var i = 0; i < 5; i++)
        {
            _db.localDB.video.Add(new DatabaseManager.VideoVersion { id = 37 + i, name = "marca" + i });
        }
        var marker = new SceneObject("MarkerVideo");
        _surface = marker.AddComponent<VideoSurface>();
        _controller = marker.AddComponent<VideoController>();
        // The clip is made known to the decoder before the surface gets its address and before the
        // first frame runs.
        Decoder.Define(Clip, 30, 15);
        _surface.Address = Clip;
        Host.Step();
    }

    private ClockVideoDecoder Decoder => (ClockVideoDecoder)Host.Engine.Services.Get<IVideoDecoder>();

    /// <summary>
    /// Write-only and static because it goes straight to the profile singleton. Id 0 stands for
    /// nobody logged in, and any test that expects a view must set another id first.
    /// </summary>
    private static int User
    {
        set => ProfileManager.instance!.profile.id = value;
    }

    /// <summary>
    /// Compares whole lines, so other errors in the log are not counted. The count runs from the
    /// start of the test and does not go back to zero between failures.
    /// </summary>
    private int ErrorLines => Host.LogCapture.Lines(LogLevel.Error).Count(l => l == VideoController.ErrorLine);

    /// <summary>
    /// Switches the loading indicator on first, as otherwise a test could not tell that the
    /// controller switched it off. The returned task is done when the coroutine has ended, whether
    /// or not the video played.
    /// </summary>
    private SteppedTask Play(int entry, float time = 0.5f)
    {
        _loading.SetActive(true);
        return _controller.StartTask(_controller.PlayDelayedVideo(entry, time));
    }

    [Fact]
    public void With_no_pause_the_video_plays_once_ready_and_the_loading_indicator_goes()
    {
        User = 0;
        var task = Play(0, 0);
        Assert.False(_surface.IsPlaying);
        Assert.True(Host.RunUntil(() => task.IsDone, 3));

        Assert.True(_surface.IsPlaying);
        Assert.False(_loading.ActiveSelf);
    }

    [Fact]
    public void The_pause_comes_before_playing_and_nobody_logged_in_sends_nothing()
    {
        User = 0;
        var task = Play(0, 0.5f);
        // 0.4 s falls inside the 0.5 s pause, and the further 0.2 s brings the total to 0.6 s,
        // just past it.
        Host.Advance(0.4);
        Assert.False(_surface.IsPlaying);
        Assert.True(_loading.ActiveSelf);
        Host.Advance(0.2);
        Assert.True(task.IsDone);
        Assert.True(_surface.IsPlaying);

        // The extra frames give an unwanted request time to reach the server before the list of
        // targets is found empty.
        Host.Step(30);
        Assert.Empty(Server.Targets);
        Assert.True(ConnectivityService.isDone);
    }

    /// <summary>
    /// The device's number format decides the decimal separator, so pt-BR sends -23,5505. The last
    /// row shows the rounding to seven significant digits: 100.123456789 goes out as 100.1235.
    /// </summary>
    [Theory]
    [InlineData("", -23.5505, -46.6333, "-23.5505", "-46.6333")]
    [InlineData("pt-BR", -23.5505, -46.6333, "-23,5505", "-46,6333")]
    [InlineData("", 1.0 / 3.0, 100.123456789, "0.3333333", "100.1235")]
    public void The_view_carries_the_user_the_back_ends_video_id_and_the_last_position(string culture, double lat, double lon, string latText, string lonText)
    {
        Host.Engine.Device.NumberFormat = CultureInfo.GetCultureInfo(culture);
        Host.Engine.Services.Set<ILocationService>(new KnownPosition(new LocationReading(lat, lon, 760, 10, 1)));
        User = 12;

        Play(3, 0);
        Assert.True(Host.RunUntil(() => Server.Targets.Count == 1 && ConnectivityService.isDone, 300));

        Assert.True(_surface.IsPlaying);
        // The target is unescaped before comparing, so the check does not depend on how a comma is
        // encoded in the query.
        Assert.Equal($"/apps/app360/views.php?action=addview&user_id=12&video_id=40&latitude={latText}&longitude={lonText}",
            Uri.UnescapeDataString(Server.LastTarget));
    }

    [Fact]
    public void Without_a_reading_the_position_is_zero_and_the_view_waits_for_a_request_under_way()
    {
        // A default reading has latitude and longitude 0, and these are sent as plain zeros
        // although the service says it is running.
        Host.Engine.Services.Set<ILocationService>(new KnownPosition(default));
        User = 7;
        // Replies are held before the first request starts, which keeps that request open while
        // the video begins.
        Server.Hold();
        Runner.StartTask(ConnectivityService.ConnectToDBArray("", "get", "dataset", true)); // the synchronisation's request, say
        Assert.True(Host.RunUntil(() => Server.Held == 1, 40));

        Play(1, 0);
        // The video does not wait for the connection, only the view does: after 20 frames the
        // surface plays and the server has still seen one target.
        Host.Step(20);
        Assert.True(_surface.IsPlaying);
        Assert.Single(Server.Targets);

        Server.ReleaseAll();
        Assert.True(Host.RunUntil(() => Server.Targets.Count == 2 && ConnectivityService.isDone, 300));
        Assert.EndsWith("user_id=7&video_id=38&latitude=0&longitude=0", Uri.UnescapeDataString(Server.LastTarget));
    }

    /// <summary>A marker loses the stage before its video starts and the next marker's video takes the surface:
    /// only that video plays, and one view (the next marker's) is logged.</summary>
    [Fact]
    public void A_run_whose_surface_took_another_video_before_it_played_neither_plays_nor_logs()
    {
        User = 7;
        const string next = "/markers/marca_mar0cliente.mp4";
        Decoder.Define(next, 30, 15);
        // The first run would wake at 0.5 s, but the address changes at 0.2 s. The second run
        // starts then and wakes at about 0.7 s, so both are pending on one surface for a while.
        var lost = Play(0, 0.5f);
        Host.Advance(0.2);
        _surface.Address = next;
        var found = Play(1, 0.5f);
        Assert.True(Host.RunUntil(() => lost.IsDone && found.IsDone && ConnectivityService.isDone && Server.Targets.Count >= 1, 300));
        // Leaves time for a second, unwanted view to arrive before Assert.Single counts the
        // requests.
        Host.Advance(0.5);

        Assert.Equal(next, _surface.Address);
        Assert.True(_surface.IsPlaying);
        var view = Assert.Single(Server.Targets);
        Assert.Contains("video_id=38&", view, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("off")]
    [InlineData("fails delay=0")]
    public void Without_a_reading_the_view_carries_the_position_the_area_search_used(string location)
    {
        // Both settings leave the location service without a reading, so the view has to take its
        // position from the GeoLocalization added below, whose fake GPS holds the default
        // coordinates.
        var fixedLocation = new FixedLocation(LocationSettings.Parse(location), Host.Engine.Clock);
        fixedLocation.Start(10, 10);
        Host.Engine.Services.Set<ILocationService>(fixedLocation);
        new SceneObject("Geo").AddComponent(new GeoLocalization
        {
            fakeGPS = new FakeGPS { latitude = (float)LocationSettings.DefaultLatitude, longitude = (float)LocationSettings.DefaultLongitude },
        });
        User = 12;
        Host.Step();

        Play(3, 0);
        Assert.True(Host.RunUntil(() => Server.Targets.Count == 1 && ConnectivityService.isDone, 300));

        Assert.EndsWith("user_id=12&video_id=40&latitude=-23.5505&longitude=-46.6333", Uri.UnescapeDataString(Server.LastTarget));
    }

    [Fact]
    public void A_file_that_cannot_be_decoded_ends_the_wait_with_one_error_line_no_play_and_no_view()
    {
        // Replaces the definition made in the constructor, so opening the same address now fails.
        Decoder.Refuse(Clip, "Invalid data found when processing input");
        _surface.Address = Clip; // the handler sets the source before starting
        User = 12;

        var task = Play(0, 0.5f);
        Assert.True(Host.RunUntil(() => task.IsDone, 60));
        Host.Step(30);

        Assert.Equal(1, ErrorLines);
        Assert.False(_surface.IsPlaying);
        Assert.False(_loading.ActiveSelf);
        Assert.Empty(Server.Targets);
    }

    [Fact]
    public void The_error_handler_logs_once_and_takes_itself_off_even_after_two_runs()
    {
        User = 0;
        var first = Play(0, 0);
        Assert.True(Host.RunUntil(() => first.IsDone, 10));
        // A second run on the same surface would leave two error handlers if each run kept its
        // own, and the single break below would then log two lines.
        var second = Play(0, 0);
        Assert.True(Host.RunUntil(() => second.IsDone, 10));

        // Each opening adds to Opened, so the last one not disposed is the stream the surface is
        // using now.
        Decoder.Opened.Last(s => !s.IsDisposed).Break("connection reset");
        Host.Step();
        Assert.Equal(1, ErrorLines);

        // The same surface fails again: nobody listens any more.
        _surface.Play();
        Host.Step(2);
        Decoder.Opened.Last(s => !s.IsDisposed).Break("connection reset");
        Host.Step();
        Assert.Equal(1, ErrorLines);
        Assert.False(_surface.IsPlaying);
    }

    /// <summary>
    /// Reports a running service from the outset with one fixed reading, so a test needs no Start
    /// call and no waiting. Start and Stop have nothing to do.
    /// </summary>
    private sealed class KnownPosition(LocationReading reading) : ILocationService
    {
        public bool IsEnabledByUser => true;

        public LocationStatus Status => LocationStatus.Running;

        public LocationReading LastReading => reading;

        public void Start(double desiredAccuracy, double updateDistance)
        {
        }

        public void Stop()
        {
        }
    }
}
