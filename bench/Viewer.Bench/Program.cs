using System.Diagnostics;
using System.Globalization;
using App360.Testing;
using AppScenes;
using Desktop;
using Platform;
using static App360.Benchmarks.Rounds;

// 360 playback of a 2048×1024, 30 frames/s clip that the bench makes, on the
// viewer's sphere in the real window, in one view and split in two eyes,
// against ffmpeg decoding the same clip to RGBA on its own, in one run:
// - throughput: the window unpaced and the surface's clock far ahead, so it
//   always wants a newer frame; distinct clip frames drawn per second against
//   ffmpeg's frames decoded per second;
// - real time: the window paced and the clip at its own speed; distinct clip
//   frames drawn per second against the clip's rate (what ffmpeg delivers when
//   it reads in real time).
// Also prints the window's own ceiling: frames per second of an empty scene.
const int Width = 2048;
const int Height = 1024;
const int ClipRate = 30;
const double ClipSeconds = 4;
const float AheadSpeed = 40f;
const int Rounds = 3;

// The viewer alone, as the child process the cost comparison measures.
if (args is ["--play", var playClip, var eyes, var playSeconds])
{
    return App360.Benchmarks.ViewerRun.Play(playClip, eyes == "--two-eyes", double.Parse(playSeconds, CultureInfo.InvariantCulture));
}
// VIEWER_BENCH_PART=throughput or =cost runs one half; VIEWER_BENCH_COST_SECONDS shortens the cost spans (default 30).
var part = Environment.GetEnvironmentVariable("VIEWER_BENCH_PART") ?? "";
var costSeconds = double.TryParse(Environment.GetEnvironmentVariable("VIEWER_BENCH_COST_SECONDS"), CultureInfo.InvariantCulture, out var cs) ? cs : 30;

VirtualDisplay? display = null;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    display = VirtualDisplay.Start(960, 960);
    NativeEnvironment.Set("DISPLAY", display.Name);
}
var folder = Directory.CreateTempSubdirectory("viewer-bench-").FullName;
var verdict = new App360.Benchmarks.Verdict();
try
{
    if (part != "cost" && Run() != 0)
    {
        return verdict.CouldNotMeasure("viewer throughput", "the window did not open");
    }
    if (part != "throughput")
    {
        App360.Benchmarks.CostComparison.Run(folder, costSeconds, verdict);
    }
    return verdict.ExitCode;
}
finally
{
    display?.Dispose();
    Directory.Delete(folder, recursive: true);
}

int Run()
{
    var clip = Path.Combine(folder, "pano.mp4");
    Ffmpeg("-f", "lavfi", "-i", $"testsrc2=s={Width}x{Height}:r={ClipRate}:d={ClipSeconds.ToString(CultureInfo.InvariantCulture)}",
        "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-y", clip);
    var frames = (int)(ClipRate * ClipSeconds);

    using var window = DesktopWindow.TryOpen(new WindowHostOptions(), w => Console.Error.WriteLine("warning: " + w), out var error);
    if (window is null)
    {
        Console.Error.WriteLine(error);
        return 1;
    }

    var decoded = new List<double>();
    var results = new Dictionary<(bool HeadMounted, bool Ahead), List<double>>();
    foreach (var key in new[] { (false, true), (true, true), (false, false), (true, false) })
    {
        results[key] = new List<double>();
    }
    var ceiling = new List<double>();
    Play(window, clip, headMounted: false, ahead: true); // warm-up: code compiled, textures made
    for (var round = 0; round < Rounds; round++)
    {
        var watch = Stopwatch.StartNew();
        Ffmpeg("-i", clip, "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null");
        decoded.Add(frames / watch.Elapsed.TotalSeconds);
        foreach (var (key, list) in results)
        {
            list.Add(Play(window, clip, key.HeadMounted, key.Ahead));
        }
        ceiling.Add(EmptyFrames(window));
    }

    var decode = Median(decoded);
    string Line(bool headMounted, bool ahead, double against, double target)
    {
        var v = Median(results[(headMounted, ahead)]);
        return $"{v,7:F1} frames/s (rounds {RangeOf(results[(headMounted, ahead)])})  ratio {v / against:F2} (target >= {target:F1})";
    }
    Console.WriteLine($"clip: {Width}x{Height}, {frames} frames at {ClipRate}/s (H.264); window on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}{(display is null ? "" : " (own Xvfb)")}; {Rounds} rounds, medians");
    Console.WriteLine($"ffmpeg alone, decoding to RGBA: {decode:F1} frames/s (rounds {RangeOf(decoded)})");
    Console.WriteLine($"window ceiling, empty scene unpaced: {Median(ceiling):F1} frames/s (rounds {RangeOf(ceiling)})");
    Console.WriteLine("throughput against ffmpeg's decode rate (unpaced):");
    Console.WriteLine("  one view:     " + Line(false, true, decode, 0.9));
    Console.WriteLine("  head-mounted: " + Line(true, true, decode, 0.8));
    Console.WriteLine($"real time against the clip's {ClipRate} frames/s (paced):");
    Console.WriteLine("  one view:     " + Line(false, false, ClipRate, 0.9));
    Console.WriteLine("  head-mounted: " + Line(true, false, ClipRate, 0.8));
    verdict.AtLeast("one view, unpaced frames/s / ffmpeg's decode rate", Median(results[(false, true)]) / decode, 0.9);
    verdict.AtLeast("two eyes, unpaced frames/s / ffmpeg's decode rate", Median(results[(true, true)]) / decode, 0.8);
    verdict.AtLeast("one view, paced frames/s / the clip's rate", Median(results[(false, false)]) / ClipRate, 0.9);
    verdict.AtLeast("two eyes, paced frames/s / the clip's rate", Median(results[(true, false)]) / ClipRate, 0.8);
    return 0;
}

Engine NewEngine(DesktopWindow window)
{
    var data = Path.Combine(folder, "engine-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    var engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), DataFolder = data, LogSinks = [new MemoryLogSink()] });
    window.Connect(engine);
    return engine;
}

// Plays the clip once on the sphere and returns the distinct clip frames drawn per second.
double Play(DesktopWindow window, string clip, bool headMounted, bool ahead)
{
    using var engine = NewEngine(window);
    window.Paced = !ahead;
    VideoSurface? surface = null;
    engine.Scenes.Register("Bench", _ =>
    {
        var panorama = ViewerScene.Sphere();
        new SceneObject("Camera").AddComponent(new Camera { FieldOfView = 75f, IsMain = true });
        surface = new SceneObject("Surface").AddComponent<VideoSurface>();
        surface.SoundOutput = VideoSoundOutput.None;
        surface.TargetMaterial = panorama;
        surface.Address = clip;
        surface.Speed = ahead ? AheadSpeed : 1f;
        surface.PlayWhenEnabled = true;
    });
    engine.Scenes.Load("Bench");
    engine.Screen.HeadMounted = headMounted;
    var guard = Stopwatch.StartNew();
    while (surface?.Picture is null && guard.Elapsed.TotalSeconds < 30)
    {
        window.RunFrame(engine);
    }
    var ended = false;
    surface!.EndReached += _ => ended = true;
    var shown = 0;
    var last = surface.Picture!.Revision;
    var watch = Stopwatch.StartNew();
    while (!ended && guard.Elapsed.TotalSeconds < 60)
    {
        window.RunFrame(engine);
        if (surface.Picture!.Revision != last)
        {
            last = surface.Picture.Revision;
            shown++;
        }
    }
    var seconds = watch.Elapsed.TotalSeconds;
    engine.Screen.HeadMounted = false;
    window.Paced = false;
    return shown / seconds;
}

// Frames per second of the window with nothing to draw, unpaced.
double EmptyFrames(DesktopWindow window)
{
    using var engine = NewEngine(window);
    window.Paced = false;
    engine.Scenes.Register("Empty", _ => new SceneObject("Camera").AddComponent(new Camera { IsMain = true }));
    engine.Scenes.Load("Empty");
    window.RunFrame(engine);
    var watch = Stopwatch.StartNew();
    var n = 0;
    while (watch.Elapsed.TotalSeconds < 1)
    {
        window.RunFrame(engine);
        n++;
    }
    return n / watch.Elapsed.TotalSeconds;
}

static void Ffmpeg(params string[] args)
{
    var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    foreach (var a in (string[])["-nostdin", "-v", "error", .. args])
    {
        info.ArgumentList.Add(a);
    }
    using var p = Process.Start(info)!;
    var error = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
    {
        throw new InvalidOperationException("ffmpeg failed: " + error);
    }
}

static string RangeOf(List<double> values) => $"{values.Min():F1}–{values.Max():F1}";
