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

    [XvfbFact]
    public void The_viewer_shows_what_v360_makes_of_the_same_frame_and_view()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-match-").FullName;
        try
        {
            // A still, detailed picture: every frame of the clip is the same, so any frame shown is the one compared.
            var still = Path.Combine(folder, "still.png");
            Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=2048x1024", "-vf", "gblur=sigma=1.5", "-frames:v", "1", "-y", still);
            var clip = Path.Combine(folder, "still.mp4");
            Ffmpeg("-loop", "1", "-i", still, "-t", "2", "-r", "15", "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv420p", "-y", clip);

            VideoSurface? surface = null;
            LookAround? look = null;
            Camera? camera = null;
            using var s = WindowSession.Start("PanoramaMatch", engine => engine.Scenes.Register("PanoramaMatch", _ =>
            {
                var panorama = ViewerScene.Sphere();
                var eye = new SceneObject("Eye");
                camera = (Camera)eye.AddComponent(new Camera { FieldOfView = 75f, IsMain = true, ClearColour = Colour.Black });
                look = eye.AddComponent<LookAround>();
                surface = new SceneObject("Surface").AddComponent<VideoSurface>();
                surface.SoundOutput = VideoSoundOutput.None;
                surface.TargetMaterial = panorama;
                surface.Address = clip;
                surface.Looping = true;
                surface.PlayWhenEnabled = true;
            }));
            s.Until(() => surface!.IsPlaying && surface.Frame > 2, "the clip playing", 1200);

            foreach (var (yaw, pitch, fov) in new[] { (0f, 0f, 75f), (40f, 20f, 75f), (-120f, -10f, 50f) })
            {
                look!.LookAt(yaw, pitch);
                camera!.FieldOfView = fov;
                s.Frames(2);
                var shot = s.Capture();
                var reference = Path.Combine(folder, $"v360-{yaw}-{pitch}.png");
                var hFov = 2 * Math.Atan(Math.Tan(fov * Math.PI / 360) * Width / Height) * 180 / Math.PI;
                Ffmpeg("-i", clip, "-frames:v", "1", "-vf", string.Create(CultureInfo.InvariantCulture,
                    $"v360=input=e:output=flat:yaw={yaw}:pitch={pitch}:v_fov={fov}:h_fov={hFov:F3}:w={Width}:h={Height}"), "-y", reference);
                var psnr = MiddleBandPsnr(shot, reference);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"yaw {yaw} pitch {pitch} field of view {fov}: PSNR {psnr:F1} dB"));
                Assert.True(psnr >= 30, $"PSNR {psnr:F1} dB at yaw {yaw}, pitch {pitch}, field of view {fov}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Peak signal to noise over the rows of the middle third (the control bar and the poles stay out of it).</summary>
    private static double MiddleBandPsnr(Picture shot, string referencePng)
    {
        using var reference = SKBitmap.Decode(referencePng);
        Assert.Equal((reference.Width, reference.Height), (shot.Width, shot.Height));
        double sum = 0;
        long n = 0;
        for (var y = shot.Height / 3; y < shot.Height * 2 / 3; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = reference.GetPixel(x, y);
                var i = (y * shot.Width + x) * 4;
                foreach (var (a, b) in new[] { (shot.Rgba![i], c.Red), (shot.Rgba[i + 1], c.Green), (shot.Rgba[i + 2], c.Blue) })
                {
                    sum += (a - b) * (a - b);
                    n++;
                }
            }
        }
        var mse = sum / n;
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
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
