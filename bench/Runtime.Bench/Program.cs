using static App360.Benchmarks.Rounds;
using System.Collections;
using App360.Benchmarks;
using Platform;

// Frame loop cost, in one run, against the loops a developer would write by hand:
//  1. the engine's frame with 10,000 components with an EveryFrame hook and
//     10,000 stepped tasks waiting on seconds, against a plain array loop
//     calling the same component objects' hook (target <= 1.2) and against a
//     bare loop of virtual calls on 10,000 small objects (target <= 1.5);
//  2. the same 10,000 components with 10,000 tasks resuming every frame,
//     against the same hook calls plus MoveNext on the same kind of iterators
//     (target <= 1.5);
//  3. 10,000 tasks of eight routine types (a real scene has many) resuming
//     every frame, against MoveNext on the same kinds of iterators, in a
//     process of its own (see MixedRoutines);
//  4. bytes allocated per steady frame: no more than the bare loop.
// Rounds of every loop alternate and the median of each is kept, so a burst
// of other work on the machine does not decide a ratio.
if (args is ["--mixed"])
{
    return MixedRoutines.Run();
}

const int Count = 10_000;
const int MinWarmFrames = 20_000;
const int Frames = 500;
const int Rounds = 21;

using var waitingHost = new HeadlessHost();
var waiting = AddComponents(waitingHost, Count);
foreach (var c in waiting)
{
    c.StartTask(Waiting());
}

using var resumingHost = new HeadlessHost();
var resuming = AddComponents(resumingHost, Count);
foreach (var c in resuming)
{
    c.StartTask(EveryFrame());
}

// The hand-written twins: the same component objects, called from an array.
var hooks = waiting.ToArray();
using var twinHost = new HeadlessHost();
var resumingHooks = AddComponents(twinHost, Count);
var iterators = new IEnumerator[Count];
for (var i = 0; i < Count; i++)
{
    iterators[i] = EveryFrame();
}
var bare = new PlainBase[Count];
for (var i = 0; i < Count; i++)
{
    bare[i] = new PlainTicking();
}

void Engines()
{
    waitingHost.Step();
    resumingHost.Step();
}

void HandWritten()
{
    RunHooks(hooks);
    RunHooksAndIterators(resumingHooks, iterators);
    RunBare(bare);
}

// Warm-up until every loop is compiled to its final tier: a short warm-up
// times them half-compiled, and the ratios then swing from run to run.
var warmFrames = WarmUntilCompiled(Engines, HandWritten, 1000, MinWarmFrames);

var loops = new (string Name, Action Frame)[]
{
    ("engine, tasks waiting", () => waitingHost.Step()),
    ("hooks from an array", () => RunHooks(hooks)),
    ("bare virtual calls", () => RunBare(bare)),
    ("engine, tasks resuming", () => resumingHost.Step()),
    ("hooks + MoveNext", () => RunHooksAndIterators(resumingHooks, iterators)),
};
var times = loops.Select(_ => new List<double>()).ToArray();
var bytes = new long[loops.Length];
for (var round = 0; round < Rounds; round++)
{
    for (var l = 0; l < loops.Length; l++)
    {
        times[l].Add(Measure(loops[l].Frame, Frames, out var b));
        bytes[l] = Math.Max(bytes[l], b);
    }
}

Console.WriteLine($"warm-up: {warmFrames} frames of each until compiled; {Rounds} alternating rounds of {Frames} frames; {Count} components (and tasks) each");
for (var l = 0; l < loops.Length; l++)
{
    Console.WriteLine($"{loops[l].Name + ":",-24} {Median(times[l]) * 1e6,7:F1} µs median ({Spread(times[l], 1e6, "µs")}), {bytes[l] / (double)Frames:F1} bytes per frame");
}

double Ratio(int engine, int baseline)
{
    var perRound = times[engine].Zip(times[baseline], (e, b) => e / b).ToList();
    Console.WriteLine($"{loops[engine].Name} / {loops[baseline].Name}: {Median(times[engine]) / Median(times[baseline]):F2} (per round {Spread(perRound, 1, "")})");
    return Median(times[engine]) / Median(times[baseline]);
}

var verdict = new Verdict();
verdict.AtMost("engine frame, 10,000 waiting tasks / the same hooks from an array", Ratio(0, 1), 1.2);
verdict.AtMost("engine frame, 10,000 waiting tasks / bare virtual calls", Ratio(0, 2), 1.5);
verdict.AtMost("engine frame, 10,000 tasks resuming / hooks + MoveNext", Ratio(3, 4), 1.5);
var worstEngineBytes = Math.Max(bytes[0], bytes[3]) / (double)Frames;
// The smallest object takes 24 bytes: under 8 more a frame than the bare loop means no object made
// every frame (the counter also sees the odd one-off, such as a list growing once).
verdict.AtMost("bytes per steady frame over the bare loop's", worstEngineBytes - bytes[2] / (double)Frames, 8, "F1");
return Math.Max(verdict.ExitCode, MixedRoutines.RunApart());

static Ticking[] AddComponents(HeadlessHost host, int count)
{
    var holder = new SceneObject("holder");
    var components = new Ticking[count];
    for (var i = 0; i < count; i++)
    {
        components[i] = holder.AddComponent<Ticking>();
    }
    host.Step(); // past their first frame, so every one runs its hook
    return components;
}

static IEnumerator Waiting()
{
    var wait = Wait.Seconds(1_000_000);
    while (true)
    {
        yield return wait;
    }
}

static IEnumerator EveryFrame()
{
    var steps = 0;
    while (true)
    {
        steps++;
        yield return null;
    }
}

static void RunHooks(Hooked[] items)
{
    for (var i = 0; i < items.Length; i++)
    {
        items[i].CallHook();
    }
}

static void RunHooksAndIterators(Hooked[] items, IEnumerator[] iterators)
{
    for (var i = 0; i < items.Length; i++)
    {
        items[i].CallHook();
        iterators[i].MoveNext();
    }
}

static void RunBare(PlainBase[] items)
{
    for (var i = 0; i < items.Length; i++)
    {
        items[i].Tick();
    }
}

/// <summary>A component whose hook a plain loop can call as the engine does: one virtual call.</summary>
internal abstract class Hooked : Component
{
    public void CallHook() => EveryFrame();
}

internal sealed class Ticking : Hooked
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
