/*
 * Runs the content synchronisation against a scripted local server whose lists, status codes and
 * reply timing are set by the tests, then checks which files are requested, what lands on disk and
 * what the version file records. The constructor installs two matching lists, Start builds a scene
 * on the server's port and the test's own data folder, and Synchronise drives it to its end. Tests
 * with two scenes use the same folder and server for both, so the second scene begins from what
 * the first left on disk. The derived class at the end repeats the tests with unsettled transfers,
 * so expectations here must hold under both timings.
 */
using App.Tests.Connectivity;
using ARKIT;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Content;

/// <summary>What the real back end cannot be made to do: broken lists, error statuses, hostile names, replies held back.</summary>
public class SynchronisationFaultTests : IDisposable
{
    /// <summary>
    /// Entry 0 is a and entry 1 is b here and in Videos, because a video is paired with the data
    /// set at its own position. No size is listed, so a file with other content goes unnoticed
    /// unless a test lists sizes itself.
    /// </summary>
    private const string Sets = "[{\"name\":\"a\",\"version\":\"1\"},{\"name\":\"b\",\"version\":\"1\"}]";
    /// <summary>
    /// The ids 40 and 41 differ from the positions 0 and 1, so a request that carried the position
    /// instead of the id would show.
    /// </summary>
    private const string Videos = "[{\"id\":\"40\",\"name\":\"a\",\"version\":\"1\",\"area_id\":\"0\",\"dataset_id\":\"1\",\"type\":\"marker\",\"angle\":\"0\"},"
        + "{\"id\":\"41\",\"name\":\"b\",\"version\":\"1\",\"area_id\":\"0\",\"dataset_id\":\"2\",\"type\":\"marker\",\"angle\":\"0\"}]";
    /// <summary>
    /// The video names expected below, such as a0cliente.mp4, carry the index of this one area, so
    /// the scene's position has to lie within latitude -24 to -23 and longitude -47 to -46.
    /// </summary>
    private const string Areas = "[{\"min_pos\":\"-24;-47\",\"max_pos\":\"-23;-46\"}]";

    private readonly RecordingServer _server = new();
    /// <summary>
    /// The test framework builds a new instance for each test and each theory row, so the fresh
    /// Guid keeps them from seeing one another's files, also when the derived class runs at the
    /// same time.
    /// </summary>
    private readonly string _appData = Path.Combine(Path.GetTempPath(), "app360-syncfault-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each call to Lists replaces the whole answer function, so a test overrides these defaults by
    /// calling it again before it synchronises.
    /// </summary>
    public SynchronisationFaultTests() => Lists(Sets, Videos);

    /// <summary>Whether the host lets transfers finish between frames.</summary>
    protected virtual bool Settles => true;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _server.Dispose();
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, as is the error for a file still in use. Neither may turn a passed test
        // into a failed one.
        try
        {
            Directory.Delete(_appData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The lists the fixture answers; files answer with their own path.</summary>
    private void Lists(string sets, string videos, string areas = Areas) => _server.Answer = target =>
        target.Contains("/dataset.php", StringComparison.Ordinal) ? sets
        : target.Contains("/videos.php", StringComparison.Ordinal) ? videos
        : target.Contains("/areas.php", StringComparison.Ordinal) ? areas
        : FileContent(target);

    /// <summary>What a content file holds: descriptions are well-formed XML.</summary>
    private static string FileContent(string target) =>
        target.EndsWith(".xml", StringComparison.Ordinal) ? "<marca caminho=\"" + target + "\" />" : "conteúdo de " + target;

    /// <summary>
    /// The folder name app360 after the apps prefix gives the /apps/app360/ paths the tests expect.
    /// Two calls in one test reuse _appData, which is what makes the second scene a later run of
    /// the same installation.
    /// </summary>
    private SyncScene Start() => new("http://127.0.0.1:" + _server.Port + "/apps/", "app360", dataFolder: _appData, settles: Settles);

    /// <summary>
    /// The list is rebuilt from the server's log at each read, in request order and without the
    /// .php requests. Taking Fetched.Count before a second run and skipping that many afterwards
    /// isolates what the second run asked for.
    /// </summary>
    private List<string> Fetched => _server.Targets.Where(t => !t.Contains(".php", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Each row spoils one thing and leaves the rest usable. In the last row both videos are
    /// present and valid but swapped, so video 0 is b while data set 0 is a, and that alone has to
    /// stop the run before any file is requested.
    /// </summary>
    [Theory]
    [InlineData("a failed data-set list", "error", Videos)]
    [InlineData("a record without a version", "[{\"name\":\"a\"},{\"name\":\"b\",\"version\":\"1\"}]", Videos)]
    [InlineData("a non-integer id", Sets, "[{\"id\":\"x\",\"name\":\"a\",\"version\":\"1\",\"area_id\":\"0\",\"dataset_id\":\"1\",\"type\":\"m\",\"angle\":\"0\"},{\"id\":\"41\",\"name\":\"b\",\"version\":\"1\",\"area_id\":\"0\",\"dataset_id\":\"2\",\"type\":\"m\",\"angle\":\"0\"}]")]
    [InlineData("fewer videos than data sets", Sets, "[{\"id\":\"40\",\"name\":\"a\",\"version\":\"1\",\"area_id\":\"0\",\"dataset_id\":\"1\",\"type\":\"m\",\"angle\":\"0\"}]")]
    [InlineData("video 0 named after another data set", Sets, "[{\"id\":\"41\",\"name\":\"b\",\"version\":\"1\",\"area_id\":\"0\",\"dataset_id\":\"2\",\"type\":\"m\",\"angle\":\"0\"},{\"id\":\"40\",\"name\":\"a\",\"version\":\"1\",\"area_id\":\"0\",\"dataset_id\":\"1\",\"type\":\"m\",\"angle\":\"0\"}]")]
    public void A_broken_list_fails_the_whole_synchronisation_and_touches_no_file(string why, string sets, string videos)
    {
        Lists(sets, videos);
        using var scene = Start();
        scene.Synchronise();

        Assert.True(Fetched.Count == 0, why);
        Assert.Equal(Downloader.SyncFailed, scene.Status.Text);
        Assert.False(File.Exists(Path.Combine(_appData, "version.xml")));
        // Assert.Single also demands that one broken list gives one error line, not one for each
        // record after it.
        Assert.StartsWith("Synchronisation not done: ", Assert.Single(scene.Host.LogCapture.Lines(LogLevel.Error)));
    }

    [Fact]
    public void An_error_status_writes_nothing_records_no_version_and_the_next_run_tries_again()
    {
        // Just b.dat is refused, so the same run shows a complete data set beside a failed one.
        _server.StatusOf = t => t.EndsWith("/data/b.dat", StringComparison.Ordinal) ? 404 : 200;
        using (var first = Start())
        {
            first.Synchronise();
            Assert.False(File.Exists(Path.Combine(_appData, "b.dat")));
            Assert.True(File.Exists(Path.Combine(_appData, "a.dat")));
            Assert.Contains(first.Host.LogCapture.Lines(LogLevel.Error), l => l.Contains("404", StringComparison.Ordinal));
            Assert.Equal(Downloader.SyncFailed, first.Status.Text);
            // The version stays null although the list said 1. That is what makes the next run
            // treat b as not yet held, while a, recorded as 1, is left alone.
            Assert.Null(first.Database.localDB.data[1].version);
            Assert.Equal("1", first.Database.localDB.data[0].version);
        }
        _server.StatusOf = null;
        // The count is taken after the first scene has ended and before the second starts, so the
        // assertion below sees the second run alone.
        var before = Fetched.Count;
        using (var second = Start())
        {
            second.Synchronise();
            // Both files of b are asked for, not just the one that failed, because the version is
            // recorded for the data set and not for each file.
            Assert.Equal(["/apps/app360/data/b.dat", "/apps/app360/xml/b.xml"], Fetched.Skip(before));
            Assert.Equal(Downloader.Synced, second.Status.Text);
        }
    }

    /// <summary>
    /// The rows stand for a name that climbs out of the data folder, a name whose XML file would be
    /// version.xml, the synchronisation's own record, and a name that leaves nothing but an
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("../fora")]
    [InlineData("version")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_is_refused_and_nothing_is_written_outside(string name)
    {
        // The name is changed in both lists together. Changing one alone would break the pairing
        // and fail the whole run before the name itself is judged.
        Lists(Sets.Replace("\"b\"", "\"" + name + "\"", StringComparison.Ordinal), Videos.Replace("\"b\"", "\"" + name + "\"", StringComparison.Ordinal));
        using var scene = Start();
        File.WriteAllText(Path.Combine(_appData, "version.xml.keep"), "");
        scene.Synchronise();

        // With an empty name the search text would be just "/.", so the length test leaves that
        // row to the assertions that follow.
        Assert.DoesNotContain(Fetched, t => t.Contains("/" + name + ".", StringComparison.Ordinal) && name.Length > 0);
        // Joined to the data folder, ../fora.dat would land beside it in the temporary folder, so
        // the parent is where a stray file would be found.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_appData)!, "fora.dat")));
        Assert.Contains(scene.Host.LogCapture.Lines(LogLevel.Error), l => l.Contains("refused", StringComparison.Ordinal));
        // One refused name does not stop the other data set from being fetched.
        Assert.True(File.Exists(Path.Combine(_appData, "a.dat")));
        var saved = File.ReadAllText(Path.Combine(_appData, "version.xml"));
        // The server's XML answers begin with "<marca", while the saved version file begins with
        // an XML declaration. In the row named version this shows that no fetched file took the
        // place of the record.
        Assert.StartsWith("<?xml", saved);
    }

    [Fact]
    public void An_unreadable_version_file_is_logged_and_everything_is_fetched_again()
    {
        // The file has to be in place before the scene starts, so the test creates the folder
        // itself.
        Directory.CreateDirectory(_appData);
        // The text breaks off inside an attribute, so it fails as XML instead of reading as an
        // empty database.
        File.WriteAllText(Path.Combine(_appData, "version.xml"), "<XMLVideosDatabase><data><DataVersion name=");
        using var scene = Start();
        scene.Synchronise();

        Assert.Contains(scene.Host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("The version file could not be read", StringComparison.Ordinal));
        // The comparison is exact and ordered: each data set in list order with its .dat before
        // its .xml, and the videos after all data sets.
        Assert.Equal(["/apps/app360/data/a.dat", "/apps/app360/xml/a.xml", "/apps/app360/data/b.dat", "/apps/app360/xml/b.xml",
            "/apps/app360/videos/a0cliente.mp4", "/apps/app360/videos/b0cliente.mp4"], Fetched);
    }

    [Fact]
    public void A_second_load_while_a_synchronisation_runs_is_ignored()
    {
        using var scene = Start();
        scene.Geo.InitializeGPS();
        // The second load has to come while the first is under way, so the test stops at the first
        // frame where the synchronisation reports itself running.
        Assert.True(scene.Host.RunUntil(() => scene.Downloader.IsSynchronising, 600));

        scene.Database.LoadXML();

        Assert.Contains("Synchronisation already running: LoadXML ignored", scene.Lines);
        Assert.True(scene.Host.RunUntil(() => !scene.Downloader.IsSynchronising, 6000));
        // Two entries are what a single pass over the two-entry list gives, so the ignored load
        // added nothing.
        Assert.Equal(2, scene.Database.localDB.data.Count);
    }

    /// <summary>
    /// Sizes are counted in UTF-8 bytes, not characters. For /apps/app360/data/a.dat the content
    /// has 35 characters, but the ú takes two bytes, so the listed size is 36.
    /// </summary>
    private static string Bytes(string target) => System.Text.Encoding.UTF8.GetByteCount(FileContent(target)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The data-set list with each data file's size, as the back end lists it.</summary>
    private static string SetsWithSizes(string? sizeOfB = null) =>
        $"[{{\"name\":\"a\",\"version\":\"1\",\"size\":\"{Bytes("/apps/app360/data/a.dat")}\"}},"
        + $"{{\"name\":\"b\",\"version\":\"1\",\"size\":\"{sizeOfB ?? Bytes("/apps/app360/data/b.dat")}\"}}]";

    /// <summary>
    /// A null in the last column means the second run must request nothing. An empty file and
    /// malformed XML are noticed without a listed size, but "outra coisa" is noticed only by its 11
    /// bytes against the listed 36, so the same change without sizes is left as it is.
    /// </summary>
    [Theory]
    [InlineData("deleted", "a.dat", null, true, "/apps/app360/data/a.dat")]
    [InlineData("emptied", "a.dat", "", false, "/apps/app360/data/a.dat")]
    [InlineData("of another size", "a.dat", "outra coisa", true, "/apps/app360/data/a.dat")]
    [InlineData("an XML that is not well-formed", "a.xml", "<marca caminho=", false, "/apps/app360/xml/a.xml")]
    [InlineData("a video file emptied", "b0cliente.mp4", "", false, "/apps/app360/videos/b0cliente.mp4")]
    [InlineData("another content without a listed size", "a.dat", "outra coisa", false, null)]
    public void A_damaged_marker_file_is_fetched_again_alone(string why, string file, string? content, bool sizesListed, string? fetched)
    {
        // Sizes are listed before the first run and stay listed for the second, so the only
        // difference between the two runs is the damage done to the file.
        if (sizesListed)
        {
            Lists(SetsWithSizes(), Videos);
        }
        using (var first = Start())
        {
            first.Synchronise();
            Assert.Equal(Downloader.Synced, first.Status.Text);
        }
        var path = Path.Combine(_appData, file);
        if (content is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, content);
        }
        var before = Fetched.Count;

        using var second = Start();
        second.Synchronise();

        // The comparison goes through Assert.True so that a failure names the row and the requests
        // that were really made.
        Assert.True((fetched is null ? [] : new[] { fetched }).SequenceEqual(Fetched.Skip(before)), why + ": " + string.Join(", ", Fetched.Skip(before)));
        Assert.Equal(Downloader.Synced, second.Status.Text);
        // Where nothing was fetched the altered file stays on disk, so there is no server content
        // to compare it with.
        if (fetched is not null)
        {
            Assert.Equal(FileContent(fetched), File.ReadAllText(path));
        }
    }

    [Fact]
    public void A_data_file_that_arrives_at_another_size_than_listed_fails_the_synchronisation()
    {
        // The size for a is right and b.dat really has 36 bytes, so b alone arrives at a size
        // other than the listed one.
        Lists(SetsWithSizes(sizeOfB: "99999"), Videos);
        using var scene = Start();
        scene.Synchronise();

        Assert.Equal(Downloader.SyncFailed, scene.Status.Text);
        Assert.Contains(scene.Host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("Data set file " + _appData + "/b.dat arrived damaged", StringComparison.Ordinal));
        // A file of the wrong size must not be recorded as held, or a later run could take the
        // data set for complete.
        Assert.Null(scene.Database.localDB.data[1].version);
    }

    [Fact]
    public void A_data_set_renamed_without_a_new_version_keeps_its_files_and_fetches_only_what_is_missing()
    {
        using (var first = Start())
        {
            first.Synchronise();
        }
        // With a.xml gone, the renamed set has one file that cannot be carried over, which
        // separates fetching what is missing from fetching the whole set.
        File.Delete(Path.Combine(_appData, "a.xml"));
        var before = Fetched.Count;
        // The quotes in the search text keep keys such as "area_id" and "angle" unchanged. Both
        // lists are renamed because a video must still match its data set by name.
        Lists(Sets.Replace("\"a\"", "\"praia\"", StringComparison.Ordinal), Videos.Replace("\"a\"", "\"praia\"", StringComparison.Ordinal));

        using var second = Start();
        second.Synchronise();

        Assert.Equal(["/apps/app360/xml/praia.xml"], Fetched.Skip(before));
        // The server puts the requested path into the content, so a.dat in the text shows that the
        // old file was kept under its new name. A fresh download would say praia.dat.
        Assert.Equal("conteúdo de /apps/app360/data/a.dat", File.ReadAllText(Path.Combine(_appData, "praia.dat")));
        Assert.True(File.Exists(Path.Combine(_appData, "praia0cliente.mp4")));
        Assert.False(File.Exists(Path.Combine(_appData, "a.dat")));
        var saved = XmlFile.Read<DatabaseManager.XMLVideosDatabase>(Path.Combine(_appData, DatabaseManager.VersionFileName));
        Assert.Equal(["praia", "b"], saved.data.Select(d => d.name));
        Assert.Equal(Downloader.Synced, second.Status.Text);
    }

    /// <summary>Runs frames letting every held reply go as soon as it is held, until the condition holds.</summary>
    private bool ReleaseUntil(SyncScene scene, Func<bool> condition, int maxFrames = 3000) => scene.Host.RunUntil(() =>
    {
        // The condition is tested before anything is released, so the reply that fulfils it is
        // still held when the method returns. Tests that stop at a held reply depend on this
        // order.
        if (condition())
        {
            return true;
        }
        if (_server.Held > 0)
        {
            _server.Release(_server.Held);
        }
        return false;
    }, maxFrames);

    [Fact]
    public void A_view_logged_while_the_data_set_list_is_awaited_leaves_the_list_to_the_synchronisation()
    {
        using (var first = Start())
        {
            first.Synchronise(); // the version file lists both videos, so a view of video 0 can be logged
        }
        using var scene = Start();
        var marker = new SceneObject("MarkerVideo");
        var surface = marker.AddComponent<VideoSurface>();
        var controller = marker.AddComponent<VideoController>();
        ((ClockVideoDecoder)scene.Host.Engine.Services.Get<IVideoDecoder>()).Define("/markers/a.mp4", 30, 15);
        surface.Address = "/markers/a.mp4";
        // Replies are held before the synchronisation starts, so that it can be stopped exactly
        // while it waits for the data-set list.
        _server.Hold();
        scene.Geo.InitializeGPS();
        Assert.True(ReleaseUntil(scene, () => _server.Held == 1 && _server.Targets[^1].Contains("/dataset.php", StringComparison.Ordinal)));

        controller.StartTask(controller.PlayDelayedVideo(0, 0));
        scene.Host.Step(20); // the marker's video plays and its view is ready to be logged
        Assert.True(surface.IsPlaying);
        // Only the list's reply goes. Requests made afterwards are held again until ReleaseUntil
        // lets them pass.
        _server.Release(1);

        // Both conditions are needed: the synchronisation may end while the view's request is
        // still under way on the same connectivity service.
        Assert.True(ReleaseUntil(scene, () => !scene.Downloader.IsSynchronising && ConnectivityService.isDone));
        Assert.Empty(scene.Host.LogCapture.Lines(LogLevel.Error));
        Assert.Equal(Downloader.Synced, scene.Status.Text);
        // Entry 0 was played and the view carries 40, the id that entry 0 has in Videos.
        Assert.Single(_server.Targets, t => t.Contains("/views.php?action=addview&user_id=1&video_id=40&", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_video_held_past_the_pause_after_the_one_before_is_written_and_recorded_before_the_end()
    {
        using var scene = Start();
        _server.Hold();
        scene.Geo.InitializeGPS();
        // Every reply goes as it comes, until the last video is asked for: that one stays held.
        Assert.True(ReleaseUntil(scene, () => _server.Targets.Any(t => t.EndsWith("/videos/b0cliente.mp4", StringComparison.Ordinal))),
            "the last video was never asked for");

        scene.Host.Advance(3); // well past the one-second pause that follows the video before
        Assert.True(scene.Downloader.IsSynchronising, "the synchronisation ended while the last video was still on its way");
        Assert.NotEqual(Downloader.Synced, scene.Status.Text);
        // One held reply shows that the time passed with the last video still unanswered, not
        // finished or given up.
        Assert.Equal(1, _server.Held);

        _server.ReleaseAll();
        Assert.True(scene.Host.RunUntil(() => !scene.Downloader.IsSynchronising, 600));
        Assert.Equal(Downloader.Synced, scene.Status.Text);
        Assert.True(File.Exists(Path.Combine(_appData, "b0cliente.mp4")));
        var saved = XmlFile.Read<DatabaseManager.XMLVideosDatabase>(Path.Combine(_appData, "version.xml"));
        // The second version is the one at stake: it must be in the file on disk by the time the
        // synchronisation reports its end.
        Assert.Equal(["1", "1"], saved.video.Select(v => v.version));
        // A single request shows that the long wait did not make the synchronisation ask again.
        Assert.Single(_server.Targets, t => t.EndsWith("/videos/b0cliente.mp4", StringComparison.Ordinal));
    }
}

/// <summary>The same faults with transfers that end at any frame, not settled between frames.</summary>
public sealed class SynchronisationFaultTestsUnsettled : SynchronisationFaultTests
{
    /// <summary>
    /// Start reads this when it builds a scene, so the override alone reruns the inherited tests
    /// with the other timing.
    /// </summary>
    protected override bool Settles => false;
}
