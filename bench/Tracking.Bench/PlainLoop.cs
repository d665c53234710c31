/*
 * Locates known flat markers in successive grey frames and keeps, for each one found, a homography
 * from target pixels to frame pixels, stored as nine row-major numbers. Step first follows the
 * markers already placed by optical flow in Follow, starting from a motion guess out of Predict
 * when they move fast. On scan frames it then detects features and lets Place match them to the
 * targets, add those not yet placed and refine them through Follow. The placements carry over from
 * call to call, so frames must be given in order, one at a time.
 */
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
    /// <summary>
    /// The matcher's image indices point into this list, so its order and contents must not change
    /// after construction.
    /// </summary>
    private readonly List<(string Name, TargetFeatures Features)> _targets;
    private readonly ORB _orb = TrackingRecipe.CreateFrameOrb();
    private readonly ORB _zoomOrb = TrackingRecipe.CreateZoomOrb();
    private readonly CLAHE _equaliser = Cv2.CreateCLAHE(TrackingRecipe.ContrastClip, new Size(TrackingRecipe.ContrastTiles, TrackingRecipe.ContrastTiles));
    private readonly FlannBasedMatcher _matcher;
    private readonly IDisposable[] _parameters;
    /// <summary>
    /// Latest homography of each marker in view; a name that is missing is not being followed.
    /// </summary>
    private readonly Dictionary<string, double[]> _placed = [];
    /// <summary>
    /// Placement one frame older than the one in _placed. It is missing just after detection, so
    /// the first follow makes no prediction.
    /// </summary>
    private readonly Dictionary<string, double[]> _before = [];
    private int _sinceScan;
    private int _part;

    public PlainLoop(List<(string, TargetFeatures)> targets)
    {
        _targets = targets;
        _matcher = TrackingRecipe.CreateMatcher(out _parameters);
        // One descriptor set per target, in list order: a match's ImgIdx is then the target's
        // index and its TrainIdx the key point's.
        _matcher.Add(targets.Select(t => t.Item2.Descriptors));
        _matcher.Train();
    }

    /// <summary>
    /// This is the live dictionary, which the next Step changes; copy it to keep a frame's result.
    /// </summary>
    public Dictionary<string, double[]> Placed => _placed;

    public void Step(CameraFrame frame)
    {
        using var grey = Mat.FromPixelData(frame.TrackHeight, frame.TrackWidth, MatType.CV_8UC1, frame.Grey);
        // Walks the target list rather than _placed, because entries of _placed are replaced and
        // removed inside the loop.
        foreach (var (name, target) in _targets)
        {
            if (_placed.TryGetValue(name, out var h))
            {
                // The same motion estimate: from where the last two placements head, over more levels when fast.
                double[]? next;
                if (_before.TryGetValue(name, out var before) && Predict(target, h, before, out var move) is { } guess && move > TrackingRecipe.FastMove)
                {
                    // Widens the crop by half the predicted travel, at most 64 pixels: a move of
                    // 40 adds 20, a move of 200 adds 64.
                    var room = TrackingRecipe.FlowRoom + (int)Math.Min(64, move / 2);
                    // If nothing is found at the guess, as when the marker stops suddenly, a
                    // second try starts from the last known place.
                    next = Follow(grey, target, guess, TrackingRecipe.FastFlowLevels, room) ?? Follow(grey, target, h, TrackingRecipe.FlowLevels, room);
                }
                else
                {
                    next = Follow(grey, target, h);
                }
                _before[name] = h;
                // A lost marker drops its history too, so a later detection does not inherit an
                // old motion.
                if (next is null)
                {
                    _placed.Remove(name);
                    _before.Remove(name);
                }
                else
                {
                    _placed[name] = next;
                }
            }
        }
        // With nothing placed the first test fails, so every frame is scanned and the counter
        // stays as it is. Otherwise ScanEvery - 1 frames only follow and the next one scans.
        if (_placed.Count > 0 && ++_sinceScan < TrackingRecipe.ScanEvery)
        {
            return;
        }
        // Nothing followed: the tracker also looks at one of four overlapping parts of the frame enlarged, for
        // small markers; the same plain calls do the same here.
        var roam = _placed.Count == 0;
        _sinceScan = 0;
        using var descriptors = new Mat();
        using var even = new Mat();
        // Only detection sees the equalised copy; following works on the untouched grey picture.
        _equaliser.Apply(grey, even);
        _orb.DetectAndCompute(even, null, out var keyPoints, descriptors);
        Place(grey, descriptors, keyPoints.Select(k => Centre(k, 1, 1, 0, 0)).ToArray(), null);
        // roam was read before Place ran, so the enlarged search still happens when the
        // whole-frame search has just placed a marker.
        if (!roam)
        {
            return;
        }
        var (w, high) = ((int)(grey.Width * TrackingRecipe.ZoomPart), (int)(grey.Height * TrackingRecipe.ZoomPart));
        var quarter = _part++ % 4;
        // Successive roaming scans take top left, top right, bottom left, bottom right.
        var region = new Rect(quarter % 2 == 0 ? 0 : grey.Width - w, quarter < 2 ? 0 : grey.Height - high, w, high);
        using var part = new Mat(grey, region);
        using var zoomed = new Mat();
        using var zoomedEven = new Mat();
        using var zoomedDescriptors = new Mat();
        Cv2.Resize(part, zoomed, new Size((int)Math.Round(w * TrackingRecipe.Zoom), (int)Math.Round(high * TrackingRecipe.Zoom)), 0, 0, InterpolationFlags.Linear);
        _equaliser.Apply(zoomed, zoomedEven);
        _zoomOrb.DetectAndCompute(zoomedEven, null, out var zoomedPoints, zoomedDescriptors);
        // Uses the real, rounded size of the enlarged picture, so rounding does not shift points
        // mapped back to the frame.
        var (sx, sy) = ((double)w / zoomed.Width, (double)high / zoomed.Height);
        Place(grey, zoomedDescriptors, zoomedPoints.Select(k => Centre(k, sx, sy, region.X, region.Y)).ToArray(), region);
    }

    // A key point's centre in the frame's pixels (ORB's coarser levels put it half a pixel per level off).
    private static Point2f Centre(KeyPoint k, double sx, double sy, int x, int y)
    {
        var half = (float)(Math.Pow(TrackingRecipe.LevelScale, k.Octave) - 1) / 2;
        // Scaling is done about pixel centres, hence the half added and taken away. At level 0
        // with sx 0.5 and x 100, an enlarged 9 becomes 9.5 * 0.5 - 0.5 + 100 = 104.25.
        return new Point2f((float)((k.Pt.X + half + 0.5) * sx - 0.5 + x), (float)((k.Pt.Y + half + 0.5) * sy - 0.5 + y));
    }

    // Matches the features to every target and places those with enough inliers (in an enlarged part, only a
    // marker wholly inside it).
    private void Place(Mat grey, Mat descriptors, Point2f[] points, Rect? part)
    {
        if (points.Length < TrackingRecipe.MinMatches)
        {
            return;
        }
        var matched = _targets.Select(_ => (From: new List<Point2f>(), To: new List<Point2f>())).ToArray();
        foreach (var pair in _matcher.KnnMatch(descriptors, 3))
        {
            // The second nearest that counts is another point: the steep views hold each point more than once.
            var best = pair.Length > 0 ? pair[0] : default;
            var place = pair.Length > 0 ? _targets[best.ImgIdx].Features.KeyPoints[best.TrainIdx] : default;
            // The cast to a nullable match makes "no rival" null instead of a zeroed match that
            // would look real.
            var rival = pair.Skip(1).Cast<DMatch?>().FirstOrDefault(m => m!.Value.ImgIdx != best.ImgIdx
                || Math.Abs(_targets[m.Value.ImgIdx].Features.KeyPoints[m.Value.TrainIdx].X - place.X) + Math.Abs(_targets[m.Value.ImgIdx].Features.KeyPoints[m.Value.TrainIdx].Y - place.Y) > TrackingRecipe.SamePoint);
            // Accepts a match when the other neighbours are all the same point, or when it is
            // clearly nearer than the first real rival. A lone neighbour is refused, as nothing
            // shows it to be distinctive.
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
            // A marker already placed keeps the placement from following; detection only adds
            // missing ones.
            if (Homography(from, to, TrackingRecipe.MinInliers, grey) is { } found && !_placed.ContainsKey(name)
                && (part is not { } r || target.Corners.Select(c => Map(found, c)).All(c => c.X >= r.X && c.Y >= r.Y && c.X <= r.Right && c.Y <= r.Bottom)))
            {
                // Refines the rough detection by following it twice in the same frame. Each pass
                // falls back on the result before it, so a detection that cannot be followed is
                // still kept.
                var once = Follow(grey, target, found);
                _placed[name] = once is null ? found : Follow(grey, target, once) ?? once;
            }
        }
    }

    /// <summary>
    /// Assumes steady motion: each corner moves on by as much as it did between the last two
    /// placements. A corner at x 90, then 100, is expected at 110. move is the largest corner
    /// travel, across plus down, in frame pixels.
    /// </summary>
    private static double[]? Predict(TargetFeatures target, double[] now, double[] then, out double move)
    {
        var a = target.Corners.Select(c => Map(now, c)).ToArray();
        var b = target.Corners.Select(c => Map(then, c)).ToArray();
        var predicted = a.Select((p, k) => new Point2f(2 * p.X - b[k].X, 2 * p.Y - b[k].Y)).ToArray();
        move = a.Select((p, k) => Math.Abs(predicted[k].X - p.X) + Math.Abs(predicted[k].Y - p.Y)).Max();
        using var h = Cv2.GetPerspectiveTransform(target.Corners, predicted);
        var values = new double[9];
        for (var i = 0; i < 9; i++)
        {
            values[i] = h.At<double>(i / 3, i % 3);
        }
        return values;
    }

    /// <summary>
    /// Draws the target as h places it, measures by optical flow how far the real picture is off,
    /// and fits a new homography. Comparing with the target itself, not the previous frame, keeps
    /// small errors from adding up. Gives null when too little is in view, too few points remain or
    /// too few agree.
    /// </summary>
    private static double[]? Follow(Mat grey, TargetFeatures target, double[] h, int levels = TrackingRecipe.FlowLevels, int room = TrackingRecipe.FlowRoom)
    {
        var corners = target.Corners.Select(c => Map(h, c)).ToArray();
        var left = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)) - room);
        var top = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)) - room);
        var right = Math.Min(grey.Width, (int)Math.Ceiling(corners.Max(c => c.X)) + room);
        var bottom = Math.Min(grey.Height, (int)Math.Ceiling(corners.Max(c => c.Y)) + room);
        // Also catches a marker wholly outside the frame, where the clamped box has a negative
        // size.
        if (right - left < 16 || bottom - top < 16)
        {
            return null;
        }
        // Average frame pixels per target pixel: a 500 by 500 target covering 250 by 250 gives
        // 0.5.
        var shrink = Math.Sqrt(Cv2.ContourArea(corners) / ((double)target.Width * target.Height));
        var down = shrink * Math.Min(target.Width, target.Height) > TrackingRecipe.HalveAbove ? 2 : 1;
        if (down == 2)
        {
            // Even edges make the half-size picture exactly half the crop: left 13 becomes 12, and
            // right 101 becomes 102 if the frame reaches that far.
            left &= ~1;
            top &= ~1;
            right = Math.Min(grey.Width, right + 1) & ~1;
            bottom = Math.Min(grey.Height, bottom + 1) & ~1;
        }
        var region = new Rect(left, top, right - left, bottom - top);
        var work = new Size(region.Width / down, region.Height / down);
        // Takes frame pixels to the working picture: subtract the crop's corner, then divide by
        // down. The loop below multiplies it by h, giving target to working picture.
        var w = new double[] { 1.0 / down, 0, -(double)left / down, 0, 1.0 / down, -(double)top / down, 0, 0, 1 };
        var toWork = new double[9];
        for (var i = 0; i < 9; i++)
        {
            toWork[i] = w[i / 3 * 3] * h[i % 3] + w[i / 3 * 3 + 1] * h[3 + i % 3] + w[i / 3 * 3 + 2] * h[6 + i % 3];
        }
        // Picks the halved target picture nearest in scale to the working one, so drawing neither
        // skips nor invents much detail. With shrink 0.25 and down 1, log2(4) gives level 2. The
        // 1e-3 keeps a collapsed outline from dividing by zero.
        var level = Math.Clamp((int)Math.Round(Math.Log2(down / Math.Max(shrink, 1e-3))), 0, target.Levels.Count - 1);
        var f = Math.Pow(2, level);
        // Scales the first two columns by f, because one pixel of the chosen level spans f target
        // pixels.
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[]
        {
            toWork[0] * f, toWork[1] * f, toWork[2], toWork[3] * f, toWork[4] * f, toWork[5], toWork[6] * f, toWork[7] * f, toWork[8],
        });
        using var drawn = new Mat();
        using var mask = new Mat(work, MatType.CV_8UC1, Scalar.All(0));
        // Repeating the border avoids a false black edge around the marker that the flow would
        // latch on to.
        Cv2.WarpPerspective(target.Levels[level], drawn, m, work, InterpolationFlags.Linear, BorderTypes.Replicate);
        mask.FillConvexPoly(target.Corners.Select(c => Map(toWork, c)).Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(255));
        using var seenRegion = new Mat(grey, region);
        using var halved = new Mat();
        if (down == 2)
        {
            Cv2.PyrDown(seenRegion, halved, work);
        }
        using var seen = new Mat();
        // Both pictures get the same blur, and the light is matched afterwards, since the flow
        // compares brightness directly.
        Cv2.GaussianBlur(drawn, drawn, new Size(5, 5), TrackingRecipe.FlowSoften);
        Cv2.GaussianBlur(down == 2 ? halved : seenRegion, seen, new Size(5, 5), TrackingRecipe.FlowSoften);
        MatchLight(drawn, seen, mask);
        var onTarget = new List<Point2f>();
        var start = new List<Point2f>();
        var taken = new HashSet<int>();
        var margin = TrackingRecipe.FlowWindow / 2 + 1;
        foreach (var p in target.LevelPoints[level])
        {
            var q = Map(toWork, p);
            var fx = q.X * down + left;
            var fy = q.Y * down + top;
            // Keeps at most one point per grid cell, the earliest in the list, so points spread
            // over the marker. The cell is claimed before the margin tests, so a point dropped by
            // them still uses it up. The key stays unique below 4096 columns.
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
            new Size(TrackingRecipe.FlowWindow, TrackingRecipe.FlowWindow), levels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.None);
        var a = new List<Point2f>();
        var b = new List<Point2f>();
        for (var i = 0; i < to.Length; i++)
        {
            if (status[i] == 1 && error[i] < TrackingRecipe.FlowMaxError)
            {
                a.Add(onTarget[i]);
                // Back to frame pixels: with down 2 and left 100, 30.5 becomes 161. Paired with
                // target pixels, the fit yields a full placement, not a correction to h.
                b.Add(new Point2f(to[i].X * down + left, to[i].Y * down + top));
            }
        }
        var result = Homography(a, b, TrackingRecipe.MinFlowPoints, grey, out var inliers);
        // At least 30 % of the points sent into the flow must agree, not just of those that
        // survived it: 40 points need 12.
        return result is not null && inliers * 10 >= start.Count * 3 ? result : null;
    }

    // The same light model as the tracker's (a gain and an offset varying across the marker), over the same samples.
    private static unsafe void MatchLight(Mat drawn, Mat seen, Mat mask)
    {
        int width = drawn.Width, height = drawn.Height;
        // Aims at about 1500 grid positions whatever the size: 600 by 400 gives a step of 12.
        var step = Math.Max(2, (int)Math.Sqrt(width * height / 1500.0));
        var samples = new List<(float X, float Y, float Drawn, float Seen)>();
        // Raw row access needs all three pictures to be single-channel bytes of equal size; each
        // has its own row stride.
        byte* d = drawn.DataPointer, v = seen.DataPointer, m = mask.DataPointer;
        long ds = drawn.Step(), vs = seen.Step(), ms = mask.Step();
        // Positions are scaled to about -1 to 1. The fit and its use below must share this
        // scaling.
        var (cx, cy, sx, sy) = (width / 2f, height / 2f, 2f / Math.Max(1, width), 2f / Math.Max(1, height));
        for (var y = step / 2; y < height; y += step)
        {
            for (var x = step / 2; x < width; x += step)
            {
                if (m[y * ms + x] != 0)
                {
                    samples.Add(((x - cx) * sx, (y - cy) * sy, d[y * ds + x], v[y * vs + x]));
                }
            }
        }
        // Too few samples for a dependable fit: the drawing keeps its own light.
        if (samples.Count < 50)
        {
            return;
        }
        var model = LightModel.Fit(samples);
        for (var y = 0; y < height; y++)
        {
            var row = d + y * ds;
            for (var x = 0; x < width; x++)
            {
                // Adding 0.5 rounds, and clamping stops bright results from wrapping round to
                // dark: 260 becomes 255, not 4.
                row[x] = (byte)Math.Clamp((int)(model.Apply((x - cx) * sx, (y - cy) * sy, row[x]) + 0.5), 0, 255);
            }
        }
    }

    private static double[]? Homography(List<Point2f> from, List<Point2f> to, int minInliers, Mat grey) => Homography(from, to, minInliers, grey, out _);

    /// <summary>
    /// Fits with RANSAC, whose tolerance is in frame pixels because both callers pass frame points
    /// as to. Returns null for too few pairs or inliers; inliers is set even when the fit is
    /// refused.
    /// </summary>
    private static double[]? Homography(List<Point2f> from, List<Point2f> to, int minInliers, Mat grey, out int inliers)
    {
        inliers = 0;
        if (from.Count < Math.Max(TrackingRecipe.MinMatches, minInliers))
        {
            return null;
        }
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, TrackingRecipe.RansacPixels, mask);
        // Degenerate points can leave the result empty, which counts as no inliers.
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

    /// <summary>
    /// Applies h and divides by the third coordinate for perspective: {2,0,10, 0,2,20, 0,0,1} takes
    /// (5,5) to (20,30).
    /// </summary>
    private static Point2f Map(double[] h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    /// <summary>
    /// Releases the matcher before the parameter objects it was made with. The target features stay
    /// the caller's, who may share them between loops.
    /// </summary>
    public void Dispose()
    {
        _orb.Dispose();
        _zoomOrb.Dispose();
        _equaliser.Dispose();
        _matcher.Dispose();
        foreach (var p in _parameters)
        {
            p.Dispose();
        }
    }
}
