/*
 * Kills the ffmpeg process behind a running camera feed and checks that the feed moves on to the
 * footage clip with a single notice. The test registers its opener, camera choice, footage maker
 * and notice board as engine services before the feed's screen is activated, then advances the
 * headless host in frames. One nested class supplies the clip, the other records the warnings.
 */
using Connectivity;
using ARKIT;
using Desktop.Tests.Media;
using Platform;

namespace Desktop.Tests.Cameras;

/// <summary>A camera read through ffmpeg whose process ends while the app shows it: one notice, and the demo footage.</summary>
public sealed class CameraStopsTests : IDisposable
{
    private readonly TestClips _clips = new();
    private readonly HeadlessHost _host = new();
    private readonly FfmpegCameraOpener _opener = new(() => null);

    private sealed class FixedFootage(string source) : IFootageMaker
    {
        /// <summary>
        /// Ignores the pictures and the folder and returns a finished task, so the footage is a
        /// known clip that the test can compare with feed.Source.
        /// </summary>
        public Task<FootageResult> MakeAsync(IReadOnlyList<byte[]> pictures, string folder, CancellationToken cancel) =>
            Task.FromResult(new FootageResult(source, null));
    }

    private sealed class Notices : INoticeBoard
    {
        public List<string> Shown { get; } = new();

        public void DisplayWarning(string warning, float seconds) => Shown.Add(warning);

        public void DisplaySign(string sign, float seconds) { }
    }

    [Fact]
    public void Ending_the_cameras_ffmpeg_gives_one_notice_and_the_footage_and_closing_leaves_no_process()
    {
        var camera = _clips.Make("camera.mp4", 160, 120, seconds: 5);
        var footage = _clips.Make("footage.mp4", 160, 120, seconds: 5, pattern: "testsrc2");
        _host.Engine.Services.Set<ICameraOpener>(_opener);
        _host.Engine.Services.Set(new CameraChoice(camera));
        _host.Engine.Services.Set<IFootageMaker>(new FixedFootage(footage));
        var notices = new Notices();
        _host.Engine.Services.Set<INoticeBoard>(notices);
        var screen = new SceneObject("CameraScreen");
        // The screen stays inactive until the feed has its footagePictures, so the feed is not
        // activated half set up.
        screen.SetActive(false);
        var feed = screen.AddComponent<CameraFeed>();
        feed.footagePictures = () => [[1]];
        screen.SetActive(true);
        Assert.True(_host.RunUntil(() => feed.HasPicture, 600), "the camera gave no picture");
        Assert.Equal(camera, feed.Source);

        // Assert.Single both requires exactly one running process and yields its id, so the kill
        // cannot hit another ffmpeg.
        using (var ffmpeg = System.Diagnostics.Process.GetProcessById(Assert.Single(_opener.RunningProcesses)))
        {
            ffmpeg.Kill();
            ffmpeg.WaitForExit();
        }
        Assert.True(_host.RunUntil(() => feed.IsFootage && feed.HasPicture, 600), "the footage did not take the camera's place");
        Assert.Equal(footage, feed.Source);
        // Thirty more frames give a repeated notice time to appear; the comparison of the whole
        // list would then fail.
        _host.Step(30);
        Assert.Equal([CameraFeed.Unavailable], notices.Shown);

        screen.SetActive(false);
        Assert.Empty(_opener.RunningProcesses);
    }

    public void Dispose()
    {
        _opener.Dispose();
        _host.Dispose();
        _clips.Dispose();
    }
}
