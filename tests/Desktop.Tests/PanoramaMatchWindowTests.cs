using System.Diagnostics;
using System.Globalization;
using AppContent;
using AppScenes;
using Platform;
using SkiaSharp;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The viewer draws the right picture: a detailed panorama seen in the real window at a given look
/// and field of view matches what ffmpeg's v360 filter makes of the same frame and view.
/// </summary>
public sealed class PanoramaMatchWindowTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    private sealed record Viewer(WindowSession Session, VideoSurface Surface, LookAround Look, Camera Camera, Material Panorama, TextWidget Middle) : IDisposable
    {
        public void Dispose() => Session.Dispose();
    }

    /// <summary>The viewer's sphere, camera and look controls on a clip, in the real window.</summary>
    private static Viewer Open(string clip)
    {
        VideoSurface? surface = null;
        LookAround? look = null;
        Camera? camera = null;
        Material? panorama = null;
        TextWidget? middle = null;
        var s = WindowSession.Start("PanoramaMatch", engine => engine.Scenes.Register("PanoramaMatch", _ =>
        {
            panorama = ViewerScene.Sphere();
            var eye = new SceneObject("Eye");
            camera = (Camera)eye.AddComponent(new Camera { FieldOfView = 75f, IsMain = true, ClearColour = Colour.Black });
            look = eye.AddComponent<LookAround>();
            surface = new SceneObject("Surface").AddComponent<VideoSurface>();
            surface.SoundOutput = VideoSoundOutput.None;
            surface.TargetMaterial = panorama;
            surface.Address = clip;
            surface.Looping = true;
            surface.PlayWhenEnabled = true;
            // Where the pointer goes for the wheel: a label that takes no pointer, over the view.
            var canvas = WidgetFactory.Canvas("Over", sortOrder: 10);
            middle = WidgetFactory.Text(canvas.SceneObject, "Middle", "", 14f);
            middle.RaycastTarget = false;
            middle.Rect.Place(0.5f, 0.5f, 0, 0, 40, 40);
        }));
        s.Until(() => surface!.IsPlaying && surface.Frame > 2, "the clip playing", 1200);
        return new Viewer(s, surface!, look!, camera!, panorama!, middle!);
    }

    /// <summary>Frames until the one shown is cut where the view now is (a cut follows the view a few frames late; whole frames never lag).</summary>
    private static void CaughtUp(Viewer v)
    {
        if (v.Panorama.MainPicture?.Deferred is not YuvFrame { Steer: FfmpegVideoStream s })
        {
            return;
        }
        // Two drawings at the new look at least: the window draws only frames that change.
        var from = s.Sightings;
        v.Session.Until(() => s.Sightings >= from + 2 && s.CutCaughtUp, "the cut following the view", 600);
    }

    private string MatchV360(Viewer v, string folder, string clip, float yaw, float pitch, float fov)
    {
        var shot = v.Session.Capture();
        var psnr = MiddleBandPsnr(shot, V360(folder, clip, yaw, pitch, fov));
        var line = string.Create(CultureInfo.InvariantCulture, $"yaw {yaw} pitch {pitch} field of view {fov}: PSNR {psnr:F1} dB");
        output.WriteLine(line);
        Assert.True(psnr >= 30, line);
        return line;
    }

    /// <summary>What v360 makes of the clip's first frame at a look, as a picture of the window's size.</summary>
    private static string V360(string folder, string clip, float yaw, float pitch, float fov)
    {
        var reference = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"v360-{yaw}-{pitch}-{fov}.png"));
        var hFov = 2 * Math.Atan(Math.Tan(fov * Math.PI / 360) * Width / Height) * 180 / Math.PI;
        Ffmpeg("-i", clip, "-frames:v", "1", "-vf", string.Create(CultureInfo.InvariantCulture,
            $"v360=input=e:output=flat:yaw={yaw}:pitch={pitch}:v_fov={fov}:h_fov={hFov:F3}:w={Width}:h={Height}"), "-y", reference);
        return reference;
    }

    /// <summary>A still, detailed picture: every frame of the clip is the same, so any frame shown is the one compared.</summary>
    private static string StillClip(string folder)
    {
        var still = Path.Combine(folder, "still.png");
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=2048x1024", "-vf", "gblur=sigma=1.5", "-frames:v", "1", "-y", still);
        var clip = Path.Combine(folder, "still.mp4");
        Ffmpeg("-loop", "1", "-i", still, "-t", "2", "-r", "15", "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv420p", "-y", clip);
        return clip;
    }

    [XvfbFact]
    public void The_viewer_shows_what_v360_makes_of_the_same_frame_and_view()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-match-").FullName;
        try
        {
            var clip = StillClip(folder);
            using var v = Open(clip);
            // Straight ahead, off to a side, behind (the seam of the panorama) and near both poles.
            foreach (var (yaw, pitch, fov) in new[] { (0f, 0f, 75f), (40f, 20f, 75f), (-120f, -10f, 50f), (180f, 0f, 75f), (30f, 80f, 75f), (-60f, -80f, 75f) })
            {
                v.Look.LookAt(yaw, pitch);
                v.Look.SetFieldOfView(fov);
                v.Session.Frames(2);
                CaughtUp(v);
                MatchV360(v, folder, clip, yaw, pitch, fov);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void In_the_middle_of_a_drag_the_view_is_what_v360_shows_at_that_look()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-drag-").FullName;
        try
        {
            var clip = StillClip(folder);
            using var v = Open(clip);
            // Across the seam: from looking just short of behind, dragged half the screen to the side and a little down.
            v.Look.LookAt(170f, 0f);
            v.Session.Frames(2);
            v.Session.Hold(new System.Numerics.Vector2(Width * 0.75f, Height * 0.5f), new System.Numerics.Vector2(Width * 0.25f, Height * 0.6f));
            Assert.True(Math.Abs(Wrapped(v.Look.yaw)) < 170f, $"the drag did not cross the seam (yaw {v.Look.yaw})");
            Assert.NotEqual(170f, v.Look.yaw);
            CaughtUp(v);
            MatchV360(v, folder, clip, Wrapped(v.Look.yaw), v.Look.pitch, v.Camera.FieldOfView);
            v.Session.Release();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void A_drag_at_full_speed_never_draws_a_pixel_the_cut_does_not_hold()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-fast-").FullName;
        try
        {
            var clip = StillClip(folder);
            using var v = Open(clip);
            CaughtUp(v);
            // A full turn in twelve frames, each a jump no band can follow: the picture v360 makes of each look first, so the frames come back to back.
            var looks = Enumerable.Range(1, 12).Select(i => (Yaw: Wrapped(i * 30f), Pitch: i % 3 * 15f - 15f)).ToList();
            var references = looks.Select(l => V360(folder, clip, l.Yaw, l.Pitch, LookAround.DefaultFieldOfView)).ToList();
            var shots = new List<(Picture Shot, YuvFrame Frame)>();
            foreach (var (yaw, pitch) in looks)
            {
                v.Look.LookAt(yaw, pitch);
                var shot = v.Session.Capture();
                Assert.True(v.Panorama.MainPicture?.Deferred is YuvFrame { Cut: not null }, "the panorama is drawn from cut frames");
                shots.Add((shot, (YuvFrame)v.Panorama.MainPicture!.Deferred!));
            }
            var behind = 0;
            for (var i = 0; i < looks.Count; i++)
            {
                var (shot, frame) = shots[i];
                var (psnr, holes) = Compare(shot, references[i]);
                var line = string.Create(CultureInfo.InvariantCulture, $"yaw {looks[i].Yaw} pitch {looks[i].Pitch}: band at {frame.BandLeft}, PSNR {psnr:F1} dB, {holes:P2} pixels far off");
                output.WriteLine(line);
                // Where the band has not caught up the small panorama is drawn: blurred, never missing.
                Assert.True(holes < 0.01 && psnr >= 18, line);
                behind += BandHolds(frame, looks[i].Yaw) ? 0 : 1;
            }
            Assert.True(behind > 0, "every frame's band was already at its look: the drag was not fast enough to show what covers for it");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void A_panorama_drawn_flat_is_given_whole_frames()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-flat-").FullName;
        try
        {
            var clip = StillClip(folder);
            VideoSurface? surface = null;
            Material? flat = null;
            using var s = WindowSession.Start("PanoramaFlat", engine => engine.Scenes.Register("PanoramaFlat", _ =>
            {
                var eye = new SceneObject("Eye");
                eye.AddComponent(new Camera { FieldOfView = 60f, IsMain = true, ClearColour = Colour.Black });
                var quad = new SceneObject("Flat").AddComponent<MeshVisual>();
                quad.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 3);
                quad.Transform.LocalScale = new System.Numerics.Vector3(2f, 1f, 1);
                quad.Mesh = Mesh.Quad();
                quad.Material = flat = new Material("FlatPanorama");
                surface = new SceneObject("Surface").AddComponent<VideoSurface>();
                surface.SoundOutput = VideoSoundOutput.None;
                surface.TargetMaterial = flat;
                surface.Address = clip;
                surface.Looping = true;
                surface.PlayWhenEnabled = true;
            }));
            s.Until(() => surface!.IsPlaying && flat!.MainPicture?.Deferred is YuvFrame, "the clip playing", 1200);
            Assert.True(flat!.MainPicture!.Deferred is YuvFrame { Cut: not null }, "a panorama starts cut to its view");
            // All of it is seen at once: no band holds that, so the decoder starts again giving whole frames.
            s.Until(() => flat.MainPicture!.Deferred is YuvFrame { Cut: null }, "whole frames", 600);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The band of the frame holds the middle of a view at <paramref name="yaw"/> (the middle of the panorama is yaw 0).</summary>
    private static bool BandHolds(YuvFrame frame, float yaw)
    {
        if (frame is not { Cut: { } cut, BandLeft: int left })
        {
            return false;
        }
        var column = (int)((0.5 + yaw / 360.0) * cut.Width);
        return ((column - left) % cut.Width + cut.Width) % cut.Width < cut.BandWidth;
    }

    private static float Wrapped(float yaw) => ((yaw % 360f) + 540f) % 360f - 180f;

    [XvfbFact]
    public void A_wheel_turn_narrows_the_view_to_what_v360_shows_at_the_narrower_field()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-wheel-").FullName;
        try
        {
            var clip = StillClip(folder);
            using var v = Open(clip);
            v.Session.Wheel(v.Middle, -1); // one notch away from the user
            v.Session.Frames(60);
            Assert.Equal(LookAround.DefaultFieldOfView - LookAround.ZoomStep, v.Camera.FieldOfView);
            MatchV360(v, folder, clip, 0, 0, LookAround.DefaultFieldOfView - LookAround.ZoomStep);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void Each_eye_shows_its_half_of_a_side_by_side_clip_and_one_view_the_left_eyes()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-stereo-").FullName;
        try
        {
            // Left half red, right half blue.
            var clip = Path.Combine(folder, "sbs.mp4");
            Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=1024x256:r=15:d=2", "-vf", "drawbox=x=512:y=0:w=512:h=256:color=0x0000FF:t=fill",
                "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-y", clip);
            using var v = Open(clip);
            v.Panorama.Stereo = StereoLayout.SideBySide;
            v.Session.Frames(3);
            var one = v.Session.Capture();
            Assert.True(IsMostly(one, 270, 480, 255, 0, 0), "one view shows the left eye's half (red)");

            v.Session.Engine.Screen.HeadMounted = true;
            v.Session.Frames(5);
            var eyes = v.Session.Capture();
            // Turned, the window is as large as the 540-pixel-wide screen allows, in proportion.
            Assert.Equal((540, 303), (eyes.Width, eyes.Height));
            Assert.True(IsMostly(eyes, eyes.Width / 4, eyes.Height / 2, 255, 0, 0), "the left eye's half is red");
            Assert.True(IsMostly(eyes, eyes.Width * 3 / 4, eyes.Height / 2, 0, 0, 255), "the right eye's half is blue");
            v.Session.Screenshot("viewer-stereo-two-eyes");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool IsMostly(Picture p, int x, int y, int r, int g, int b)
    {
        var i = (y * p.Width + x) * 4;
        return Math.Abs(p.Rgba![i] - r) < 48 && Math.Abs(p.Rgba[i + 1] - g) < 48 && Math.Abs(p.Rgba[i + 2] - b) < 48;
    }

    /// <summary>Peak signal to noise over the rows of the middle third (the control bar and the poles stay out of it).</summary>
    private static double MiddleBandPsnr(Picture shot, string referencePng) => Compare(shot, referencePng).Psnr;

    /// <summary>
    /// Over the rows of the middle third: peak signal to noise, and the share of pixels with a
    /// channel more than half the range off (what a hole or a part drawn from the wrong place
    /// gives; blur does not go that far on this picture).
    /// </summary>
    private static (double Psnr, double FarOff) Compare(Picture shot, string referencePng)
    {
        using var reference = SKBitmap.Decode(referencePng);
        Assert.Equal((reference.Width, reference.Height), (shot.Width, shot.Height));
        double sum = 0;
        long n = 0, far = 0, pixels = 0;
        for (var y = shot.Height / 3; y < shot.Height * 2 / 3; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = reference.GetPixel(x, y);
                var i = (y * shot.Width + x) * 4;
                var worst = 0;
                foreach (var (a, b) in new[] { (shot.Rgba![i], c.Red), (shot.Rgba[i + 1], c.Green), (shot.Rgba[i + 2], c.Blue) })
                {
                    sum += (a - b) * (a - b);
                    worst = Math.Max(worst, Math.Abs(a - b));
                    n++;
                }
                far += worst > 128 ? 1 : 0;
                pixels++;
            }
        }
        var mse = sum / n;
        return (mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse), far / (double)pixels);
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in (string[])["-nostdin", "-v", "error", .. args])
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg: " + error);
    }
}
