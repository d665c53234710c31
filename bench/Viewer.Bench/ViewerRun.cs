using System.Diagnostics;
using System.Globalization;
using App360.Testing;
using AppScenes;
using Desktop;
using Platform;

namespace App360.Benchmarks;

/// <summary>
/// The viewer on its own, as a child process the cost comparison measures: the app's viewer scene
/// with the clip looping on its sphere (no back end, no sound) in a paced 540×960 window (960×540, two eyes, in head-mounted viewing), field of
/// view 75°. Prints "measuring" once it plays steadily, then after the given seconds "shown N due M
/// painted P": distinct clip frames drawn, frames the clip's clock asked for meanwhile, and frames the
/// window drew (the others it showed again unchanged). The look follows <see cref="LookPath"/> on the clip's time.
/// </summary>
internal static class ViewerRun
{
    public static int Play(string clip, bool headMounted, double seconds)
    {
        using var window = DesktopWindow.TryOpen(new WindowHostOptions(), w => Console.Error.WriteLine("warning: " + w), out var error);
        if (window is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        var data = Directory.CreateTempSubdirectory("viewer-run-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), DataFolder = data, LogSinks = [new MemoryLogSink()] });
            window.Connect(engine);
            window.Paced = true;
            // The app's own viewer scene (sphere, camera, controls over it), its surface given the clip directly.
            engine.MakeCurrent();
            engine.Scenes.Register("Run", ViewerScene.Build);
            engine.Scenes.Load("Run");
            window.RunFrame(engine);
            var surface = engine.Find<VideoSurface>();
            if (surface is null)
            {
                Console.Error.WriteLine("the viewer scene has no video surface");
                return 1;
            }
            surface.SoundOutput = VideoSoundOutput.None;
            surface.Looping = true;
            surface.Address = clip;
            surface.Play();
            engine.Screen.HeadMounted = headMounted;
            var guard = Stopwatch.StartNew();
            while (surface?.Picture is null && guard.Elapsed.TotalSeconds < 60)
            {
                window.RunFrame(engine);
            }
            if (surface?.Picture is null)
            {
                Console.Error.WriteLine("no frame came");
                return 1;
            }
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 3)
            {
                if (engine.Find<AppContent.LookAround>() is { } l)
                {
                    var (y, p) = LookPath.At(surface.Position);
                    l.LookAt(y, p);
                }
                window.RunFrame(engine);
            }
            Console.WriteLine("measuring");
            var shown = 0;
            var painted = window.FramesPainted;
            var last = surface.Picture.Revision;
            var look = engine.Find<AppContent.LookAround>();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                var (yaw, pitch) = LookPath.At(surface.Position);
                if (look is not null && (look.yaw != yaw || look.pitch != pitch))
                {
                    look.LookAt(yaw, pitch);
                }
                window.RunFrame(engine);
                if (surface.Picture.Revision != last)
                {
                    last = surface.Picture.Revision;
                    shown++;
                }
            }
            var due = (int)Math.Round(watch.Elapsed.TotalSeconds * surface.FrameRate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shown {shown} due {due} painted {window.FramesPainted - painted}"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
