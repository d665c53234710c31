using System.Diagnostics;
using System.Net;

namespace Backend.Bench;

/// <summary>One request of the mixed load: where it goes, with which cookie, and whether its reply is right.</summary>
internal sealed record LoadRequest(string Kind, string Address, Func<HttpResponseMessage, byte[], bool> IsRight);

internal sealed record KindFigures(string Kind, int Requests, int Wrong, double P50Ms, double P99Ms);

internal sealed record MixedFigures(string Name, int Requests, int Wrong, double RequestsPerSecond, double P50Ms, double P99Ms, double NonLoginP99Ms, IReadOnlyList<KindFigures> Kinds)
{
    /// <summary>The first wrong reply seen (status and the start of the body, or the error), for the report.</summary>
    public string? FirstWrong { get; init; }
}

/// <summary>
/// A closed loop of many clients for a fixed time: each client sends its next request as soon as
/// the last one is answered. Latencies are kept per kind; a reply that is not the expected one
/// (or an error status, or a failed connection) counts as wrong.
/// </summary>
internal static class MixedLoad
{
    /// <summary>
    /// The mixes, out of 100 requests: "a" reads lists and files and writes profile changes and
    /// views, with no login; "b" is the same with 1 login in 100 (a device logs in once per start).
    /// </summary>
    public static readonly Dictionary<string, (string Kind, int Weight)[]> Mixes = new()
    {
        ["a"] = [("list", 35), ("file", 35), ("update", 15), ("view", 15)],
        ["b"] = [("list", 35), ("file", 35), ("login", 1), ("update", 14), ("view", 15)],
    };

    public static readonly string[] Kinds = ["list", "file", "login", "update", "view"];

    public static string Describe(string mix) => string.Join(", ", Mixes[mix].Select(m => $"{m.Weight} {m.Kind}"));

    public static string KindOf(int sequence, string mix)
    {
        var slot = (int)((uint)(sequence * 7919) % 100);
        foreach (var (kind, weight) in Mixes[mix])
        {
            if (slot < weight) return kind;
            slot -= weight;
        }
        return Mixes[mix][0].Kind;
    }

    /// <param name="next">The client number and its request count give the next request; the client may keep state (its cookie).</param>
    /// <param name="cookie">The cookie header a client sends, read fresh for every request.</param>
    /// <param name="answered">Called with each reply, e.g. to keep a renewed session cookie.</param>
    /// <param name="http">Each client's own HTTP client (its own connection, from its own address).</param>
    public static async Task<MixedFigures> RunAsync(string name, IReadOnlyList<HttpClient> http, int clients, TimeSpan duration,
        Func<int, int, LoadRequest> next, Func<int, string?> cookie, Action<int, HttpResponseMessage> answered)
    {
        var perClient = new List<(string Kind, double Ms, bool Wrong)>[clients];
        string? firstWrong = null;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var mine = perClient[c] = new List<(string, double, bool)>(4096);
            for (var n = 0; total.Elapsed < duration; n++)
            {
                var request = next(c, n);
                var started = Stopwatch.GetTimestamp();
                bool right;
                try
                {
                    using var message = new HttpRequestMessage(HttpMethod.Get, request.Address);
                    if (cookie(c) is { } value) message.Headers.Add("Cookie", value);
                    using var response = await http[c].SendAsync(message);
                    var body = await response.Content.ReadAsByteArrayAsync();
                    right = response.StatusCode == HttpStatusCode.OK && request.IsRight(response, body);
                    if (!right) Interlocked.CompareExchange(ref firstWrong, $"{request.Kind}: {(int)response.StatusCode} {System.Text.Encoding.UTF8.GetString(body.AsSpan(0, Math.Min(body.Length, 120)))}", null);
                    answered(c, response);
                }
                catch (HttpRequestException e)
                {
                    right = false;
                    Interlocked.CompareExchange(ref firstWrong, $"{request.Kind}: {e.Message}", null);
                }
                mine.Add((request.Kind, Stopwatch.GetElapsedTime(started).TotalMilliseconds, !right));
            }
        }));
        total.Stop();
        var all = perClient.SelectMany(x => x).ToList();
        var kinds = all.GroupBy(x => x.Kind).OrderBy(g => Array.IndexOf(Kinds, g.Key))
            .Select(g => new KindFigures(g.Key, g.Count(), g.Count(x => x.Wrong), Percentile(g.Select(x => x.Ms), 0.50), Percentile(g.Select(x => x.Ms), 0.99)))
            .ToList();
        return new MixedFigures(name, all.Count, all.Count(x => x.Wrong), all.Count / total.Elapsed.TotalSeconds,
            Percentile(all.Select(x => x.Ms), 0.50), Percentile(all.Select(x => x.Ms), 0.99), Percentile(all.Where(x => x.Kind != "login").Select(x => x.Ms), 0.99), kinds)
        { FirstWrong = firstWrong };
    }

    private static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}
