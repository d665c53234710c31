using OpenCvSharp;

namespace Tracking;

/// <summary>
/// Follows found markers from one frame to the next with pyramidal optical
/// flow: the points picked on each target are projected into the frame by its
/// homography, followed into the next frame, and a RANSAC homography over
/// the ones that held is the marker's new placement. The points are projected
/// afresh from that homography every frame, so none is lost for good when it
/// leaves the picture for a while.
/// </summary>
internal sealed class FlowFollower
{
    private readonly List<Followed> _followed = [];

    public sealed class Followed(TargetFeatures target)
    {
        public TargetFeatures Target { get; } = target;

        /// <summary>The followed points on the target's picture, and where they are in the last frame.</summary>
        public Point2f[] OnTarget { get; set; } = [];

        public Point2f[] InFrame { get; set; } = [];
    }

    /// <summary>Starts (or restarts) following a target from its homography in the current frame.</summary>
    public Followed Start(TargetFeatures target, double[] homography, int width, int height)
    {
        var followed = _followed.Find(f => f.Target == target) ?? new Followed(target);
        if (!_followed.Contains(followed))
        {
            _followed.Add(followed);
        }
        Place(followed, homography, width, height);
        return followed;
    }

    public void Stop(TargetFeatures target) => _followed.RemoveAll(f => f.Target == target);

    public void Clear() => _followed.Clear();

    /// <summary>
    /// Follows every marker from <paramref name="previous"/> to <paramref name="current"/>;
    /// gives the new homography of each, or null for those that were lost.
    /// </summary>
    public Dictionary<TargetFeatures, double[]?> Step(Mat previous, Mat current)
    {
        var result = new Dictionary<TargetFeatures, double[]?>();
        var total = _followed.Sum(f => f.InFrame.Length);
        if (total == 0)
        {
            foreach (var f in _followed)
            {
                result[f.Target] = null;
            }
            return result;
        }
        var from = new Point2f[total];
        var offset = 0;
        foreach (var f in _followed)
        {
            f.InFrame.CopyTo(from, offset);
            offset += f.InFrame.Length;
        }
        var to = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(previous, current, from, ref to, out var status, out var error,
            new Size(TrackingRecipe.FlowWindow, TrackingRecipe.FlowWindow), TrackingRecipe.FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.None);
        offset = 0;
        foreach (var f in _followed)
        {
            var onTarget = new List<Point2f>(f.InFrame.Length);
            var inFrame = new List<Point2f>(f.InFrame.Length);
            for (var i = 0; i < f.InFrame.Length; i++)
            {
                var k = offset + i;
                if (status[k] == 1 && error[k] < TrackingRecipe.FlowMaxError)
                {
                    onTarget.Add(f.OnTarget[i]);
                    inFrame.Add(to[k]);
                }
            }
            var held = f.InFrame.Length;
            offset += held;
            var h = Detector.Fit(onTarget, inFrame, f.Target, current.Width, current.Height, TrackingRecipe.MinFlowPoints, out var inliers);
            // Most of the points must agree: a marker covered or gone leaves points sliding on whatever replaced it.
            if (h is null || inliers * 2 < held)
            {
                result[f.Target] = null;
                continue;
            }
            Place(f, h, current.Width, current.Height);
            result[f.Target] = f.InFrame.Length >= TrackingRecipe.MinFlowPoints ? h : null;
        }
        return result;
    }

    // Projects the target's points into the frame, keeping those inside it and one per small cell.
    private static void Place(Followed f, double[] h, int width, int height)
    {
        const int margin = TrackingRecipe.FlowWindow / 2 + 1;
        var cell = TrackingRecipe.FlowSpacing;
        var columns = width / cell + 1;
        var taken = new HashSet<int>();
        var onTarget = new List<Point2f>();
        var inFrame = new List<Point2f>();
        foreach (var p in f.Target.TrackPoints)
        {
            var q = Quad.Map(h, p);
            if (!(q.X >= margin && q.Y >= margin && q.X < width - margin && q.Y < height - margin))
            {
                continue;
            }
            if (taken.Add((int)(q.Y / cell) * columns + (int)(q.X / cell)))
            {
                onTarget.Add(p);
                inFrame.Add(q);
            }
        }
        f.OnTarget = onTarget.ToArray();
        f.InFrame = inFrame.ToArray();
    }
}
