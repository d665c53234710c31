using static App360.Benchmarks.Rounds;
using App360.Testing;
using System.Diagnostics;
using Desktop;
using Platform;
using Widgets.Bench;

// Frame cost of the window host: a catalogue screen of 500 drawn widgets
// against an empty canvas, in the real window, unpaced. Rounds of the two
// alternate and the median of each is kept, so a burst of other work on the
// machine does not decide the ratio. Prints per-frame times, their ratio and
// bytes allocated per steady frame. Without a desktop it starts its own Xvfb.
const int Rounds = 15;
const double RoundSeconds = 0.6;

// --screenshot file.png saves the catalogue frame, to see what was measured.
var screenshot = args is ["--screenshot", var file] ? Path.GetFullPath(file) : null;
if (args.Length > 0 && screenshot is null)
{
    Console.Error.WriteLine("usage: Widgets.Bench [--screenshot file.png]");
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
        Console.Error.WriteLine(error);
        return 1;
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

    // About RoundSeconds of catalogue frames per round, whatever this machine's speed.
    var frames = (int)Math.Clamp(RoundSeconds / fullSeconds, 30, 1000);
    var emptyRounds = new List<double>();
    var fullRounds = new List<double>();
    var emptyBytes = new List<double>();
    var fullBytes = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        emptyRounds.Add(Measure(EmptyFrame, frames, out var eb));
        fullRounds.Add(Measure(FullFrame, frames, out var fb));
        emptyBytes.Add(eb / (double)frames);
        fullBytes.Add(fb / (double)frames);
    }

    // The same frame without the window's part, to tell the runtime's share from the drawing's.
    var engineOnly = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        engineOnly.Add(Measure(() => full.RunFrame(), frames, out _));
    }
    if (screenshot is not null)
    {
        window.RunFrame(full, () => DesktopWindow.SaveScreenshot(full, screenshot));
        Console.WriteLine(log.Entries[^1].Text);
    }

    var texts = drawn.Count(i => i.Graphic is TextWidget);
    var images = drawn.Count(i => i.Graphic is ImageWidget);
    var emptyTime = Median(emptyRounds);
    var fullTime = Median(fullRounds);
    Console.WriteLine($"window: {full.Screen.Width}x{full.Screen.Height} on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}{(display is null ? "" : " (own Xvfb)")}, unpaced");
    Console.WriteLine($"rounds: {Rounds} of {frames} frames each, alternating, after {warmFrames} warm-up frames of each");
    Console.WriteLine($"500-widget frame: {fullTime * 1e3:F3} ms  (median; rounds {Range(fullRounds)}; {texts} texts, {images} images)");
    Console.WriteLine($"  of which the runtime's frame without drawing: {Median(engineOnly) * 1e3:F3} ms");
    Console.WriteLine($"empty frame:      {emptyTime * 1e3:F3} ms  (median; rounds {Range(emptyRounds)})");
    var ratios = fullRounds.Zip(emptyRounds, (f, e) => f / e).ToList();
    Console.WriteLine($"ratio:            {fullTime / emptyTime:F2} (target <= 1.5; per round {Spread(ratios, 1, "")})");
    Console.WriteLine($"allocated per steady frame: {Median(fullBytes):F0} bytes (empty frame {Median(emptyBytes):F0} bytes)");
    return 0;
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
