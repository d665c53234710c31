using OpenCvSharp;

namespace Tracking;

/// <summary>
/// Follows found markers with pyramidal optical flow against the target's own
/// picture: the picture is drawn where the marker was last (its level nearest
/// the marker's size, its brightness matched to the frame's), the points
/// picked on it are followed from that drawing into the new frame, and a
/// RANSAC homography over the ones that held is the marker's new placement.
/// Because every frame is measured against the picture and not against the
/// frame before, small errors do not pile up into drift; the same step
/// refines a detection's coarser homography.
/// </summary>
internal sealed class FlowFollower : IDisposable
{
    private readonly Mat _drawn = new();
    private readonly Mat _mask = new();
    private readonly Mat _seen = new();

    /// <summary>The marker's homography in <paramref name="frame"/> starting from <paramref name="guess"/>, or null when the flow does not hold.</summary>
    public double[]? Follow(TargetFeatures target, double[] guess, Mat frame)
    {
        var corners = Quad.Map(guess, target.Corners);
        // Only the marker's neighbourhood is drawn and followed, with room for the motion since the guess.
        const int room = 48;
        var left = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)) - room);
        var top = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)) - room);
        var right = Math.Min(frame.Width, (int)Math.Ceiling(corners.Max(c => c.X)) + room);
        var bottom = Math.Min(frame.Height, (int)Math.Ceiling(corners.Max(c => c.Y)) + room);
        if (right - left < 16 || bottom - top < 16)
        {
            return null;
        }
        var region = new Rect(left, top, right - left, bottom - top);

        // The picture's level whose pixels are about the frame's size on the marker.
        var shrink = Math.Sqrt(Quad.Area(corners) / ((double)target.Width * target.Height));
        var level = Math.Clamp((int)Math.Round(Math.Log2(1 / Math.Max(shrink, 1e-3))), 0, target.Levels.Count - 1);
        var factor = Math.Pow(2, level);
        var toRegion = new[]
        {
            (guess[0] - left * guess[6]) * factor, (guess[1] - left * guess[7]) * factor, guess[2] - left * guess[8],
            (guess[3] - top * guess[6]) * factor, (guess[4] - top * guess[7]) * factor, guess[5] - top * guess[8],
            guess[6] * factor, guess[7] * factor, guess[8],
        };
        var picture = target.Levels[level];
        using var h = Mat.FromPixelData(3, 3, MatType.CV_64FC1, toRegion);
        Cv2.WarpPerspective(picture, _drawn, h, region.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        _mask.Create(region.Size, MatType.CV_8UC1);
        _mask.SetTo(Scalar.All(0));
        _mask.FillConvexPoly(corners.Select(c => new Point((int)Math.Round(c.X) - left, (int)Math.Round(c.Y) - top)).ToArray(), Scalar.All(255));
        using var seenRegion = new Mat(frame, region);
        // A camera's picture is softer than the sharp drawing: both are softened alike, so the flow compares like with like.
        Cv2.GaussianBlur(_drawn, _drawn, new Size(5, 5), TrackingRecipe.FlowSoften);
        Cv2.GaussianBlur(seenRegion, _seen, new Size(5, 5), TrackingRecipe.FlowSoften);
        var seen = _seen;
        MatchBrightness(_drawn, seen, _mask);

        var inside = new List<Point2f>();
        var from = new List<Point2f>();
        var margin = TrackingRecipe.FlowWindow / 2 + 1;
        var cell = TrackingRecipe.FlowSpacing;
        var taken = new HashSet<int>();
        foreach (var p in target.LevelPoints[level])
        {
            var q = Quad.Map(guess, p);
            var x = q.X - left;
            var y = q.Y - top;
            // Points a few pixels apart in the frame follow the same patch: one is enough.
            if (taken.Add((int)(y / cell) * 4096 + (int)(x / cell)) && x >= margin && y >= margin && x < region.Width - margin && y < region.Height - margin && q.X < frame.Width - margin && q.Y < frame.Height - margin && q.X >= margin && q.Y >= margin)
            {
                inside.Add(p);
                from.Add(new Point2f(x, y));
            }
        }
        if (inside.Count < TrackingRecipe.MinFlowPoints)
        {
            return null;
        }
        var start = from.ToArray();
        var to = (Point2f[])start.Clone();
        Cv2.CalcOpticalFlowPyrLK(_drawn, seen, start, ref to, out var status, out var error,
            new Size(TrackingRecipe.FlowWindow, TrackingRecipe.FlowWindow), TrackingRecipe.FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.None);
        var onTarget = new List<Point2f>(inside.Count);
        var inFrame = new List<Point2f>(inside.Count);
        for (var i = 0; i < to.Length; i++)
        {
            if (status[i] == 1 && error[i] < TrackingRecipe.FlowMaxError)
            {
                onTarget.Add(inside[i]);
                inFrame.Add(new Point2f(to[i].X + left, to[i].Y + top));
            }
        }
        var result = Detector.Fit(onTarget, inFrame, target, frame.Width, frame.Height, TrackingRecipe.MinFlowPoints, out var inliers);
        LastInside = inside.Count;
        LastHeld = onTarget.Count;
        LastInliers = inliers;
        LastLevel = level;
        // Most of the points must agree: a marker covered or gone leaves points sliding on whatever replaced it.
        return result is not null && inliers * 10 >= inside.Count * 3 ? result : null;
    }

    // The camera's exposure differs from the picture's: the drawing's grey levels are mapped onto the frame's
    // by a line fitted over samples of the marker's area, robustly, so a hand over part of it does not skew it.
    private void MatchBrightness(Mat drawn, Mat seen, Mat mask)
    {
        var samples = new List<Point2f>(4096);
        var step = Math.Max(2, (int)Math.Sqrt(drawn.Width * drawn.Height / 3000.0));
        var width = drawn.Width;
        var height = drawn.Height;
        for (var y = step / 2; y < height; y += step)
        {
            for (var x = step / 2; x < width; x += step)
            {
                if (mask.At<byte>(y, x) != 0)
                {
                    samples.Add(new Point2f(drawn.At<byte>(y, x), seen.At<byte>(y, x)));
                }
            }
        }
        if (samples.Count < 50)
        {
            return;
        }
        var line = Cv2.FitLine(samples, DistanceTypes.Huber, 0, 0.01, 0.01);
        if (Math.Abs(line.Vx) < 1e-3)
        {
            return;
        }
        var gain = Math.Clamp(line.Vy / line.Vx, 0.2, 5);
        drawn.ConvertTo(drawn, MatType.CV_8UC1, gain, line.Y1 - gain * line.X1);
    }

    internal int LastInside { get; private set; }

    internal int LastHeld { get; private set; }

    internal int LastInliers { get; private set; }

    internal int LastLevel { get; private set; }

    public void Dispose()
    {
        _drawn.Dispose();
        _mask.Dispose();
        _seen.Dispose();
    }
}
