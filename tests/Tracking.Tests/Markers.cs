using OpenCvSharp;
using Platform;

namespace Tracking.Tests;

/// <summary>The ten marker pictures the tests track, and a look-alike of the first that is not among them.</summary>
internal static class Markers
{
    public const int Count = 10;

    private static readonly Lazy<byte[][]> Pictures = new(() =>
        Enumerable.Range(1, Count).Select(i => { using var m = Picture(i); return Textures.Png(m); }).ToArray());

    public static string Name(int i) => $"marca{i}";

    /// <summary>Marker i (1 to 10), in colour; the even ones square, the odd ones 4:3.</summary>
    public static Mat Picture(int i) => i % 2 == 0 ? Textures.Marker(i, i, 500, 500) : Textures.Marker(i, i);

    /// <summary>Marker 1's layout with other fine detail: alike at a glance, a different marker.</summary>
    public static Mat LookAlike() => Textures.Marker(1, 1001);

    public static byte[] Png(int i) => Pictures.Value[i - 1];

    /// <summary>A tracker with all ten targets (no feature folder unless one is given).</summary>
    public static MarkerTracker Tracker(TrackerSettings? settings = null, string? folder = null)
    {
        var tracker = new MarkerTracker(settings ?? new TrackerSettings(), folder);
        for (var i = 1; i <= Count; i++)
        {
            Assert.True(tracker.AddTarget(Name(i), Png(i), 0.2f, out var error), error);
        }
        return tracker;
    }
}
