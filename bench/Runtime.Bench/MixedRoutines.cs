using System.Collections;
using System.Diagnostics;
using App360.Benchmarks;
using Platform;
using static App360.Benchmarks.Rounds;

/// <summary>
/// 10,000 tasks of eight routine types, started in runs of one type, resuming every frame, against MoveNext
/// on the same kinds of iterators in the same order (target &lt;= 2). Their components have no
/// hook, so the engine's frame costs the tasks alone. It runs in a process of its own: the
/// runner's loop is one call site for every routine in a process, and sharing a process with
/// the one-routine cases would measure those with eight kinds too.
/// </summary>
internal static class MixedRoutines
{
    private const int Count = 10_000;
    private const int Frames = 500;
    private const int Rounds = 21;

    /// <summary>Runs this case in a child process and passes on its exit code.</summary>
    public static int RunApart()
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(MixedRoutines).Assembly.Location);
        }
        start.ArgumentList.Add("--mixed");
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    public static int Run()
    {
        using var host = new HeadlessHost();
        // As a scene does: its components made first, their tasks started afterwards.
        var holder = new SceneObject("mixed");
        var components = new Quiet[Count];
        for (var i = 0; i < Count; i++)
        {
            components[i] = holder.AddComponent<Quiet>();
        }
        host.Step();
        // The types as a scene starts them: runs of one type (its components side by side), of
        // lengths and in an order that follow no turn. The engine moves its routines in blocks of
        // eight, and types that came round every eight would give each place in a block one type.
        var random = new Random(8);
        var kinds = new int[Count];
        for (var i = 0; i < Count;)
        {
            var kind = random.Next(8);
            for (var run = random.Next(1, 13); run > 0 && i < Count; run--)
            {
                kinds[i++] = kind;
            }
        }
        for (var i = 0; i < Count; i++)
        {
            components[i].StartTask(MixedRoutine(kinds[i]));
        }
        host.Step();
        var iterators = new IEnumerator[Count];
        for (var i = 0; i < Count; i++)
        {
            iterators[i] = MixedRoutine(kinds[i]);
        }
        var warmFrames = WarmUntilCompiled(host.Step, () => RunIterators(iterators), 1000, 20_000);
        var engine = new List<double>();
        var plain = new List<double>();
        long engineBytes = 0, plainBytes = 0;
        for (var round = 0; round < Rounds; round++)
        {
            engine.Add(Measure(host.Step, Frames, out var e));
            plain.Add(Measure(() => RunIterators(iterators), Frames, out var b));
            engineBytes = Math.Max(engineBytes, e);
            plainBytes = Math.Max(plainBytes, b);
        }
        Console.WriteLine($"eight routine types: warm-up {warmFrames} frames; {Rounds} alternating rounds of {Frames} frames; {Count} tasks");
        Console.WriteLine($"{"engine, 8 routine types:",-24} {Median(engine) * 1e6,7:F1} µs median ({Spread(engine, 1e6, "µs")}), {engineBytes / (double)Frames:F1} bytes per frame");
        Console.WriteLine($"{"MoveNext, 8 types:",-24} {Median(plain) * 1e6,7:F1} µs median ({Spread(plain, 1e6, "µs")}), {plainBytes / (double)Frames:F1} bytes per frame");
        var perRound = engine.Zip(plain, (e, b) => e / b).ToList();
        var ratio = Median(engine) / Median(plain);
        Console.WriteLine($"engine, 8 routine types / MoveNext, 8 types: {ratio:F2} (per round {Spread(perRound, 1, "")})");
        var verdict = new Verdict();
        verdict.AtMost("engine frame, 10,000 tasks of 8 routine types resuming / MoveNext on them", ratio, 2.0);
        verdict.AtMost("bytes per steady frame of 8 routine types over the plain loop's", (engineBytes - plainBytes) / (double)Frames, 8, "F1");
        return verdict.ExitCode;
    }

    private static IEnumerator MixedRoutine(int kind) => kind switch
    {
        0 => Counting(),
        1 => Summing(),
        2 => Toggling(),
        3 => Halving(),
        4 => Cycling(),
        5 => Doubling(),
        6 => Shifting(),
        _ => Stepping(),
    };

    private static IEnumerator Counting()
    {
        var n = 0;
        while (true)
        {
            n++;
            yield return null;
        }
    }

    private static IEnumerator Summing()
    {
        long sum = 0;
        for (var i = 0; ; i++)
        {
            sum += i;
            yield return null;
        }
    }

    private static IEnumerator Toggling()
    {
        var on = false;
        while (true)
        {
            on = !on;
            yield return null;
        }
    }

    private static IEnumerator Halving()
    {
        var x = 1e9;
        while (true)
        {
            x = x > 1 ? x / 2 : 1e9;
            yield return null;
        }
    }

    private static IEnumerator Cycling()
    {
        var phase = 0;
        while (true)
        {
            phase = (phase + 1) % 60;
            yield return null;
        }
    }

    private static IEnumerator Doubling()
    {
        var x = 1L;
        while (true)
        {
            x = x < 1 << 30 ? x * 2 : 1;
            yield return null;
        }
    }

    private static IEnumerator Shifting()
    {
        var bits = 1u;
        while (true)
        {
            bits = bits << 1 | bits >> 31;
            yield return null;
        }
    }

    private static IEnumerator Stepping()
    {
        var f = 0f;
        while (true)
        {
            f += 0.016f;
            yield return null;
        }
    }

    private static void RunIterators(IEnumerator[] iterators)
    {
        for (var i = 0; i < iterators.Length; i++)
        {
            iterators[i].MoveNext();
        }
    }
}

/// <summary>A component without a hook: its frame cost is its task's alone.</summary>
internal sealed class Quiet : Component
{
}
