/*
 * Plays the video test scene in a window, works out where each video appears on screen and takes
 * two screenshots twenty frames apart. The session is closed before the results are judged, so
 * that the process ids can be checked for survivors. WithImages then loads both screenshots,
 * Changed and Near define what counts as a moved or matching pixel, and Count applies them to a
 * rectangle, so the thresholds are shares of its area.
 */
using Platform;
using Raylib_cs;

namespace Desktop.Tests.Media;

/// <summary>The video test screen in a real window under Xvfb.</summary>
public class VideoWindowTests
{
    [XvfbFact]
    public void The_video_plays_on_the_sphere_the_keyed_quad_and_the_raw_image_and_no_ffmpeg_outlives_the_window()
    {
        using var clips = new TestClips();
        var clip = clips.MakeBanded("banded.mp4");
        ScreenRect flat, quadPattern, quadKeyed, sphere;
        IReadOnlyList<int> processes;
        string first, second;
        using (var session = WindowSession.Start(VideoTestScene.Name, e => VideoTestScene.Register(e, clip)))
        {
            var surfaces = session.Engine.FindAll<VideoSurface>();
            Assert.Equal(3, surfaces.Count);
            session.Until(() => surfaces.All(s => s.IsPlaying), "every surface playing");
            session.Frames(10);
            flat = session.Engine.FindObject("FlatVideo")!.GetComponent<WidgetRect>()!.ScreenRect;
            var camera = Camera.Main(session.Engine)!;
            var quad = session.Engine.FindObject("KeyedQuad")!.Transform;
            ScreenRect Between(System.Numerics.Vector3 topLeft, System.Numerics.Vector3 bottomRight)
            {
                // The corners are given in the quad's local space. The top left must come first,
                // or the width and height below turn negative.
                var a = camera.WorldToScreen(quad.TransformPoint(topLeft));
                var b = camera.WorldToScreen(quad.TransformPoint(bottomRight));
                return new ScreenRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            }
            // The quad's upper half shows the pattern, its lower half the green band, keyed out.
            quadPattern = Between(new(-0.45f, 0.45f, 0), new(0.45f, 0.05f, 0));
            // Both strips stop 0.05 short of the middle line, which keeps the blended border
            // between pattern and green out of the counts.
            quadKeyed = Between(new(-0.45f, -0.05f, 0), new(0.45f, -0.45f, 0));
            // Above the quad: the sphere's pattern.
            sphere = new ScreenRect(0, 60, session.Engine.Screen.Width, Math.Max(20, quadPattern.Y - 70));
            first = session.Screenshot("video-1");
            session.Frames(20);
            second = session.Screenshot("video-2");
            processes = ((FfmpegVideoDecoder)session.Engine.Services.Get<IVideoDecoder>()).RunningProcesses;
            Assert.Equal(3, processes.Count);
            Assert.DoesNotContain(session.Log.Lines(LogLevel.Warning), l => l.Contains("Video"));
        }

        // Stricter than a check for running processes: an exited but unreaped one still has this
        // file and fails too.
        Assert.All(processes, p => Assert.False(File.Exists($"/proc/{p}/status"), $"ffmpeg {p} outlived the window"));
        // The banded clip is pattern above and green below, so the widget is split at half its
        // height.
        var top = new ScreenRect(flat.X, flat.Y, flat.Width, flat.Height / 2);
        var bottom = new ScreenRect(flat.X, flat.Y + flat.Height / 2, flat.Width, flat.Height / 2);
        WithImages(first, second, (a, b) =>
        {
            // The pattern half changes from one screenshot to the next; the green half stays green.
            Assert.True(Changed(a, b, top) > top.Width * top.Height / 3, "the video did not move on the raw image");
            Assert.True(Near(a, bottom, VideoTestScene.Key) > bottom.Width * bottom.Height * 0.8, "the green half is not drawn");
            Assert.True(Changed(a, b, quadPattern) > quadPattern.Width * quadPattern.Height / 3, "the video did not move on the quad");
            Assert.True(Changed(a, b, sphere) > sphere.Width * sphere.Height / 3, "the video did not move on the sphere");
            // Where the quad's green is, the dimmed sphere behind shows through, in both screenshots.
            Assert.True(Near(a, quadKeyed, VideoTestScene.Key) < quadKeyed.Width * quadKeyed.Height / 50, "the keyed colour is drawn on the quad");
            Assert.True(Near(b, quadKeyed, VideoTestScene.Key) < quadKeyed.Width * quadKeyed.Height / 50, "the keyed colour is drawn on the quad");
        });
    }

    internal static void WithImages(string first, string second, Action<Image, Image> check)
    {
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        try
        {
            check(a, b);
        }
        finally
        {
            // Images live in native memory, so they are released even when an assertion in the
            // callback throws.
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    internal static int Changed(Image a, Image b, ScreenRect area) =>
        Count(area, (x, y) =>
        {
            var p = Raylib.GetImageColor(a, x, y);
            var q = Raylib.GetImageColor(b, x, y);
            // The three differences are added: 15 in each channel makes 45 and counts as changed,
            // 10 in each makes 30 and does not.
            return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40;
        });

    internal static int Near(Image image, ScreenRect area, Colour colour) =>
        Count(area, (x, y) =>
        {
            var c = Raylib.GetImageColor(image, x, y);
            // Colour holds channels as fractions, scaled here to bytes. For a full channel, 216 is
            // near enough and 215 is not.
            return Math.Abs(c.R - colour.R * 255) < 40 && Math.Abs(c.G - colour.G * 255) < 40 && Math.Abs(c.B - colour.B * 255) < 40;
        });

    private static int Count(ScreenRect area, Func<int, int, bool> test)
    {
        var n = 0;
        // Two pixels are left out along each edge, where neighbours may blend: an area from 10 to
        // 110 is read from 12 to 107. An area four pixels wide or less counts nothing.
        for (var y = (int)area.Y + 2; y < (int)area.Bottom - 2; y++)
        {
            for (var x = (int)area.X + 2; x < (int)area.Right - 2; x++)
            {
                if (test(x, y))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
