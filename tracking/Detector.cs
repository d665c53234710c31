using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Tracking;

/// <summary>
/// Finds targets in a frame from scratch: ORB features of the frame, matched
/// to every target's at once through one locality-sensitive hashing index
/// (a brute-force match costs a full comparison per pair, several times the
/// whole frame's budget for ten targets), the ratio test, a RANSAC homography
/// per target over its matches, and the outline's checks.
/// </summary>
internal sealed class Detector : IDisposable
{
    private readonly ORB _orb = TrackingRecipe.CreateFrameOrb();
    private readonly Mat _descriptors = new();
    private Point2f[] _points = [];
    private FlannBasedMatcher? _matcher;
    private IDisposable[] _parameters = [];
    private List<TargetFeatures> _indexed = [];
    private Dictionary<TargetFeatures, (List<Point2f> From, List<Point2f> To)> _matches = [];

    /// <summary>Builds the index over the targets' descriptors (again only when the set changed).</summary>
    public void Index(IReadOnlyList<TargetFeatures> targets)
    {
        if (_matcher is not null && _indexed.SequenceEqual(targets))
        {
            return;
        }
        DisposeMatcher();
        _indexed = targets.ToList();
        if (_indexed.Count == 0)
        {
            return;
        }
        _matcher = TrackingRecipe.CreateMatcher(out _parameters);
        _matcher.Add(_indexed.Select(t => t.Descriptors));
        _matcher.Train();
    }

    /// <summary>Computes the frame's features and matches them to every indexed target; <see cref="Find"/> reads the result.</summary>
    public void Analyse(Mat grey)
    {
        _orb.DetectAndCompute(grey, null, out var keyPoints, _descriptors);
        _points = KeyPointPlace.Of(keyPoints);
        _matches = _indexed.ToDictionary(t => t, _ => (new List<Point2f>(), new List<Point2f>()));
        if (_matcher is null || _points.Length < TrackingRecipe.MinMatches)
        {
            return;
        }
        foreach (var pair in _matcher.KnnMatch(_descriptors, 2))
        {
            // The nearest of all targets' features, clearly nearer than the next one (of any target).
            if (pair.Length == 2 && pair[0].Distance < TrackingRecipe.Ratio * pair[1].Distance)
            {
                var target = _indexed[pair[0].ImgIdx];
                var (from, to) = _matches[target];
                from.Add(target.KeyPoints[pair[0].TrainIdx]);
                to.Add(_points[pair[0].QueryIdx]);
            }
        }
    }

    /// <summary>The homography from the target's picture to the frame, or null when it is not there.</summary>
    public double[]? Find(TargetFeatures target, int frameWidth, int frameHeight)
    {
        if (!_matches.TryGetValue(target, out var matched))
        {
            return null;
        }
        return Fit(matched.From, matched.To, target, frameWidth, frameHeight, TrackingRecipe.MinInliers, out _);
    }

    /// <summary>The RANSAC homography over matched points, kept only with enough inliers and a plausible outline.</summary>
    public static double[]? Fit(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, TargetFeatures target, int frameWidth, int frameHeight, int minInliers, out int inliers)
    {
        inliers = 0;
        if (from.Count < Math.Max(TrackingRecipe.MinMatches, minInliers))
        {
            return null;
        }
        using var source = InputArray.Create(from as Point2f[] ?? from.ToArray());
        using var destination = InputArray.Create(to as Point2f[] ?? to.ToArray());
        using var mask = new Mat();
        using var homography = Cv2.FindHomography(source, destination, HomographyMethods.Ransac, TrackingRecipe.RansacPixels, mask);
        inliers = homography.Empty() ? 0 : Cv2.CountNonZero(mask);
        if (inliers < minInliers)
        {
            return null;
        }
        var h = Quad.ToArray(homography);
        return Quad.IsPlausible(Quad.Map(h, target.Corners), frameWidth, frameHeight) ? h : null;
    }

    public void Dispose()
    {
        _orb.Dispose();
        DisposeMatcher();
        _descriptors.Dispose();
    }

    private void DisposeMatcher()
    {
        _matcher?.Dispose();
        _matcher = null;
        foreach (var p in _parameters)
        {
            p.Dispose();
        }
        _parameters = [];
    }
}
