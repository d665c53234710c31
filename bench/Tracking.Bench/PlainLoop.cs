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
    private readonly CLAHE _equaliser = Cv2.CreateCLAHE(TrackingRecipe.ContrastClip, new Size(TrackingRecipe.ContrastTiles, TrackingRecipe.ContrastTiles));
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
        using var even = new Mat();
        _equaliser.Apply(grey, even);
        _orb.DetectAndCompute(even, null, out var keyPoints, descriptors);
        var points = keyPoints.Select(k => { var half = (float)(Math.Pow(TrackingRecipe.LevelScale, k.Octave) - 1) / 2; return new Point2f(k.Pt.X + half, k.Pt.Y + half); }).ToArray();
        var matched = _targets.Select(_ => (From: new List<Point2f>(), To: new List<Point2f>())).ToArray();
        foreach (var pair in _matcher.KnnMatch(descriptors, 3))
        {
            // The second nearest that counts is another point: the steep views hold each point more than once.
            var best = pair.Length > 0 ? pair[0] : default;
            var place = pair.Length > 0 ? _targets[best.ImgIdx].Features.KeyPoints[best.TrainIdx] : default;
            var rival = pair.Skip(1).Cast<DMatch?>().FirstOrDefault(m => m!.Value.ImgIdx != best.ImgIdx
                || Math.Abs(_targets[m.Value.ImgIdx].Features.KeyPoints[m.Value.TrainIdx].X - place.X) + Math.Abs(_targets[m.Value.ImgIdx].Features.KeyPoints[m.Value.TrainIdx].Y - place.Y) > TrackingRecipe.SamePoint);
            if (pair.Length >= 2 && (rival is null || best.Distance < TrackingRecipe.Ratio * rival.Value.Distance))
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
                var once = Follow(grey, target, found);
                _placed[name] = once is null ? found : Follow(grey, target, once) ?? once;
            }
        }
    }

    private static double[]? Follow(Mat grey, TargetFeatures target, double[] h)
    {
        var corners = target.Corners.Select(c => Map(h, c)).ToArray();
        var left = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)) - 24);
        var top = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)) - 24);
        var right = Math.Min(grey.Width, (int)Math.Ceiling(corners.Max(c => c.X)) + 24);
        var bottom = Math.Min(grey.Height, (int)Math.Ceiling(corners.Max(c => c.Y)) + 24);
        if (right - left < 16 || bottom - top < 16)
        {
            return null;
        }
        var shrink = Math.Sqrt(Cv2.ContourArea(corners) / ((double)target.Width * target.Height));
        var down = shrink * Math.Min(target.Width, target.Height) > TrackingRecipe.HalveAbove ? 2 : 1;
        if (down == 2)
        {
            left &= ~1;
            top &= ~1;
            right = Math.Min(grey.Width, right + 1) & ~1;
            bottom = Math.Min(grey.Height, bottom + 1) & ~1;
        }
        var region = new Rect(left, top, right - left, bottom - top);
        var work = new Size(region.Width / down, region.Height / down);
        var w = new double[] { 1.0 / down, 0, -(double)left / down, 0, 1.0 / down, -(double)top / down, 0, 0, 1 };
        var toWork = new double[9];
        for (var i = 0; i < 9; i++)
        {
            toWork[i] = w[i / 3 * 3] * h[i % 3] + w[i / 3 * 3 + 1] * h[3 + i % 3] + w[i / 3 * 3 + 2] * h[6 + i % 3];
        }
        var level = Math.Clamp((int)Math.Round(Math.Log2(down / Math.Max(shrink, 1e-3))), 0, target.Levels.Count - 1);
        var f = Math.Pow(2, level);
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[]
        {
            toWork[0] * f, toWork[1] * f, toWork[2], toWork[3] * f, toWork[4] * f, toWork[5], toWork[6] * f, toWork[7] * f, toWork[8],
        });
        using var drawn = new Mat();
        using var mask = new Mat(work, MatType.CV_8UC1, Scalar.All(0));
        Cv2.WarpPerspective(target.Levels[level], drawn, m, work, InterpolationFlags.Linear, BorderTypes.Replicate);
        mask.FillConvexPoly(target.Corners.Select(c => Map(toWork, c)).Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(255));
        using var seenRegion = new Mat(grey, region);
        using var halved = new Mat();
        if (down == 2)
        {
            Cv2.PyrDown(seenRegion, halved, work);
        }
        using var seen = new Mat();
        Cv2.GaussianBlur(drawn, drawn, new Size(5, 5), TrackingRecipe.FlowSoften);
        Cv2.GaussianBlur(down == 2 ? halved : seenRegion, seen, new Size(5, 5), TrackingRecipe.FlowSoften);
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
            var q = Map(toWork, p);
            var fx = q.X * down + left;
            var fy = q.Y * down + top;
            if (taken.Add((int)(q.Y / TrackingRecipe.FlowSpacing) * 4096 + (int)(q.X / TrackingRecipe.FlowSpacing)) && q.X >= margin && q.Y >= margin && q.X < work.Width - margin && q.Y < work.Height - margin
                && fx >= margin * down && fy >= margin * down && fx < grey.Width - margin * down && fy < grey.Height - margin * down)
            {
                onTarget.Add(p);
                start.Add(q);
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
                b.Add(new Point2f(to[i].X * down + left, to[i].Y * down + top));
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
        _equaliser.Dispose();
        _matcher.Dispose();
        foreach (var p in _parameters)
        {
            p.Dispose();
        }
    }
}
