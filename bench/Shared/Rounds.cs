using System.Diagnostics;

namespace App360.Benchmarks;

/// <summary>Timing helpers the benchmarks share: frames timed in a batch, and the median of rounds.</summary>
internal static class Rounds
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
}
