using OpenCvSharp;

namespace Tracking;

/// <summary>
/// Finds targets in a frame from scratch: ORB features of the frame, matched
/// to each target's with the ratio test, a RANSAC homography over the
/// matches, and the outline's checks.
/// </summary>
internal sealed class Detector : IDisposable
{
    private readonly ORB _orb = TrackingRecipe.CreateFrameOrb();
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly Mat _descriptors = new();
    private Point2f[] _points = [];

    /// <summary>Computes the frame's features; every <see cref="Find"/> until the next call matches against them.</summary>
    public void Analyse(Mat grey)
    {
        _orb.DetectAndCompute(grey, null, out var keyPoints, _descriptors);
        _points = new Point2f[keyPoints.Length];
        for (var i = 0; i < keyPoints.Length; i++)
        {
            _points[i] = keyPoints[i].Pt;
        }
    }

    public int FeatureCount => _points.Length;

    /// <summary>The homography from the target's picture to the frame, or null when it is not there.</summary>
    public double[]? Find(TargetFeatures target, int frameWidth, int frameHeight)
    {
        if (_points.Length < TrackingRecipe.MinMatches || target.Descriptors.Rows < 2)
        {
            return null;
        }
        var matches = _matcher.KnnMatch(_descriptors, target.Descriptors, 2);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        foreach (var pair in matches)
        {
            if (pair.Length == 2 && pair[0].Distance < TrackingRecipe.Ratio * pair[1].Distance)
            {
                from.Add(target.KeyPoints[pair[0].TrainIdx]);
                to.Add(_points[pair[0].QueryIdx]);
            }
        }
        return Fit(from, to, target, frameWidth, frameHeight);
    }

    /// <summary>The RANSAC homography over matched points, kept only with enough inliers and a plausible outline.</summary>
    public static double[]? Fit(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, TargetFeatures target, int frameWidth, int frameHeight, int minInliers = TrackingRecipe.MinInliers) =>
        Fit(from, to, target, frameWidth, frameHeight, minInliers, out _);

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
        _matcher.Dispose();
        _descriptors.Dispose();
    }
}
