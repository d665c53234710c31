using OpenCvSharp;

namespace Tracking;

/// <summary>How well a picture would track: a score from 0 to 5 and the reasons behind it.</summary>
public sealed record Trackability(double Score, IReadOnlyList<string> Reasons);

/// <summary>
/// Rates a marker picture before it is printed: enough features, spread over
/// the whole picture (a marker half covered by a hand still shows some), and
/// distinct from one another (a repeated pattern matches itself everywhere,
/// and the tracker cannot tell where it is looking).
/// </summary>
public static class TrackabilityRater
{
    /// <summary>Features at which a picture counts as rich.</summary>
    public const int RichFeatures = 500;

    private const int Grid = 6;

    public static Trackability Rate(byte[] encodedPicture)
    {
        using var grey = FeatureStore.Decode(encodedPicture, out var error);
        if (grey is null)
        {
            return new Trackability(0, [error!]);
        }
        using var features = TargetFeatures.Compute(grey);
        var count = features.KeyPoints.Length;
        var reasons = new List<string>();
        var richness = Math.Min(1, (double)count / RichFeatures);
        reasons.Add($"{count} features ({(count >= RichFeatures ? "rich" : $"{RichFeatures} make a rich picture")})");
        if (count < TrackingRecipe.MinInliers)
        {
            reasons.Add("too few features to be recognised at all");
            return new Trackability(0, reasons);
        }

        // Share of a 6×6 grid over the picture holding at least a few features.
        var cells = new int[Grid * Grid];
        foreach (var p in features.KeyPoints)
        {
            var cx = Math.Clamp((int)(p.X / features.Width * Grid), 0, Grid - 1);
            var cy = Math.Clamp((int)(p.Y / features.Height * Grid), 0, Grid - 1);
            cells[cy * Grid + cx]++;
        }
        var spread = cells.Count(c => c >= 3) / (double)cells.Length;
        reasons.Add($"features cover {spread * 100:F0} % of the picture{(spread < 0.6 ? " (bare areas: add detail there)" : "")}");

        // A feature whose nearest other feature is nearly as close as a true match would be is ambiguous.
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var matches = matcher.KnnMatch(features.Descriptors, features.Descriptors, 3);
        var ambiguous = 0;
        foreach (var m in matches)
        {
            // The same spot seen at another octave is not a twin.
            var here = features.KeyPoints[m[0].QueryIdx];
            var others = m.Where(x => Distance(features.KeyPoints[x.TrainIdx], here) > 16).ToList();
            if (others.Count > 0 && others[0].Distance < 40)
            {
                ambiguous++;
            }
        }
        var alike = (double)ambiguous / count;
        var distinct = Math.Clamp(1 - 2 * alike, 0, 1);
        reasons.Add($"{alike * 100:F0} % of the features have a near twin elsewhere{(alike > 0.15 ? " (a repeated pattern)" : "")}");

        var score = Math.Round(5 * richness * Math.Sqrt(spread) * distinct, 1);
        return new Trackability(score, reasons);
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
