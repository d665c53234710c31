using OpenCvSharp;
using Platform;

namespace Tracking.Tests;

/// <summary>
/// The figures of one tracker over one case, the frames fed in order: the
/// share of frames in full view (after the first 5 of each stretch) in which
/// the right marker is reported, its worst-corner error, reports far off or
/// false, and how many frames it takes to be found on coming into view (or
/// out from cover) and lost on leaving it.
/// </summary>
internal sealed record FootageScore(int Counted, int Found, List<double> Errors, int FarOff, List<string> Wrong, int WorstFoundDelay, int WorstLostDelay)
{
    public double Share => Counted == 0 ? 0 : (double)Found / Counted;

    public double P95 => Errors.Count == 0 ? double.NaN : Errors.Order().ElementAt((int)Math.Min(Errors.Count - 1, Math.Floor(0.95 * Errors.Count)));

    public double Worst => Errors.Count == 0 ? double.NaN : Errors.Max();

    public override string ToString() =>
        $"found {100 * Share,5:F1} % of {Counted}, p95 {P95,6:F2} px, worst {Worst,7:F2} px, >40 px {FarOff}, false {Wrong.Count}, found after {WorstFoundDelay} frames, lost after {WorstLostDelay}";

    /// <summary>Plays the case through <paramref name="process"/>, one frame after another.</summary>
    public static FootageScore Play(HardCase hard, Func<CameraFrame, IReadOnlyList<TrackedMarker>> process)
    {
        using var picture = Markers.Picture(hard.Marker);
        using var footage = new Footage(picture, 1000 + hard.Marker, hard.Cast) { NoiseSigma = hard.Noise };
        var name = Markers.Name(hard.Marker);
        var allowed = new HashSet<string> { name };
        if (hard.OtherMarker > 0)
        {
            allowed.Add(Markers.Name(hard.OtherMarker));
        }
        var counted = 0;
        var found = 0;
        var errors = new List<double>();
        var farOff = 0;
        var wrong = new List<string>();
        var worstFound = 0;
        var worstLost = 0;
        var inView = 0;        // frames in full view in the current stretch
        var cameAt = -1;       // the frame the current stretch in full view began
        var foundInStretch = false;
        var leftAt = -1;       // the frame the marker went out of view, while it is still reported
        for (var i = 0; i < hard.Frames; i++)
        {
            var scene = hard.Frame(i);
            var made = footage.Render(scene.Shot, scene.Gain, scene.Covered, scene.Other, scene.Look);
            var markers = process(made.Frame);
            wrong.AddRange(markers.Where(m => !allowed.Contains(m.Name)).Select(m => $"{m.Name} at frame {i}"));
            var mine = markers.FirstOrDefault(m => m.Name == name);
            if (mine is not null && made.Corners is { } truth)
            {
                var error = Enumerable.Range(0, 4).Max(k => Math.Sqrt(Math.Pow(mine.Corners[2 * k] - truth[k].X, 2) + Math.Pow(mine.Corners[2 * k + 1] - truth[k].Y, 2)));
                if (error > 40)
                {
                    farOff++;
                    if (made.OutOfView && leftAt < 0)
                    {
                        wrong.Add($"{name} out of view at frame {i}");
                    }
                }
                if (made.InFullView)
                {
                    errors.Add(error);
                }
            }
            if (made.InFullView)
            {
                if (inView == 0)
                {
                    cameAt = i;
                    foundInStretch = false;
                }
                inView++;
                leftAt = -1;
                if (!foundInStretch && mine is not null)
                {
                    foundInStretch = true;
                    worstFound = Math.Max(worstFound, i - cameAt);
                }
                if (inView > 5)
                {
                    counted++;
                    found += mine is null ? 0 : 1;
                }
                if (!foundInStretch)
                {
                    worstFound = Math.Max(worstFound, i - cameAt + 1);
                }
            }
            else
            {
                inView = 0;
                if (made.OutOfView)
                {
                    if (leftAt < 0)
                    {
                        leftAt = i;
                    }
                    if (mine is not null)
                    {
                        worstLost = Math.Max(worstLost, i - leftAt + 1);
                    }
                }
            }
        }
        return new FootageScore(counted, found, errors, farOff, wrong, worstFound, worstLost);
    }
}
