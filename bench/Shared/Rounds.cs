using System.Diagnostics;

namespace App360.Benchmarks;

/// <summary>Timing helpers the benchmarks share: frames timed in a batch, and the median of rounds.</summary>
public static class Rounds
{
    /// <summary>Seconds per call over a batch of calls, after a full collection; the bytes the batch allocated.</summary>
    public static double Measure(Action frame, int frames, out long bytes)
    {
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return watch.Elapsed.TotalSeconds / frames;
    }

    /// <summary>The middle value (the upper one of an even count); the list is left as it was.</summary>
    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Runs each action in alternating batches until the JIT has nothing left
    /// to compile (its count of compiled methods unchanged over three batches
    /// in a row) and at least <paramref name="minCalls"/> calls of each have
    /// run, so no round is timed half-compiled. Returns the calls of each.
    /// </summary>
    public static int WarmUntilCompiled(Action first, Action second, int batch, int minCalls, double maxSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        var calls = 0;
        var steady = 0;
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while ((calls < minCalls || steady < 3) && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            for (var i = 0; i < batch; i++)
            {
                first();
            }
            for (var i = 0; i < batch; i++)
            {
                second();
            }
            calls += batch;
            // The second tier compiles on a background thread after a short delay: give it the chance.
            Thread.Sleep(120);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            steady = now == compiled ? steady + 1 : 0;
            compiled = now;
        }
        return calls;
    }

    /// <summary>"min–max" of the rounds and the spread between quartiles, in the unit the scale gives.</summary>
    public static string Spread(List<double> values, double scale, string unit)
    {
        var sorted = values.Order().ToList();
        var q1 = sorted[sorted.Count / 4];
        var q3 = sorted[sorted.Count * 3 / 4];
        return $"rounds {sorted[0] * scale:F2}–{sorted[^1] * scale:F2} {unit}, quartiles {q1 * scale:F2}–{q3 * scale:F2}";
    }
}
