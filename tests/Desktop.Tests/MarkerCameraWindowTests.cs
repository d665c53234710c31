/*
 * Follows one marker through the running app, from login and synchronisation to the camera screen,
 * the video and the stored view count. The steps depend on each other, so each waits for the state
 * the next one needs, partly through the shared Downloader, DatabaseManager and
 * ConnectivityService. Differing compares two captures to tell a playing video from a still
 * picture.
 */
using App360.Testing;
using AppScenes;
using ARKIT;
using Backend;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace Desktop.Tests;

/// <summary>
/// In the real window, with the embedded back end's demo clips: after the
/// synchronisation the home opens the camera, a marker shown to it plays
/// its video on the quad over its picture, and the back end counts the view.
/// </summary>
public sealed class MarkerCameraWindowTests
{
    [XvfbFact]
    public async Task A_marker_shown_to_the_camera_plays_its_video_and_the_view_is_reported()
    {
        var demo = EmbeddedBackend.LoadDefaultOptions().Demo;
        using var s = WindowSession.Start(MainScene.Name);
        s.LogIn(demo.ClientEmail, demo.ClientPassword);
        var entry = s.Engine.FindNamed<ButtonWidget>("CameraButton");
        // The camera button is hidden during the synchronisation, so its start is awaited first;
        // the check below means nothing before or after that period.
        s.Until(() => Downloader.instance is { IsSynchronising: true }, "the synchronisation's start");
        Assert.False(entry.SceneObject.ActiveInHierarchy);
        s.Until(() => Downloader.instance is { HasSynchronised: true }, "the synchronisation's end", 3600);
        s.Frames(2);

        s.Click(entry);
        var view = s.Engine.FindNamed<RawImageWidget>("CameraView");
        s.Until(() => view.SceneObject.ActiveInHierarchy, "the camera screen");
        s.Screenshot("marker-camera-list");
        s.Click(s.Engine.FindNamed<ButtonWidget>("Marker_marca_praia"));
        var surface = s.Engine.FindObject("MarkerVideo", includeInactive: true)!.GetComponent<VideoSurface>()!;
        s.Until(() => surface.IsPlaying && surface.Frame > 3, "the marker's video playing", 1200);

        var area = view.Rect.ScreenRect;
        // Captured once the frame is drawn. The second capture comes 20 frames later, which gives
        // the clip time to move on.
        var first = s.AfterDrawing(_ => ScreenCapture.Capture())!;
        s.Frames(20);
        var second = s.AfterDrawing(_ => ScreenCapture.Capture())!;
        s.Screenshot("marker-camera-playing");
        Assert.True(Differing(first, second, area) > 200, "the quad's picture did not change between frames");
        // The strip across the top, 540 by 56 pixels, must stay the same, which shows that the
        // change comes from the video and not from the whole window.
        Assert.Equal(0, Differing(first, second, new ScreenRect(0, 0, 540, 56)));

        // The log line shows that the view request was made, and isDone that no reply is pending,
        // so the last response read next belongs to it.
        s.Until(() => s.Log.AllLines.Any(l => l.Contains("views.php", StringComparison.Ordinal)) && ConnectivityService.isDone,
            "the view's reply");
        Assert.Equal("success", ConnectivityService.serverLastResponse.Trim());
        var videoId = DatabaseManager.instance!.localDB.video[0].id;
        var output = new StringWriter();
        // The report runs in this process on the session's back end folder, so the view is
        // confirmed from stored data and not just from the reply.
        Assert.Equal(0, await Backend.Admin.CommandLine.RunAsync(["report-views", "--data", Path.Combine(s.DataFolder, "backend")], output));
        Assert.Contains($"video {videoId} marca_praia area 0: 1", output.ToString());

        // Escape goes back one level at a time: the first press hides the video and keeps the
        // camera screen, the second closes that too.
        s.Key("Escape");
        Assert.False(surface.SceneObject.ActiveInHierarchy);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        s.Key("Escape");
        Assert.False(view.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Pixels inside <paramref name="area"/> whose colour differs noticeably between two captures.</summary>
    private static int Differing(Picture a, Picture b, ScreenRect area)
    {
        var pa = a.Rgba!;
        var pb = b.Rgba!;
        var n = 0;
        for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
        {
            for (var x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                // Four bytes per pixel, row after row: at width 540, x 10 and y 2 give (1080 + 10)
                // * 4 = 4360. The index uses the width of a for both, so the captures must be the
                // same size.
                var i = (y * a.Width + x) * 4;
                // Alpha is left out, and a summed difference of up to 30, such as 10 per channel,
                // counts as unchanged.
                if (Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) > 30)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
