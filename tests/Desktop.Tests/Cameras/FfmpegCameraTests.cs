/*
 * Opens cameras through one ffmpeg-backed opener and checks the frames they deliver, the errors
 * they report and the processes they leave. The tests pull pictures through NextFrame, which
 * advances the headless host until the camera yields a frame or an error, so a null result has to
 * be read together with the camera's Error. Clips are generated per test in a shared folder, and
 * each test releases its camera before Dispose takes down the opener, the host and the clips.
 */
using Desktop.Tests.Media;
using Platform;

namespace Desktop.Tests.Cameras;

/// <summary>The window host's cameras on a headless engine: ffmpeg reading a file, a device, a refused source, a missing one.</summary>
public sealed class FfmpegCameraTests : IDisposable
{
    private readonly TestClips _clips = new();
    private readonly HeadlessHost _host = new();
    private readonly FfmpegCameraOpener _opener = new(() => null);

    /// <summary>Runs frames until the camera gives a frame (the host waits for the camera between frames) or fails.</summary>
    private CameraFrame? NextFrame(ICameraSource camera)
    {
        CameraFrame? frame = null;
        // Gives up after 300 frames, so null can mean that the limit was reached as well as that
        // the camera failed.
        _host.RunUntil(() =>
        {
            frame = camera.TakeLatest();
            if (frame is null && camera is ISettlingWork w)
            {
                // Registered again on each frame that finds no picture, so the host has the
                // camera's pending work to wait for before it polls once more.
                _host.Engine.TrackBackgroundWork(w);
            }
            return frame is not null || camera.Error is not null;
        }, 300);
        return frame;
    }

    /// <summary>
    /// The tracking size is the picture scaled by the smaller of 640/width and 480/height, and
    /// never enlarged. For 1280x720 that is min(0.5, 0.67), giving 640x360; for 480x640 it is
    /// min(1.33, 0.75), giving 360x480.
    /// </summary>
    [Theory]
    [InlineData(320, 240, 320, 240, 320, 240)]   // small enough to track as it is
    [InlineData(1280, 720, 1280, 720, 640, 360)] // wide: the tracking copy fits the width
    [InlineData(480, 640, 480, 640, 360, 480)]   // portrait: it fits the height
    [InlineData(1920, 1080, 1280, 720, 640, 360)] // larger than a phone shows: the display picture is scaled too
    public void A_file_gives_its_picture_for_display_and_a_grey_copy_that_fits_640_by_480(int width, int height, int displayW, int displayH, int trackW, int trackH)
    {
        var clip = _clips.Make($"camera{width}x{height}.mp4", width, height, seconds: 1);
        using var camera = _opener.Open(clip);
        var frame = NextFrame(camera);
        Assert.True(frame is not null, "no frame: " + camera.Error);
        Assert.Equal((displayW, displayH, trackW, trackH), (frame.Width, frame.Height, frame.TrackWidth, frame.TrackHeight));
        // Four bytes per display pixel and one per tracking pixel: a 320x240 clip gives 307200 and
        // 76800 bytes.
        Assert.Equal(displayW * displayH * 4, frame.Rgba.Length);
        Assert.Equal(trackW * trackH, frame.Grey.Length);
        Assert.Null(camera.Error);
    }

    [Fact]
    public void The_grey_copy_is_the_pictures_brightness()
    {
        // At 320x240 the display and tracking pictures have the same size, so grey byte i and the
        // colour bytes from i * 4 belong to the same pixel. A larger clip would break this
        // pairing.
        var clip = _clips.Make("grey.mp4", 320, 240, seconds: 1);
        using var camera = _opener.Open(clip);
        var frame = NextFrame(camera)!;
        var worst = 0;
        for (var i = 0; i < frame.Grey.Length; i++)
        {
            var luma = (int)Math.Round(0.299 * frame.Rgba[i * 4] + 0.587 * frame.Rgba[i * 4 + 1] + 0.114 * frame.Rgba[i * 4 + 2]);
            worst = Math.Max(worst, Math.Abs(luma - frame.Grey[i]));
        }
        // One level of difference is allowed for rounding; worst holds the largest difference over
        // the whole picture.
        Assert.InRange(worst, 0, 1);
        // A picture of a single shade could match its grey copy without proving much, so more than
        // 20 different levels are required.
        Assert.True(frame.Grey.Distinct().Count() > 20, "the test pattern's grey copy is flat");
    }

    [Fact]
    public void Each_frame_taken_is_the_newest_read_and_a_file_plays_again_from_its_start()
    {
        // Half a second of footage: more frames than that arrive only if it starts again.
        var clip = _clips.Make("loop.mp4", 64, 48, rate: 30, seconds: 0.5);
        using var camera = (FfmpegCamera)_opener.Open(clip);
        var taken = new List<(long Index, long Read)>();
        while (taken.Count < 40)
        {
            var frame = NextFrame(camera);
            Assert.True(frame is not null, "no frame after " + taken.Count + ": " + camera.Error);
            // FramesRead is read after the frame was taken, so it may already count a later
            // arrival. The check below allows for that: with 11 read, index 9 passes and index 8
            // fails.
            taken.Add((frame.Index, camera.FramesRead));
        }
        // Never behind a queue: at most the one frame that may have arrived since the taking.
        Assert.All(taken, t => Assert.True(t.Index >= t.Read - 2, $"took frame {t.Index} with {t.Read} read"));
        // Pairs each frame with the one after it; the strict comparison rejects a repeated index
        // as well as a smaller one.
        Assert.True(taken.Zip(taken.Skip(1)).All(p => p.Second.Index > p.First.Index), "a frame came twice or out of order");
        Assert.True(taken[^1].Index >= 20, "the file did not start again at its end");
        Assert.Null(camera.Error);
    }

    [Theory]
    [InlineData("-i")]
    [InlineData("-f lavfi testsrc")]
    [InlineData("")]
    public void A_source_that_ffmpeg_would_read_as_an_option_is_refused_without_starting_anything(string source)
    {
        using var camera = _opener.Open(source);
        // The refusal is reported through Error as soon as Open returns, with no exception and
        // before any host frame has run.
        Assert.NotNull(camera.Error);
        Assert.Empty(_opener.RunningProcesses);
        Assert.Null(camera.TakeLatest());
    }

    [Fact]
    public void A_missing_file_ends_as_the_cameras_error_and_releasing_it_ends_its_process()
    {
        using (var missing = _opener.Open(Path.Combine(_clips.Folder, "none.mp4")))
        {
            Assert.Null(NextFrame(missing));
            // Tells a reported failure from a camera that merely stayed silent until NextFrame
            // gave up.
            Assert.NotNull(missing.Error);
        }
        var clip = _clips.Make("released.mp4", 64, 48, seconds: 1);
        var camera = (FfmpegCamera)_opener.Open(clip);
        // A delivered frame proves that ffmpeg is running, so the id read next belongs to a live
        // process and the later check means something.
        Assert.NotNull(NextFrame(camera));
        var pid = camera.ProcessId!.Value;
        camera.Dispose();
        // The opener's list and the operating system are asked separately, because an entry could
        // leave the list while its process lives on.
        Assert.Empty(_opener.RunningProcesses);
        Assert.True(HasEnded(pid), "ffmpeg still runs after the camera was released");
    }

    [CameraDeviceFact]
    public void The_first_camera_device_gives_pictures()
    {
        using var camera = _opener.Open(_opener.Devices[0]);
        var frame = NextFrame(camera);
        Assert.True(frame is not null, "no frame from " + camera.Source + ": " + camera.Error);
        // Only the upper bounds are checked, since the picture size depends on the device.
        Assert.True(frame.TrackWidth <= 640 && frame.TrackHeight <= 480);
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which here counts as
    /// ended; a process that can still be found is judged by HasExited.
    /// </summary>
    private static bool HasEnded(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        // The opener goes first, so that no ffmpeg is still reading a clip when the clips are
        // disposed.
        _opener.Dispose();
        _host.Dispose();
        _clips.Dispose();
    }
}
