using static App360.Benchmarks.Rounds;
using System.Collections;
using System.Diagnostics;
using App360.Benchmarks;
using Platform;

// Frame loop cost: 10,000 components with an EveryFrame hook and 10,000
// stepped tasks waiting on seconds, against a plain loop of virtual calls on
// 10,000 objects. Prints per-frame times, their ratio and bytes allocated per
// steady frame. Target: ratio <= 2, no allocation per steady frame.
const int Count = 10_000;
const int MinWarmFrames = 20_000;
const int Frames = 500;
const int Rounds = 21;

using var host = new HeadlessHost();
var holder = new SceneObject("holder");
var components = new Ticking[Count];
for (var i = 0; i < Count; i++)
{
    components[i] = holder.AddComponent<Ticking>();
}
foreach (var c in components)
{
    c.StartTask(Waiting());
}

static IEnumerator Waiting()
{
    var wait = Wait.Seconds(1_000_000);
    while (true)
    {
        yield return wait;
    }
}

var plain = new PlainBase[Count];
for (var i = 0; i < Count; i++)
{
    plain[i] = new PlainTicking();
}

// Warm-up until both loops are compiled to their final tier: a short warm-up
// times them half-compiled, and the ratio then swings from run to run.
var warmFrames = WarmUntilCompiled(() => host.Step(), () => RunPlain(plain), 1000, MinWarmFrames);

// Alternate the two loops in rounds and keep the median of each, so that a
// burst of other work on the machine does not decide the ratio.
var engineRounds = new List<double>();
var plainRounds = new List<double>();
long engineBytes = 0, plainBytes = 0;
for (var round = 0; round < Rounds; round++)
{
    engineRounds.Add(Measure(() => host.Step(), Frames, out var eb));
    plainRounds.Add(Measure(() => RunPlain(plain), Frames, out var pb));
    engineBytes = Math.Max(engineBytes, eb);
    plainBytes = Math.Max(plainBytes, pb);
}
var engineTime = Median(engineRounds);
var plainTime = Median(plainRounds);
var ratios = engineRounds.Zip(plainRounds, (e, p) => e / p).ToList();
Console.WriteLine($"warm-up: {warmFrames} frames of each until compiled; {Rounds} alternating rounds of {Frames} frames");
Console.WriteLine($"engine frame:   {engineTime * 1e6:F1} µs median ({Spread(engineRounds, 1e6, "µs")}; {Count} EveryFrame components + {Count} waiting tasks)");
Console.WriteLine($"baseline frame: {plainTime * 1e6:F1} µs median ({Spread(plainRounds, 1e6, "µs")}; {Count} virtual calls)");
Console.WriteLine($"ratio:          {engineTime / plainTime:F2} (target <= 2; per round {Spread(ratios, 1, "")})");
Console.WriteLine($"allocated per steady frame: {engineBytes / (double)Frames:F1} bytes (baseline {plainBytes / (double)Frames:F1})");
var verdict = new Verdict();
verdict.AtMost("engine frame / virtual calls", engineTime / plainTime, 2);
verdict.AtMost("bytes per frame over the bare loop", (engineBytes - plainBytes) / (double)Frames, 0, "F1");
return verdict.ExitCode;


static void RunPlain(PlainBase[] items)
{
    for (var i = 0; i < items.Length; i++)
    {
        items[i].Tick();
    }
}


internal sealed class Ticking : Component
{
    public int Ticks;

    protected override void EveryFrame() => Ticks++;
}

internal abstract class PlainBase
{
    public int Ticks;

    public abstract void Tick();
}

internal sealed class PlainTicking : PlainBase
{
    public override void Tick() => Ticks++;
}
