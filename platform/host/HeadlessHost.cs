using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Runs an engine without a window, one frame per call, on the calling thread,
/// with a manual clock (1/60 s per frame by default), an in-memory log and a
/// temporary data folder unless given one. Between frames
/// <see cref="RunUntil"/> lets background work (a transfer to a loopback
/// server) settle, under a wall-clock guard that throws instead of hanging.
/// With <see cref="SettlesBackgroundWork"/> off it does not: frames go on
/// while transfers run, as on a real display, so game-time waits overlap them.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataFolder;

    public HeadlessHost(string? dataFolder = null, double frameSeconds = 1.0 / 60.0, int? randomSeed = 1, string? resourceFolder = null, ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        FrameSeconds = frameSeconds;
        _ownsDataFolder = dataFolder is null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "app360-test-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            DataFolder = folder,
            LogSinks = [LogCapture],
            RandomSeed = randomSeed,
            ResourceFolder = resourceFolder,
        });
    }

    public Engine Engine { get; }

    /// <summary>The frame and calendar clock (pass one to start the calendar elsewhere before the engine reads it).</summary>
    public ManualClock Clock { get; }

    public MemoryLogSink LogCapture { get; } = new();

    public double FrameSeconds { get; set; }

    /// <summary>How long <see cref="RunUntil"/> may wait in all, in real time, before it gives up.</summary>
    public TimeSpan WallClockGuard { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The longest one frame waits for background work to finish before the
    /// next frame runs anyway, so a condition on work still running (a
    /// download's progress) is seen while it runs.
    /// </summary>
    public TimeSpan SettleSlice { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Whether <see cref="RunUntil"/> waits (up to <see cref="SettleSlice"/>) for
    /// background work between frames. Off, a frame never waits for the work: it
    /// lasts <see cref="UnsettledFrameTime"/> of real time while work is pending,
    /// so a transfer spans many frames of game time and its end falls at any
    /// frame, as it does in the window. Waits stay bounded by their frame counts.
    /// </summary>
    public bool SettlesBackgroundWork { get; set; } = true;

    /// <summary>The real time a frame takes while background work is pending and the host does not settle it.</summary>
    public TimeSpan UnsettledFrameTime { get; set; } = TimeSpan.FromMilliseconds(2);

    public InputState Input => Engine.Input;

    public void Step()
    {
        Clock.Advance(FrameSeconds);
        Engine.RunFrame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least this much real time has passed on the clock.</summary>
    public void Advance(double seconds)
    {
        var target = Clock.Now + seconds - 1e-9;
        while (Clock.Now < target)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame);
    /// false when <paramref name="maxFrames"/> ran out first. A failed wait
    /// logs a warning naming what it waited for (the condition's source text
    /// unless <paramref name="what"/> is given) and keeps it in
    /// <see cref="LastFailedWait"/>, so an assertion on the result can tell why.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame <= maxFrames; frame++)
        {
            if (condition())
            {
                return true;
            }
            if (frame == maxFrames)
            {
                break;
            }
            if (SettlesBackgroundWork)
            {
                SettleBackgroundWork(watch, what);
            }
            else
            {
                PaceWhilePending(watch, what);
            }
            Step();
        }
        if (condition())
        {
            return true;
        }
        LastFailedWait = $"Not reached in {maxFrames} frames: {what}";
        Engine.Log.Warning(LastFailedWait);
        return false;
    }

    /// <summary>What the last failed <see cref="RunUntil"/> waited for, or null.</summary>
    public string? LastFailedWait { get; private set; }

    private void SettleBackgroundWork(Stopwatch watch, string what)
    {
        var pending = Engine.PendingBackgroundWork();
        if (pending.Count == 0)
        {
            return;
        }
        var tasks = pending.Select(w => w.Completion).ToArray();
        var left = WallClockGuard - watch.Elapsed;
        if (left <= TimeSpan.Zero)
        {
            throw new TimeoutException($"Background work did not finish within {WallClockGuard.TotalSeconds} s while waiting for {what}: {string.Join(", ", pending)}");
        }
        if (tasks.Length > 0)
        {
            Task.WaitAny(tasks, left < SettleSlice ? left : SettleSlice);
        }
    }

    // The frame passes in real time without looking at the work, whether it ends meanwhile or not.
    private void PaceWhilePending(Stopwatch watch, string what)
    {
        var pending = Engine.PendingBackgroundWork();
        if (pending.Count == 0)
        {
            return;
        }
        if (watch.Elapsed >= WallClockGuard)
        {
            throw new TimeoutException($"Background work did not finish within {WallClockGuard.TotalSeconds} s while waiting for {what}: {string.Join(", ", pending)}");
        }
        Thread.Sleep(UnsettledFrameTime);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDataFolder)
        {
            try
            {
                Directory.Delete(Engine.DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
