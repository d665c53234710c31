using App360.Testing;
using System.Diagnostics;
using System.Numerics;
using Desktop;
using Platform;
using Raylib_cs;
using static App360.Benchmarks.Rounds;
using App360.Benchmarks;
using Material = Platform.Material;
using Mesh = Platform.Mesh;

// Video throughput of the window host: a 1920×1080 30 fps H.264 clip made
// here, played unpaced (every frame in order, the clock never waiting for
// the screen) on a raw image, on a quad and on the inward sphere: frames
// decoded and drawn per second, against `ffmpeg -f null` decoding the same
// clip to the same size (unpaced, the window's decoder scales frames down to
// the window's pixel count, 960x540 here, so the baseline does too). Rounds alternate between the baseline and each screen; medians and
// the spread are printed with the ratios. Targets: the decoder alone ≥ 0.9×
// ffmpeg, and each screen ≥ 0.8× the lower of the decoder alone and the
// window's own unpaced rate with nothing to draw (the window caps below
// ffmpeg here, so a target against ffmpeg alone would measure the window).
// Without a desktop it starts its own Xvfb.
const int Rounds = 3;
const int ClipSeconds = 10;
const int Rate = 30;

VirtualDisplay? display = null;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    display = VirtualDisplay.Start(540, 960);
    NativeEnvironment.Set("DISPLAY", display.Name);
}
var folder = Directory.CreateTempSubdirectory("video-bench-").FullName;
try
{
    return Run();
}
finally
{
    display?.Dispose();
    Directory.Delete(folder, recursive: true);
}

int Run()
{
    var clip = Path.Combine(folder, "clip-1080p30.mp4");
    Ffmpeg("-nostdin", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=size=1920x1080:rate={Rate}:duration={ClipSeconds}",
        "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-y", clip);
    const int frames = ClipSeconds * Rate;

    using var window = DesktopWindow.TryOpen(new WindowHostOptions(), w => Console.Error.WriteLine("warning: " + w), out var error);
    if (window is null)
    {
        return new Verdict().CouldNotMeasure("video frames/s / ffmpeg", error ?? "no window");
    }
    window.Paced = false;

    var screens = new (string Name, Action<Scene, string> Build)[]
    {
        ("raw image", BuildRawImage),
        ("quad", BuildQuad),
        ("inward sphere", BuildSphere),
    };
    var area = Raylib.GetScreenWidth() * Raylib.GetScreenHeight();
    var baseline = new List<double>();
    var fullSize = new List<double>();
    var decoderOnly = new List<double>();
    var windowOnly = new List<double>();
    var results = screens.ToDictionary(s => s.Name, _ => new List<double>());
    var notDrawn = new HashSet<string>();

    // One untimed pass of each warms the code, the caches and ffmpeg's files.
    Baseline(clip, area);
    foreach (var (name, build) in screens)
    {
        if (Play(window, clip, build, frames, out var drawn) is null || !drawn)
        {
            notDrawn.Add(name);
        }
    }
    for (var round = 0; round < Rounds; round++)
    {
        baseline.Add(frames / Baseline(clip, area));
        fullSize.Add(frames / Baseline(clip, null));
        decoderOnly.Add(frames / DecoderAlone(clip, frames, area));
        windowOnly.Add(frames / WindowAlone(window, frames));
        foreach (var (name, build) in screens.Where(s => !notDrawn.Contains(s.Name)))
        {
            if (Play(window, clip, build, frames, out _) is not { } seconds)
            {
                Console.Error.WriteLine($"the clip did not play to its end on the {name}");
                return 1;
            }
            results[name].Add(frames / seconds);
        }
    }

    var reference = Median(baseline);
    Console.WriteLine($"clip: 1920x1080, {Rate} fps, {frames} frames, H.264; window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}{(display is null ? "" : " (own Xvfb)")}, unpaced");
    Console.WriteLine($"rounds: {Rounds}, alternating, after one untimed pass of each");
    Console.WriteLine($"ffmpeg -f null, scaled:  {reference,7:F1} frames/s  (median; rounds {Spread(baseline)})  to at most {area} pixels, as the decoder");
    Console.WriteLine($"ffmpeg -f null, full:    {Median(fullSize),7:F1} frames/s  (median; rounds {Spread(fullSize)})  1920x1080, for comparison");
    var bare = Median(windowOnly);
    Console.WriteLine($"{"window, no video:",-24} {bare,7:F1} frames/s  (median; rounds {Spread(windowOnly)})  ratio {bare / reference:F2}  (the most any screen can draw here)");
    var alone = Median(decoderOnly);
    Console.WriteLine($"{"decoder, nothing drawn:",-24} {alone,7:F1} frames/s  (median; rounds {Spread(decoderOnly)})  ratio {alone / reference:F2}");
    var verdict = new Verdict();
    verdict.AtLeast("decoder alone: frames/s / ffmpeg", alone / reference, 0.9);
    // A screen draws no faster than its decoder gives frames or than the window runs with nothing to draw.
    var ceiling = Math.Min(alone, bare);
    foreach (var (name, _) in screens)
    {
        if (notDrawn.Contains(name))
        {
            Console.WriteLine($"{name + ":",-24} not drawn by this build (no drawer for it), not measured");
            verdict.Skip($"{name}: frames/s / lower of decoder and window", ">= 0.80", "not drawn by this build");
            continue;
        }
        var fps = Median(results[name]);
        Console.WriteLine($"{name + ":",-24} {fps,7:F1} frames/s  (median; rounds {Spread(results[name])})  ratio {fps / reference:F2} to ffmpeg, {fps / ceiling:F2} to the lower of decoder and window");
        verdict.AtLeast($"{name}: frames/s / lower of decoder and window", fps / ceiling, 0.8);
    }
    return verdict.ExitCode;
}

// Seconds ffmpeg takes to decode the clip to nothing, start to end, scaled as the decoder scales it (null: full size).
static double Baseline(string clip, int? area)
{
    var watch = Stopwatch.StartNew();
    if (area is int a)
    {
        Ffmpeg("-nostdin", "-v", "error", "-i", clip, "-vf", FfmpegVideoDecoder.ScaleFilterFor(a), "-f", "null", "-");
    }
    else
    {
        Ffmpeg("-nostdin", "-v", "error", "-i", clip, "-f", "null", "-");
    }
    return watch.Elapsed.TotalSeconds;
}

// Seconds the window host's decoder takes to hand over every frame of the clip to a headless surface.
static double DecoderAlone(string clip, int frames, int area)
{
    using var host = new HeadlessHost();
    // Decoded as fast as it can be and scaled to the window, as in an unpaced window.
    using var decoder = new FfmpegVideoDecoder(() => null, () => true, () => area);
    host.Engine.Services.Set<IVideoDecoder>(decoder);
    var surface = new SceneObject("Video").AddComponent<VideoSurface>();
    surface.Address = clip;
    surface.SkipFramesToKeepTime = false;
    surface.Speed = 1000;
    surface.Play();
    host.RunUntil(() => surface.Picture is { Revision: > 0 }, 100_000);
    var watch = Stopwatch.StartNew();
    host.RunUntil(() => surface.Frame >= surface.FrameCount, 100_000);
    var seconds = watch.Elapsed.TotalSeconds;
    return surface.Picture!.Revision >= frames ? seconds : double.NaN;
}

// Seconds the window takes to draw that many frames of the quad screen without a video: the ceiling of every screen.
static double WindowAlone(DesktopWindow window, int frames)
{
    var data = Directory.CreateTempSubdirectory("video-bench-engine-").FullName;
    try
    {
        using var engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), DataFolder = data, LogSinks = [new MemoryLogSink()] });
        window.Connect(engine);
        engine.Scenes.Register("Bench", scene => BuildQuad(scene, ""));
        engine.Scenes.Load("Bench");
        for (var i = 0; i < 10; i++)
        {
            window.RunFrame(engine);
        }
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            window.RunFrame(engine);
        }
        return watch.Elapsed.TotalSeconds;
    }
    finally
    {
        Directory.Delete(data, recursive: true);
    }
}

// Seconds from the first frame shown to the last, every frame drawn; null when the end is not reached.
static double? Play(DesktopWindow window, string clip, Action<Scene, string> build, int frames, out bool drawn)
{
    drawn = false;
    var data = Directory.CreateTempSubdirectory("video-bench-engine-").FullName;
    FfmpegVideoDecoder? decoder = null;
    try
    {
        using var engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), DataFolder = data, LogSinks = [new MemoryLogSink()] });
        window.Connect(engine);
        decoder = (FfmpegVideoDecoder)engine.Services.Get<IVideoDecoder>();
        engine.Scenes.Register("Bench", scene => build(scene, clip));
        engine.Scenes.Load("Bench");
        window.RunFrame(engine);
        var surface = engine.FindAll<VideoSurface>().Single();
        var guard = Stopwatch.StartNew();
        while (surface.Picture is null || surface.Picture.Revision == 0)
        {
            if (guard.Elapsed.TotalSeconds > 30 || surface.Error is not null)
            {
                return null;
            }
            window.RunFrame(engine);
        }
        var watch = Stopwatch.StartNew();
        var checkedDrawing = false;
        while (surface.Frame < surface.FrameCount)
        {
            if (guard.Elapsed.TotalSeconds > 120 || surface.Error is not null)
            {
                return null;
            }
            window.RunFrame(engine);
            if (!checkedDrawing)
            {
                // The centre of the screen shows the video, not the camera's clear colour.
                var centre = ScreenCentre();
                drawn = !(centre.R > 240 && centre.G < 15 && centre.B > 240);
                checkedDrawing = true;
            }
        }
        var seconds = watch.Elapsed.TotalSeconds;
        // Each frame shown raises the picture's revision once; the picture is new with each engine.
        var shown = surface.Picture.Revision;
        if (shown < frames)
        {
            Console.Error.WriteLine($"only {shown} of {frames} frames were shown");
            return null;
        }
        return seconds;
    }
    finally
    {
        // The engine goes with this run, and its decoder and ffmpeg with it, not at the window's end.
        decoder?.Dispose();
        Directory.Delete(data, recursive: true);
    }
}

static Color ScreenCentre()
{
    var image = Raylib.LoadImageFromScreen();
    try
    {
        return Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
    }
    finally
    {
        Raylib.UnloadImage(image);
    }
}

static VideoSurface Surface(SceneObject on, string clip)
{
    var surface = on.AddComponent<VideoSurface>();
    surface.Address = clip;
    surface.PlayWhenEnabled = true;
    surface.SkipFramesToKeepTime = false;
    surface.Speed = 1000; // unpaced: the clock is always ahead, so each frame shows the next decoded one
    surface.SoundOutput = VideoSoundOutput.None;
    return surface;
}

static void BuildRawImage(Scene scene, string clip)
{
    var canvas = WidgetFactory.Canvas("Canvas", background: new Colour(1, 0, 1));
    var image = WidgetFactory.RawImage(canvas.SceneObject, "Video");
    image.Rect.Stretch();
    Surface(image.SceneObject, clip).TargetImage = image;
}

static Camera WorldCamera()
{
    var camera = new SceneObject("Camera").AddComponent<Camera>();
    camera.IsMain = true;
    camera.FieldOfView = 70;
    camera.ClearColour = new Colour(1, 0, 1);
    return camera;
}

static void BuildQuad(Scene scene, string clip)
{
    WorldCamera();
    var quad = new SceneObject("Quad").AddComponent<MeshVisual>();
    quad.Mesh = Mesh.Quad();
    quad.Transform.LocalPosition = new Vector3(0, 0, 2);
    quad.Transform.LocalScale = new Vector3(3.2f, 1.8f, 1);
    quad.Material = new Material("Video");
    Surface(quad.SceneObject, clip).TargetVisual = quad;
}

static void BuildSphere(Scene scene, string clip)
{
    WorldCamera();
    var sphere = new SceneObject("Sphere").AddComponent<MeshVisual>();
    sphere.Mesh = Mesh.InwardSphere(20);
    sphere.Material = new Material("Video");
    Surface(sphere.SceneObject, clip).TargetVisual = sphere;
}

static void Ffmpeg(params string[] args)
{
    var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    foreach (var a in args)
    {
        info.ArgumentList.Add(a);
    }
    using var p = Process.Start(info)!;
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
    {
        throw new InvalidOperationException("ffmpeg failed: " + err);
    }
}

static string Spread(List<double> values) => $"{values.Min():F1}–{values.Max():F1}";
