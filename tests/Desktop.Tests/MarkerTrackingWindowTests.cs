using System.Diagnostics;
using AppContent;
using AppScenes;
using ARKIT;
using Backend;
using Connectivity;
using Desktop.Tests.Media;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace Desktop.Tests;

/// <summary>
/// In the real window, on a machine without a camera: the demo footage made
/// from the synchronised markers drives the camera screen, the real tracker
/// finds the markers in its pixels, a marker's video plays on the marker's
/// corners, the view reaches the back end's report and the quiz marker asks
/// its question.
/// </summary>
public sealed class MarkerTrackingWindowTests(Xunit.Abstractions.ITestOutputHelper log)
{
    /// <summary>The window host's cameras without the machine's devices: "automatic" goes straight to the demo footage.</summary>
    private sealed class FootageOnly(FfmpegCameraOpener inner) : ICameraOpener
    {
        public List<ICameraSource> Opened { get; } = new();

        public IReadOnlyList<string> Devices => [];

        public ICameraSource Open(string source)
        {
            var camera = inner.Open(source);
            Opened.Add(camera);
            return camera;
        }
    }

    private static T Named<T>(WindowSession s, string name) where T : class =>
        s.Engine.FindObject(name, includeInactive: true)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    [XvfbFact]
    public async Task The_demo_footage_is_tracked_and_a_markers_video_is_drawn_on_its_corners()
    {
        var demo = EmbeddedBackend.LoadDefaultOptions().Demo;
        var opener = new FfmpegCameraOpener(() => null);
        var cameras = new FootageOnly(opener);
        using var s = WindowSession.Start(MainScene.Name, engine =>
        {
            engine.Services.Set<ICameraOpener>(cameras);
            engine.Services.Set<IMarkerTrackerFactory>(new Tracking.MarkerTrackerFactory(Path.Combine(engine.DataFolder, "marker-features")));
            engine.Services.Set<IFootageMaker>(new DemoFootage());
            engine.Services.Set(new CameraChoice(null));
        });
        try
        {
            var accounts = ProfileManager.instance!;
            s.Fill(accounts.login_email!, demo.ClientEmail);
            s.Fill(accounts.login_senha!, demo.ClientPassword);
            s.Click(Named<ButtonWidget>(s, "EntrarButton"));
            s.Until(() => accounts.profile.IsLoggedIn, "the login");
            s.Until(() => Downloader.instance is { HasSynchronised: true, IsSynchronising: false }, "the synchronisation's end", 3600);
            s.Frames(2);
            // The first marker's clip becomes one solid colour, so its drawn corners can be found in the screenshot.
            var clip = Downloader.instance!.LocalVideoPath(0)!;
            TestClips.Run("ffmpeg", ["-nostdin", "-v", "error", "-f", "lavfi", "-i", "color=c=magenta:size=320x240:rate=30:duration=20",
                "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-y", clip]);

            s.Click(Named<ButtonWidget>(s, "CameraButton"));
            var tracker = s.Engine.FindObject("CameraPanel", includeInactive: true)!.GetComponent<MarkerTracker>()!;
            var feed = tracker.feed!;
            var view = Named<RawImageWidget>(s, "CameraView");
            s.Until(() => feed.HasPicture, "the demo footage's first picture", 3600);
            Assert.True(feed.IsFootage);
            Assert.Null(tracker.Why);
            var surface = tracker.target!.surface!;
            s.Until(() => tracker.Stage == "marca_praia" && surface.IsPlaying && surface.Frame > 5, "the first marker found and its video playing", 1800);
            s.Screenshot("marker-tracking-playing");

            // Corners drawn (the solid colour's extreme pixels) against the tracked ones, on frames where the marker is fully in view.
            var worst = new List<double>();
            for (var i = 0; i < 12 && tracker.Stage == "marca_praia"; i++)
            {
                var (shot, corners) = s.AfterDrawing(_ => (ScreenCapture.Capture()!, tracker.InView.FirstOrDefault(m => m.Name == "marca_praia")?.Corners));
                if (corners is null)
                {
                    continue;
                }
                var area = view.Rect.ScreenRect;
                var scale = area.Width / feed.Picture.Width;
                var tracked = Enumerable.Range(0, 4).Select(c => (X: (double)(area.X + corners[2 * c] * scale), Y: (double)(area.Y + corners[2 * c + 1] * scale))).ToArray();
                if (tracked.Any(p => p.X < area.X + 4 || p.Y < area.Y + 4 || p.X > area.X + area.Width - 4 || p.Y > area.Y + area.Height - 4))
                {
                    continue;
                }
                var drawn = DrawnCorners(shot, area, (255, 0, 255), tracked);
                worst.Add(Enumerable.Range(0, 4).Max(c => Math.Sqrt(Math.Pow(drawn[c].X - tracked[c].X, 2) + Math.Pow(drawn[c].Y - tracked[c].Y, 2))));
                s.Frames(3);
            }
            Assert.True(worst.Count >= 4, $"the marker was in full view in {worst.Count} of the frames looked at");
            Assert.True(worst.Max() <= 3, "drawn corners off the tracked ones by " + string.Join(", ", worst.Select(w => w.ToString("0.0"))) + " px");
            log.WriteLine("worst corner, drawn against tracked (px): " + string.Join(", ", worst.Select(w => w.ToString("0.00"))));
            Latency(s, feed, (FfmpegCamera)cameras.Opened[^1]);

            s.Until(() => s.Log.AllLines.Any(l => l.Contains("views.php", StringComparison.Ordinal)) && ConnectivityService.isDone, "the view's reply");
            var videoId = DatabaseManager.instance!.localDB.video[0].id;
            var output = new StringWriter();
            Assert.Equal(0, await Backend.Admin.CommandLine.RunAsync(["report-views", "--data", Path.Combine(s.DataFolder, "backend")], output));
            Assert.Contains($"video {videoId} marca_praia area 0: 1", output.ToString());

            // The footage shows the quiz marker last: its introduction plays on it, then the question opens.
            var dialog = s.Engine.FindObject("QuestionDialog", includeInactive: true)!;
            s.Until(() => tracker.Stage == MarkerTracker.QuizTarget, "the quiz marker found", 3600);
            s.Screenshot("marker-tracking-quiz");
            s.Until(() => dialog.ActiveInHierarchy, "the quiz's question", 1800);
            s.Screenshot("marker-tracking-question");

            s.Key("Escape");
            Assert.False(view.SceneObject.ActiveInHierarchy);
            Assert.Empty(opener.RunningProcesses);
        }
        finally
        {
            opener.Dispose();
        }
    }

    /// <summary>
    /// From a camera frame read off ffmpeg's pipe to the end of drawing the
    /// frame that shows it (what the next buffer swap puts on the screen), in
    /// the window's own frames; printed, not asserted (a figure, not a test).
    /// </summary>
    private void Latency(WindowSession s, CameraFeed feed, FfmpegCamera camera)
    {
        var seen = new List<double>();
        var frameTimes = new List<double>();
        var last = Stopwatch.GetTimestamp();
        var shown = feed.LastFrame;
        for (var i = 0; i < 120; i++)
        {
            var (index, drawn) = s.AfterDrawing(_ => (feed.LastFrame, Stopwatch.GetTimestamp()));
            frameTimes.Add(Stopwatch.GetElapsedTime(last, drawn).TotalMilliseconds);
            last = drawn;
            if (index != shown && camera.ArrivalOf(index) is > 0 and var arrived)
            {
                seen.Add(Stopwatch.GetElapsedTime(arrived, drawn).TotalMilliseconds);
            }
            shown = index;
        }
        seen.Sort();
        frameTimes.Sort();
        var frame = frameTimes[frameTimes.Count / 2];
        log.WriteLine($"camera frame to screen: median {seen[seen.Count / 2]:0.0} ms, p95 {seen[(int)(seen.Count * 0.95)]:0.0} ms, window frame {frame:0.0} ms: " +
            $"{seen[seen.Count / 2] / frame:0.00} frames median, {seen[(int)(seen.Count * 0.95)] / frame:0.00} p95 ({seen.Count} camera frames)");
    }

    /// <summary>
    /// The corners of the region of one colour inside <paramref name="area"/>,
    /// in the order of <paramref name="near"/>: a line is fitted to the
    /// region's boundary along each side (away from the corners, where edges
    /// round off), and neighbouring sides meet at a corner.
    /// </summary>
    private static (double X, double Y)[] DrawnCorners(Picture shot, ScreenRect area, (int R, int G, int B) colour, (double X, double Y)[] near)
    {
        var px = shot.Rgba!;
        bool Is(int x, int y)
        {
            if (x < area.X || y < area.Y || x >= area.X + area.Width || y >= area.Y + area.Height)
            {
                return false;
            }
            var i = (y * shot.Width + x) * 4;
            return Math.Abs(px[i] - colour.R) + Math.Abs(px[i + 1] - colour.G) + Math.Abs(px[i + 2] - colour.B) <= 90;
        }
        // Boundary points: where the colour starts and ends along each row and each column (pixel edges).
        var boundary = new List<(double X, double Y)>();
        for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
        {
            for (var x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                if (!Is(x, y))
                {
                    continue;
                }
                if (!Is(x - 1, y)) boundary.Add((x, y + 0.5));
                if (!Is(x + 1, y)) boundary.Add((x + 1, y + 0.5));
                if (!Is(x, y - 1)) boundary.Add((x + 0.5, y));
                if (!Is(x, y + 1)) boundary.Add((x + 0.5, y + 1));
            }
        }
        var lines = new (double Px, double Py, double Dx, double Dy)[4];
        for (var side = 0; side < 4; side++)
        {
            var a = near[side];
            var b = near[(side + 1) % 4];
            var length = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            var (ux, uy) = ((b.X - a.X) / length, (b.Y - a.Y) / length);
            var points = boundary.Where(p =>
            {
                var along = (p.X - a.X) * ux + (p.Y - a.Y) * uy;
                var off = Math.Abs(-(p.X - a.X) * uy + (p.Y - a.Y) * ux);
                return off < 6 && along > 8 && along < length - 8;
            }).ToList();
            var mx = points.Average(p => p.X);
            var my = points.Average(p => p.Y);
            double sxx = 0, sxy = 0, syy = 0;
            foreach (var p in points)
            {
                sxx += (p.X - mx) * (p.X - mx);
                sxy += (p.X - mx) * (p.Y - my);
                syy += (p.Y - my) * (p.Y - my);
            }
            var angle = 0.5 * Math.Atan2(2 * sxy, sxx - syy);
            lines[side] = (mx, my, Math.Cos(angle), Math.Sin(angle));
        }
        var corners = new (double X, double Y)[4];
        for (var c = 0; c < 4; c++)
        {
            // Corner c is where the side ending there (c - 1) meets the side starting there (c).
            var l1 = lines[(c + 3) % 4];
            var l2 = lines[c];
            var det = l1.Dx * -l2.Dy - l1.Dy * -l2.Dx;
            var t = ((l2.Px - l1.Px) * -l2.Dy - (l2.Py - l1.Py) * -l2.Dx) / det;
            corners[c] = (l1.Px + t * l1.Dx, l1.Py + t * l1.Dy);
        }
        return corners;
    }
}
