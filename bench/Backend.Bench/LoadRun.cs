/*
 * Measures one HTTP client in a closed loop: after an untimed warm-up, workers claim request
 * numbers from a shared counter until the count or the time runs out, and latencies stored by
 * number give the percentiles.
 */
using System.Diagnostics;

namespace Backend.Bench;

/// <summary>A bounded closed-loop load: a fixed number of workers send GETs until a count or a time limit is reached.</summary>
internal sealed record LoadResult(string Name, int Requests, int Failures, double RequestsPerSecond, double P50Ms, double P99Ms);

internal static class LoadRun
{
    public static async Task<LoadResult> RunAsync(string name, HttpClient client, Func<int, string> address, int requests, int workers, TimeSpan limit)
    {
        for (var i = 0; i < Math.Min(50, requests); i++) // warm-up: connections, JIT, caches
            (await client.GetAsync(address(i))).Dispose();

        var latencies = new double[requests];
        var next = -1;
        var failures = 0;
        var total = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, workers).Select(async _ =>
        {
            // Checked only between requests, so one already sent is still awaited past the limit.
            while (total.Elapsed < limit)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= requests) return;
                var started = Stopwatch.GetTimestamp();
                using var response = await client.GetAsync(address(i));
                await response.Content.ReadAsByteArrayAsync();
                // Only error statuses count here; an exception from GetAsync ends the run through
                // WhenAll.
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
                latencies[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
        }).ToArray();
        await Task.WhenAll(tasks);
        total.Stop();
        // Workers finding nothing left still raise the counter: 8 workers and 2000 requests can
        // leave it at 2007, capped here to 2000.
        var done = Math.Min(requests, next);
        var sorted = latencies.Take(done).Order().ToArray();
        // Nearest rank: for 40 latencies, 0.99 gives 39.6, rounded up to 40, so index 39.
        double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        return new LoadResult(name, done, failures, done / total.Elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99));
    }
}
