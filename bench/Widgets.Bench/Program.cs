using static App360.Benchmarks.Rounds;
using App360.Testing;
using System.Diagnostics;
using Desktop;
using Platform;
using Widgets.Bench;
using App360.Benchmarks;

// Frame cost of the window host: a catalogue screen of 500 drawn widgets
// (260 texts, 240 images, many rounded) against a bare Raylib-cs program
// drawing the same in the same window, in one run, unpaced (target <= 1.3;
// screenshots of the two differing in at most 1 % of pixels; no more bytes
// allocated per frame than the bare program). The empty canvas is printed
// too. Rounds alternate and the median of each is kept, so a burst of other
// work on the machine does not decide the ratio. Without a desktop it starts
// its own Xvfb.
const int Rounds = 15;
const double RoundSeconds = 0.6;

// --screenshot file.png saves the catalogue frame and the bare program's (file-bare.png), to see what was measured.
// --allocations prints which types the catalogue frames allocate, and measures nothing.
var screenshot = args is ["--screenshot", var file] ? Path.GetFullPath(file) : null;
var allocations = args is ["--allocations"];
if (args.Length > 0 && screenshot is null && !allocations)
{
    Console.Error.WriteLine("usage: Widgets.Bench [--screenshot file.png | --allocations]");
    return 2;
}

VirtualDisplay? display = null;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    display = VirtualDisplay.Start(540, 960);
    NativeEnvironment.Set("DISPLAY", display.Name);
}
var dataFolder = Directory.CreateTempSubdirectory("widgets-bench-").FullName;
try
{
    return Run();
}
finally
{
    display?.Dispose();
    Directory.Delete(dataFolder, recursive: true);
}

int Run()
{
    using var window = DesktopWindow.TryOpen(new WindowHostOptions(), w => Console.Error.WriteLine("warning: " + w), out var error);
    if (window is null)
    {
        return new Verdict().CouldNotMeasure("500-widget frame / empty frame", error ?? "no window");
    }
    window.Paced = false;
    var log = new MemoryLogSink();
    // Kept in memory: an error while building fails the run, the rest would only clutter the results.
    using var empty = Open(window, "Empty", CatalogueScreen.BuildEmpty, log);
    using var full = Open(window, "Catalogue", CatalogueScreen.Build, log);

    void EmptyFrame() => window.RunFrame(empty);
    void FullFrame() => window.RunFrame(full);

    // Warm-up: scenes built, textures uploaded, text laid out and the code
    // compiled to its final tier (the JIT idle over several batches) before anything counts.
    var warmFrames = WarmUntilCompiled(EmptyFrame, FullFrame, 20, 100);
    var fullSeconds = Measure(FullFrame, 20, out _);

    var drawn = WidgetTree.Collect(full);
    if (drawn.Count != CatalogueScreen.Graphics || WidgetTree.Collect(empty).Count != 0)
    {
        Console.Error.WriteLine($"the screens are not what they should be: {drawn.Count} graphics on the catalogue, {WidgetTree.Collect(empty).Count} on the empty one");
        return 1;
    }
    var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
    if (errors.Count > 0)
    {
        Console.Error.WriteLine("errors while building the screens:\n" + string.Join('\n', errors.Select(e => e.Text)));
        return 1;
    }

    if (allocations)
    {
        using var probe = new AllocationProbe();
        for (var i = 0; i < 3000; i++)
        {
            FullFrame();
        }
        Console.WriteLine("types allocated over 3000 catalogue frames (samples of about 100 KB each):");
        foreach (var (type, samples) in probe.Top(15))
        {
            Console.WriteLine($"{samples,6} {type}");
        }
        return 0;
    }
    // The same screen drawn by hand with plain Raylib-cs calls, in the same window.
    using var bare = new BareCatalogue(full);
    void BareFrame() => bare.DrawFrame();
    WarmUntilCompiled(BareFrame, FullFrame, 20, 100);

    // About RoundSeconds of catalogue frames per round, whatever this machine's speed.
    var frames = (int)Math.Clamp(RoundSeconds / fullSeconds, 30, 1000);
    var emptyRounds = new List<double>();
    var fullRounds = new List<double>();
    var bareRounds = new List<double>();
    var emptyBytes = new List<double>();
    var fullBytes = new List<double>();
    var bareBytes = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        emptyRounds.Add(Measure(EmptyFrame, frames, out var eb));
        fullRounds.Add(Measure(FullFrame, frames, out var fb));
        bareRounds.Add(Measure(BareFrame, frames, out var bb));
        emptyBytes.Add(eb / (double)frames);
        fullBytes.Add(fb / (double)frames);
        bareBytes.Add(bb / (double)frames);
    }

    // The same frame without the window's part, to tell the runtime's share from the drawing's.
    var engineOnly = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        engineOnly.Add(Measure(() => full.RunFrame(), frames, out _));
    }

    // Both screens read back before they are shown, compared pixel by pixel.
    Picture? ours = null, theirs = null;
    window.RunFrame(full, () => ours = ScreenCapture.Capture());
    Raylib_cs.Raylib.BeginDrawing();
    bare.DrawList();
    theirs = ScreenCapture.Capture();
    Raylib_cs.Raylib.EndDrawing();
    var differing = DifferingShare(ours!, theirs);
    if (screenshot is not null)
    {
        ScreenCapture.SavePng(ours!, screenshot);
        ScreenCapture.SavePng(theirs, Path.ChangeExtension(screenshot, null) + "-bare.png");
        Console.WriteLine($"screenshots: {screenshot} and its -bare twin");
    }

    var texts = drawn.Count(i => i.Graphic is TextWidget);
    var images = drawn.Count(i => i.Graphic is ImageWidget);
    var emptyTime = Median(emptyRounds);
    var fullTime = Median(fullRounds);
    var bareTime = Median(bareRounds);
    Console.WriteLine($"window: {full.Screen.Width}x{full.Screen.Height} on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}{(display is null ? "" : " (own Xvfb)")}, unpaced");
    Console.WriteLine($"rounds: {Rounds} of {frames} frames each, alternating, after {warmFrames} warm-up frames of each");
    Console.WriteLine($"500-widget frame: {fullTime * 1e3:F3} ms  (median; rounds {Range(fullRounds)}; {texts} texts, {images} images)");
    Console.WriteLine($"  of which the runtime's frame without drawing: {Median(engineOnly) * 1e3:F3} ms");
    Console.WriteLine($"bare Raylib-cs:   {bareTime * 1e3:F3} ms  (median; rounds {Range(bareRounds)}; {bare.Count} draw calls of what shows)");
    Console.WriteLine($"empty frame:      {emptyTime * 1e3:F3} ms  (median; rounds {Range(emptyRounds)})");
    var ratios = fullRounds.Zip(bareRounds, (f, e) => f / e).ToList();
    Console.WriteLine($"500-widget frame / bare Raylib-cs: {fullTime / bareTime:F2} (per round {Spread(ratios, 1, "")}); / empty frame: {fullTime / emptyTime:F2}");
    Console.WriteLine($"allocated per steady frame: {Median(fullBytes):F0} bytes (bare {Median(bareBytes):F0}, empty frame {Median(emptyBytes):F0})");
    Console.WriteLine($"pixels differing between the two screenshots: {differing * 100:F2} %");
    var verdict = new Verdict();
    verdict.Judge("screenshots of the two differ in", $"{differing * 100:F2} %", "<= 1 %", differing <= 0.01);
    verdict.AtMost("500-widget frame / bare Raylib-cs drawing the same", fullTime / bareTime, 1.3);
    // The smallest object takes 24 bytes: under 8 more a frame than the bare program means no object made every frame.
    verdict.AtMost("bytes allocated per frame over the bare program's", Median(fullBytes) - Median(bareBytes), 8, "F1");
    return verdict.ExitCode;
}

// The share of pixels whose colour differs by more than a few steps in a channel (rounding of blends).
static double DifferingShare(Picture a, Picture b)
{
    var pa = a.Rgba!;
    var pb = b.Rgba!;
    if (a.Width != b.Width || a.Height != b.Height)
    {
        return 1;
    }
    var differing = 0;
    for (var i = 0; i < pa.Length; i += 4)
    {
        if (Math.Abs(pa[i] - pb[i]) > 8 || Math.Abs(pa[i + 1] - pb[i + 1]) > 8 || Math.Abs(pa[i + 2] - pb[i + 2]) > 8)
        {
            differing++;
        }
    }
    return differing / (double)(pa.Length / 4);
}

Engine Open(DesktopWindow window, string scene, Action<Scene> build, MemoryLogSink log)
{
    var folder = Path.Combine(dataFolder, scene);
    Directory.CreateDirectory(folder);
    var engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), DataFolder = folder, LogSinks = [log] });
    window.Connect(engine);
    Presentation.UiColours.Register(engine); // the app's look, as its screens have it
    engine.Scenes.Register(scene, build);
    engine.Scenes.Load(scene);
    return engine;
}



static string Range(List<double> values) => $"{values.Min() * 1e3:F3}–{values.Max() * 1e3:F3} ms";
