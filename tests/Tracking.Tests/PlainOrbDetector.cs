using OpenCvSharp;
using Platform;

namespace Tracking.Tests;

/// <summary>
/// The yardstick the hard footage is also run through: a plain detector that
/// looks at every frame afresh, as an OpenCV tutorial would write it. ORB of
/// each target's face-on picture and of the frame (the tracker's numbers), a
/// k=2 match with the ratio test, a RANSAC homography per target with enough
/// inliers and a plausible outline. No following, no memory between frames,
/// no smoothing.
/// </summary>
internal sealed class PlainOrbDetector : IDisposable
{
    private readonly List<(string Name, Mat Descriptors, Point2f[] Points, Point2f[] Corners)> _targets = [];
    private readonly ORB _orb = TrackingRecipe.CreateFrameOrb();
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);

    public PlainOrbDetector()
    {
        for (var i = 1; i <= Markers.Count; i++)
        {
            using var colour = Markers.Picture(i);
            using var grey = new Mat();
            Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
            using var features = TargetFeatures.Compute(grey, simulatedViews: false);
            _targets.Add((Markers.Name(i), features.Descriptors.Clone(), features.KeyPoints, features.Corners));
        }
        _matcher.Add(_targets.Select(t => t.Descriptors));
        _matcher.Train();
    }

    /// <summary>The markers placed in this frame, with their corners in the frame's pixels.</summary>
    public IReadOnlyList<TrackedMarker> Process(CameraFrame frame)
    {
        using var grey = Mat.FromPixelData(frame.TrackHeight, frame.TrackWidth, MatType.CV_8UC1, frame.Grey);
        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keyPoints, descriptors);
        var points = KeyPointPlace.Of(keyPoints);
        if (points.Length < TrackingRecipe.MinMatches)
        {
            return [];
        }
        var matched = _targets.Select(_ => (From: new List<Point2f>(), To: new List<Point2f>())).ToArray();
        foreach (var pair in _matcher.KnnMatch(descriptors, 2))
        {
            if (pair.Length == 2 && pair[0].Distance < TrackingRecipe.Ratio * pair[1].Distance)
            {
                matched[pair[0].ImgIdx].From.Add(_targets[pair[0].ImgIdx].Points[pair[0].TrainIdx]);
                matched[pair[0].ImgIdx].To.Add(points[pair[0].QueryIdx]);
            }
        }
        var found = new List<TrackedMarker>();
        for (var t = 0; t < _targets.Count; t++)
        {
            var (from, to) = matched[t];
            if (from.Count < TrackingRecipe.MinInliers)
            {
                continue;
            }
            using var mask = new Mat();
            using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, TrackingRecipe.RansacPixels, mask);
            if (h.Empty() || Cv2.CountNonZero(mask) < TrackingRecipe.MinInliers)
            {
                continue;
            }
            var corners = Quad.Map(Quad.ToArray(h), _targets[t].Corners);
            if (Quad.IsPlausible(corners, frame.TrackWidth, frame.TrackHeight))
            {
                found.Add(new TrackedMarker(_targets[t].Name, corners.SelectMany(c => new[] { c.X, c.Y }).ToArray(), null));
            }
        }
        return found;
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        foreach (var t in _targets)
        {
            t.Descriptors.Dispose();
        }
    }
}
