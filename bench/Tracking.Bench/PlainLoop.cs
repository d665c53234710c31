using OpenCvSharp;
using Platform;

namespace Tracking.Bench;

/// <summary>
/// The baseline: the same work written as one plain loop over OpenCvSharp
/// calls with the same numbers, no tracker around it (no found/lost counting,
/// no filter, no pose). Its raw corners are compared with the tracker's.
/// </summary>
internal sealed class PlainLoop : IDisposable
{
    private readonly List<(string Name, TargetFeatures Features)> _targets;
    private readonly ORB _orb = TrackingRecipe.CreateFrameOrb();
    private readonly FlannBasedMatcher _matcher;
    private readonly IDisposable[] _parameters;
    private readonly Dictionary<string, double[]> _placed = [];
    private int _sinceScan;

    public PlainLoop(List<(string, TargetFeatures)> targets)
    {
        _targets = targets;
        _matcher = TrackingRecipe.CreateMatcher(out _parameters);
        _matcher.Add(targets.Select(t => t.Item2.Descriptors));
        _matcher.Train();
    }

    public Dictionary<string, double[]> Placed => _placed;

    public void Step(CameraFrame frame)
    {
        using var grey = Mat.FromPixelData(frame.TrackHeight, frame.TrackWidth, MatType.CV_8UC1, frame.Grey);
        foreach (var (name, target) in _targets)
        {
            if (_placed.TryGetValue(name, out var h))
            {
                var next = Follow(grey, target, h);
                if (next is null)
                {
                    _placed.Remove(name);
                }
                else
                {
                    _placed[name] = next;
                }
            }
        }
        if (_placed.Count > 0 && ++_sinceScan < TrackingRecipe.ScanEvery)
        {
            return;
        }
        _sinceScan = 0;
        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var keyPoints, descriptors);
        var points = keyPoints.Select(k => { var half = (float)(Math.Pow(TrackingRecipe.LevelScale, k.Octave) - 1) / 2; return new Point2f(k.Pt.X + half, k.Pt.Y + half); }).ToArray();
        var matched = _targets.Select(_ => (From: new List<Point2f>(), To: new List<Point2f>())).ToArray();
        foreach (var pair in _matcher.KnnMatch(descriptors, 2))
        {
            if (pair.Length == 2 && pair[0].Distance < TrackingRecipe.Ratio * pair[1].Distance)
            {
                matched[pair[0].ImgIdx].From.Add(_targets[pair[0].ImgIdx].Features.KeyPoints[pair[0].TrainIdx]);
                matched[pair[0].ImgIdx].To.Add(points[pair[0].QueryIdx]);
            }
        }
        for (var t = 0; t < _targets.Count; t++)
        {
            var (name, target) = _targets[t];
            var (from, to) = matched[t];
            if (Homography(from, to, TrackingRecipe.MinInliers, grey) is { } found && !_placed.ContainsKey(name))
            {
                _placed[name] = Follow(grey, target, found) ?? found;
            }
        }
    }

    private static double[]? Follow(Mat grey, TargetFeatures target, double[] h)
    {
        var corners = target.Corners.Select(c => Map(h, c)).ToArray();
        var left = Math.Max(0, (int)corners.Min(c => c.X) - 48);
        var top = Math.Max(0, (int)corners.Min(c => c.Y) - 48);
        var right = Math.Min(grey.Width, (int)corners.Max(c => c.X) + 49);
        var bottom = Math.Min(grey.Height, (int)corners.Max(c => c.Y) + 49);
        if (right - left < 16 || bottom - top < 16)
        {
            return null;
        }
        var region = new Rect(left, top, right - left, bottom - top);
        var shrink = Math.Sqrt(Cv2.ContourArea(corners) / ((double)target.Width * target.Height));
        var level = Math.Clamp((int)Math.Round(Math.Log2(1 / Math.Max(shrink, 1e-3))), 0, target.Levels.Count - 1);
        var f = Math.Pow(2, level);
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[]
        {
            (h[0] - left * h[6]) * f, (h[1] - left * h[7]) * f, h[2] - left * h[8],
            (h[3] - top * h[6]) * f, (h[4] - top * h[7]) * f, h[5] - top * h[8],
            h[6] * f, h[7] * f, h[8],
        });
        using var drawn = new Mat();
        using var mask = new Mat();
        using var ones = new Mat(target.Levels[level].Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(target.Levels[level], drawn, m, region.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        Cv2.WarpPerspective(ones, mask, m, region.Size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        using var seen = new Mat(grey, region);
        Cv2.MeanStdDev(drawn, out var dm, out var ds, mask);
        Cv2.MeanStdDev(seen, out var sm, out var ss, mask);
        var gain = ds.Val0 > 1 ? ss.Val0 / ds.Val0 : 1;
        drawn.ConvertTo(drawn, MatType.CV_8UC1, gain, sm.Val0 - gain * dm.Val0);
        var onTarget = new List<Point2f>();
        var start = new List<Point2f>();
        var taken = new HashSet<int>();
        var margin = TrackingRecipe.FlowWindow / 2 + 1;
        foreach (var p in target.LevelPoints[level])
        {
            var q = Map(h, p);
            var x = q.X - left;
            var y = q.Y - top;
            if (taken.Add((int)(y / TrackingRecipe.FlowSpacing) * 4096 + (int)(x / TrackingRecipe.FlowSpacing)) && x >= margin && y >= margin && x < region.Width - margin && y < region.Height - margin
                && q.X >= margin && q.Y >= margin && q.X < grey.Width - margin && q.Y < grey.Height - margin)
            {
                onTarget.Add(p);
                start.Add(new Point2f(x, y));
            }
        }
        if (start.Count < TrackingRecipe.MinFlowPoints)
        {
            return null;
        }
        var from = start.ToArray();
        var to = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(drawn, seen, from, ref to, out var status, out var error,
            new Size(TrackingRecipe.FlowWindow, TrackingRecipe.FlowWindow), TrackingRecipe.FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.None);
        var a = new List<Point2f>();
        var b = new List<Point2f>();
        for (var i = 0; i < to.Length; i++)
        {
            if (status[i] == 1 && error[i] < TrackingRecipe.FlowMaxError)
            {
                a.Add(onTarget[i]);
                b.Add(new Point2f(to[i].X + left, to[i].Y + top));
            }
        }
        var result = Homography(a, b, TrackingRecipe.MinFlowPoints, grey, out var inliers);
        return result is not null && inliers * 10 >= start.Count * 3 ? result : null;
    }

    private static double[]? Homography(List<Point2f> from, List<Point2f> to, int minInliers, Mat grey) => Homography(from, to, minInliers, grey, out _);

    private static double[]? Homography(List<Point2f> from, List<Point2f> to, int minInliers, Mat grey, out int inliers)
    {
        inliers = 0;
        if (from.Count < Math.Max(TrackingRecipe.MinMatches, minInliers))
        {
            return null;
        }
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, TrackingRecipe.RansacPixels, mask);
        inliers = h.Empty() ? 0 : Cv2.CountNonZero(mask);
        if (inliers < minInliers)
        {
            return null;
        }
        var values = new double[9];
        for (var i = 0; i < 9; i++)
        {
            values[i] = h.At<double>(i / 3, i % 3);
        }
        return values;
    }

    private static Point2f Map(double[] h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        foreach (var p in _parameters)
        {
            p.Dispose();
        }
    }
}
