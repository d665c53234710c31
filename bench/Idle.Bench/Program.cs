using App360.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using App360.Benchmarks;
using static App360.Benchmarks.Rounds;

// Idle cost and start-up of the app's window against a bare Raylib-cs
// window drawing one text at the same size and frame rate, on the same
// display, in one run:
//  - CPU time over 20 s of a still home screen (target: ratio <= 1.3);
//  - frames per second on one software-rendering thread (LP_NUM_THREADS=1;
//    target: 60, as the bare window);
//  - launch to first frame drawn, the app published with ReadyToRun as it is
//    installed, each launch from a data folder of its own as on a first start
//    (target: ratio <= 1.5);
//  - launch to the home screen's first frame, printed beside it: a faster first
//    frame must not come from a later home screen.
// Without a desktop it starts its own Xvfb. "--bare S" is the bare window itself.
const double IdleSeconds = 20;
// After the first frame: the splash's few seconds, then the home screen settles.
const double SettleSeconds = 8;
const int Launches = 7;
// Frames of a timed launch: past the splash's three seconds, so the home screen is drawn too.
const int LaunchFrames = 300;
const string Home = "Main";

if (args is ["--bare", var secondsText])
{
    return Bare(double.Parse(secondsText, CultureInfo.InvariantCulture));
}

VirtualDisplay? display = null;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    display = VirtualDisplay.Start(540, 960);
    NativeEnvironment.Set("DISPLAY", display.Name);
}
var data = Directory.CreateTempSubdirectory("idle-bench-").FullName;
var launches = 0;
try
{
    // The app as it is installed: published with its code compiled ahead of time (ReadyToRun).
    var (app, how) = Published(Path.Combine(data, "published"));
    var self = Path.Combine(AppContext.BaseDirectory, "Idle.Bench.dll");
    var total = (int)((IdleSeconds + SettleSeconds + 10) * 60);
    // Started as a user starts it: the splash first (while the back end starts), then the home screen.
    var appArgs = new[] { app, "--frames", total.ToString(CultureInfo.InvariantCulture) };
    var bareArgs = new[] { self, "--bare", (IdleSeconds + SettleSeconds + 10).ToString(CultureInfo.InvariantCulture) };

    var (_, appCpu) = Measure(appArgs, new());
    var (_, bareCpu) = Measure(bareArgs, new());
    // Launches alternate, a few of each, and the median of each counts: one launch is at the mercy of the machine's other work.
    var appStarts = new List<double>();
    var bareStarts = new List<double>();
    var homeStarts = new List<double>();
    var phases = new List<string>();
    for (var i = 0; i < Launches; i++)
    {
        var (first, home, launchPhases) = FirstFrame([app, "--frames", LaunchFrames.ToString(CultureInfo.InvariantCulture)], home: true);
        appStarts.Add(first);
        if (home is { } h)
        {
            homeStarts.Add(h);
        }
        if (launchPhases is not null)
        {
            phases.Add(launchPhases);
        }
        bareStarts.Add(FirstFrame([self, "--bare", "0.3"], home: false).First);
    }
    var appStart = Median(appStarts);
    var bareStart = Median(bareStarts);
    var one = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["LP_NUM_THREADS"] = "1" };
    var appFps = Fps(appArgs, one);
    var bareFps = Fps(bareArgs, one);

    Console.WriteLine($"display: DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}{(display is null ? "" : " (own Xvfb)")}, 540x960, 60 fps target");
    Console.WriteLine($"idle CPU over {IdleSeconds:F0} s (home screen vs bare window): {appCpu:F1} % vs {bareCpu:F1} % of a core, ratio {appCpu / Math.Max(0.1, bareCpu):F2}");
    Console.WriteLine($"frames per second with LP_NUM_THREADS=1: app {appFps:F1}, bare {bareFps:F1}");
    Console.WriteLine($"app: {how}");
    Console.WriteLine($"launch to first frame, median of {Launches} alternating launches, each from a fresh data folder: app {appStart * 1e3:F0} ms (from {appStarts.Min() * 1e3:F0} to {appStarts.Max() * 1e3:F0}) vs bare {bareStart * 1e3:F0} ms (from {bareStarts.Min() * 1e3:F0} to {bareStarts.Max() * 1e3:F0}), ratio {appStart / bareStart:F2}");
    Console.WriteLine(homeStarts.Count > 0
        ? $"launch to the home screen's first frame, median of {homeStarts.Count}: {Median(homeStarts) * 1e3:F0} ms (from {homeStarts.Min() * 1e3:F0} to {homeStarts.Max() * 1e3:F0})"
        : "launch to the home screen's first frame: not reported by this build");
    if (phases.Count > 0)
    {
        Console.WriteLine($"launch phases of the median launch: {phases[appStarts.IndexOf(appStart) < phases.Count ? appStarts.IndexOf(appStart) : 0]}");
    }
    var verdict = new Verdict();
    verdict.AtMost("idle CPU / bare window", appCpu / Math.Max(0.1, bareCpu), 1.3);
    verdict.AtLeast("frames/s on one rendering thread / bare window", appFps / bareFps, 0.97);
    verdict.AtMost("launch to first frame / bare window", appStart / bareStart, 1.5);
    return verdict.ExitCode;
}
finally
{
    display?.Dispose();
    Directory.Delete(data, recursive: true);
}

// Starts a window program; returns seconds to its first drawn frame and its CPU share over the idle span.
(double Start, double CpuPercent) Measure(string[] arguments, Dictionary<string, string> env)
{
    var lines = new ConcurrentQueue<(double At, string Line)>();
    var clock = Stopwatch.StartNew();
    using var p = Launch(arguments, env, lines, clock);
    try
    {
        var first = WaitForLine(p, lines, "First frame", 120);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var wall0 = clock.Elapsed;
        Thread.Sleep(TimeSpan.FromSeconds(IdleSeconds));
        p.Refresh();
        var cpu = (p.TotalProcessorTime - cpu0).TotalSeconds / (clock.Elapsed - wall0).TotalSeconds * 100;
        return (first, cpu);
    }
    finally
    {
        Stop(p);
    }
}

// Seconds from a window program's start to its first drawn frame and, asked for, to the home
// screen's first frame, with the app's own line of launch phases (it ends by itself soon after).
(double First, double? Home, string? Phases) FirstFrame(string[] arguments, bool home)
{
    var lines = new ConcurrentQueue<(double At, string Line)>();
    using var p = Launch(arguments, new(), lines, Stopwatch.StartNew(), freshData: true);
    try
    {
        var first = WaitForLine(p, lines, "First frame", 120);
        double? homeAt = null;
        string? phases = null;
        if (home)
        {
            p.WaitForExit(60_000);
            p.WaitForExit(); // and the output read to its end
            foreach (var (_, line) in lines)
            {
                if (line.Contains($"Scene {Home} first drawn", StringComparison.Ordinal) && TryReadSeconds(line, out var s))
                {
                    homeAt = s;
                }
                if (line.IndexOf("Launch phases:", StringComparison.Ordinal) is var at and >= 0)
                {
                    phases = line[(at + "Launch phases:".Length)..].Trim();
                }
            }
        }
        return (first, homeAt, phases);
    }
    finally
    {
        p.WaitForExit(30_000);
        Stop(p);
    }
}

// Publishes the app with ReadyToRun into the folder; the build output when that fails, and says which.
static (string Dll, string How) Published(string folder)
{
    var built = Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    while (root is not null && !File.Exists(Path.Combine(root.FullName, "App360.slnx")))
    {
        root = root.Parent;
    }
    if (root is null)
    {
        return (built, "the build output (no repository found to publish from)");
    }
    var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "publish", Path.Combine(root.FullName, "desktop", "Desktop.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", folder, "-nologo", "-v", "quiet" })
    {
        info.ArgumentList.Add(a);
    }
    using var publish = Process.Start(info)!;
    var output = publish.StandardOutput.ReadToEndAsync();
    var errors = publish.StandardError.ReadToEnd();
    publish.WaitForExit();
    var dll = Path.Combine(folder, "Desktop.dll");
    return publish.ExitCode == 0 && File.Exists(dll)
        ? (dll, "published with ReadyToRun (dotnet publish -r linux-x64 -p:PublishReadyToRun=true)")
        : (built, $"the build output (publishing failed: {(errors + output.Result).Trim().Split('\n').LastOrDefault()})");
}

// Frames per second over 10 s, counted from the program's own frame reports.
double Fps(string[] arguments, Dictionary<string, string> env)
{
    var lines = new ConcurrentQueue<(double At, string Line)>();
    var clock = Stopwatch.StartNew();
    var timed = arguments.ToArray();
    using var p = Launch(timed, env, lines, clock);
    try
    {
        WaitForLine(p, lines, "First frame", 120);
        Thread.Sleep(TimeSpan.FromSeconds(2));
        var (t0, f0) = FrameCount(p);
        Thread.Sleep(TimeSpan.FromSeconds(10));
        var (t1, f1) = FrameCount(p);
        return (f1 - f0) / (t1 - t0);
    }
    finally
    {
        Stop(p);
    }
}

// Both programs write their frame count to a file named by FRAME_COUNT_FILE once a second.
(double Seconds, long Frames) FrameCount(Process p)
{
    var file = Path.Combine(data, $"frames-{p.Id}");
    var deadline = Stopwatch.StartNew();
    while (deadline.Elapsed.TotalSeconds < 5)
    {
        try
        {
            var parts = File.ReadAllText(file).Split(' ');
            if (parts.Length == 2)
            {
                return (double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }
        catch (IOException)
        {
        }
        Thread.Sleep(50);
    }
    throw new InvalidOperationException("no frame count from " + file);
}

// A launch from a fresh data folder starts as on a first start: nothing made by an earlier launch
// (the back end's content and keys, preferences) is there to reuse.
Process Launch(string[] arguments, Dictionary<string, string> env, ConcurrentQueue<(double, string)> lines, Stopwatch clock, bool freshData = false)
{
    var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments)
    {
        info.ArgumentList.Add(a);
    }
    info.Environment["APP360_DATA"] = freshData ? Directory.CreateDirectory(Path.Combine(data, $"launch-{++launches}")).FullName : Path.Combine(data, "app");
    info.Environment["APP360_FRAME_COUNT_DIR"] = data;
    info.Environment["APP360_CONSOLE"] = "info"; // the "First frame" line is an info line
    foreach (var (k, v) in env)
    {
        info.Environment[k] = v;
    }
    var p = Process.Start(info)!;
    p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue((clock.Elapsed.TotalSeconds, e.Data)); } };
    p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue((clock.Elapsed.TotalSeconds, e.Data)); } };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}

double WaitForLine(Process p, ConcurrentQueue<(double At, string Line)> lines, string text, double seconds)
{
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed.TotalSeconds < seconds)
    {
        foreach (var (at, line) in lines)
        {
            if (line.Contains(text, StringComparison.Ordinal) && TryReadSeconds(line, out var s))
            {
                return s;
            }
        }
        if (p.HasExited)
        {
            break;
        }
        Thread.Sleep(20);
    }
    throw new InvalidOperationException($"no '{text}' line: " + string.Join('\n', lines.Select(l => l.Line)));
}

// "First frame after 123.4 ms" written by both programs, measured from their own process start.
static bool TryReadSeconds(string line, out double seconds)
{
    seconds = 0;
    var at = line.IndexOf("after ", StringComparison.Ordinal);
    if (at < 0)
    {
        return false;
    }
    var rest = line[(at + 6)..].Split(' ')[0];
    if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
    {
        return false;
    }
    seconds = ms / 1000;
    return true;
}

static void Stop(Process p)
{
    if (!p.HasExited)
    {
        p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
    }
}

static int Bare(double seconds)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(540, 960, "bare");
    Raylib.SetTargetFPS(60);
    var counter = Environment.GetEnvironmentVariable("APP360_FRAME_COUNT_DIR") is { } dir ? Path.Combine(dir, $"frames-{Environment.ProcessId}") : null;
    var watch = Stopwatch.StartNew();
    long frames = 0;
    var lastReport = 0.0;
    while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < seconds)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("Início", 24, 24, 20, Color.DarkGray);
        Raylib.EndDrawing();
        frames++;
        if (frames == 1)
        {
            var started = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"First frame after {started.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)} ms");
        }
        var now = watch.Elapsed.TotalSeconds;
        if (counter is not null && now - lastReport >= 1)
        {
            lastReport = now;
            File.WriteAllText(counter, $"{now.ToString("R", CultureInfo.InvariantCulture)} {frames}");
        }
    }
    Raylib.CloseWindow();
    return 0;
}
