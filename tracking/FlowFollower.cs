using System.Runtime.InteropServices;
using OpenCvSharp;
using Platform;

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
    private readonly Mat _halved = new();
    private readonly Mat _warp = new(3, 3, MatType.CV_64FC1);
    private readonly Mat _start = new();
    private readonly Mat _next = new();
    private readonly Mat _status = new();
    private readonly Mat _error = new();
    private readonly HomographyFit _fit = new();
    private Point[] _outline = [];
    private Point2f[] _corners = [];
    private readonly double[] _toWork = new double[9];
    private readonly double[] _shift = new double[9];
    private readonly double[] _scale = new double[9];
    private double[] _columns = [];

    // Working lists kept from follow to follow: a marker is followed every frame, and these would otherwise
    // be tens of kilobytes of garbage each time.
    private readonly List<Point2f> _inside = new(256);
    private readonly List<Point2f> _from = new(256);
    private readonly List<Point2f> _onTarget = new(256);
    private readonly List<Point2f> _inFrame = new(256);
    private readonly HashSet<int> _taken = new(512);
    private readonly List<(float X, float Y, float Drawn, float Seen)> _samples = new(2048);

    /// <summary>
    /// The marker's homography in <paramref name="frame"/> starting from <paramref name="guess"/> (where it
    /// was, or where its motion says it is now), or null when the flow does not hold. A fast move is followed
    /// over <paramref name="levels"/> pyramid levels with <paramref name="room"/> pixels around the guess.
    /// </summary>
    public unsafe double[]? Follow(TargetFeatures target, double[] guess, Mat frame, int levels = TrackingRecipe.FlowLevels, int room = TrackingRecipe.FlowRoom)
    {
        if (_corners.Length != target.Corners.Length)
        {
            _corners = new Point2f[target.Corners.Length];
        }
        var corners = _corners;
        Quad.Map(guess, target.Corners, corners);
        // Only the marker's neighbourhood is drawn and followed, with room for the motion since the guess.
        var (minX, minY, maxX, maxY) = Quad.Extent(corners);
        var left = Math.Max(0, (int)Math.Floor(minX) - room);
        var top = Math.Max(0, (int)Math.Floor(minY) - room);
        var right = Math.Min(frame.Width, (int)Math.Ceiling(maxX) + room);
        var bottom = Math.Min(frame.Height, (int)Math.Ceiling(maxY) + room);
        if (right - left < 16 || bottom - top < 16)
        {
            return null;
        }
        // A large marker is followed on the frame halved: a quarter of the pixels to draw and soften, and
        // its points are still far more than enough (their errors halve back to a fraction of a pixel).
        var shrink = Math.Sqrt(Quad.Area(corners) / ((double)target.Width * target.Height));
        var down = shrink * Math.Min(target.Width, target.Height) > TrackingRecipe.HalveAbove ? 2 : 1;
        if (down == 2)
        {
            // Even edges, so the halved region's pixels sit on the frame's even pixels.
            left &= ~1;
            top &= ~1;
            right = Math.Min(frame.Width, right + 1) & ~1;
            bottom = Math.Min(frame.Height, bottom + 1) & ~1;
        }
        var region = new Rect(left, top, right - left, bottom - top);
        var work = new Size(region.Width / down, region.Height / down);
        // Frame pixels to the working region's (halving maps pixel 2i to i).
        var shift = _shift;
        (shift[0], shift[1], shift[2], shift[3], shift[4], shift[5], shift[6], shift[7], shift[8]) = (1.0 / down, 0, -(double)left / down, 0, 1.0 / down, -(double)top / down, 0, 0, 1);
        var toWork = _toWork;
        Quad.Multiply(shift, guess, toWork);

        // The picture's level whose pixels are about the working picture's size on the marker.
        var level = Math.Clamp((int)Math.Round(Math.Log2(down / Math.Max(shrink, 1e-3))), 0, target.Levels.Count - 1);
        var factor = Math.Pow(2, level);
        var picture = target.Levels[level];
        var scale = _scale;
        (scale[0], scale[1], scale[2], scale[3], scale[4], scale[5], scale[6], scale[7], scale[8]) = (factor, 0, 0, 0, factor, 0, 0, 0, 1);
        Quad.Multiply(toWork, scale, new Span<double>(_warp.DataPointer, 9));
        DirectCalls.WarpPerspective(picture.CvPtr, _drawn.CvPtr, _warp.CvPtr, work, InterpolationFlags.Linear, BorderTypes.Replicate);
        GC.KeepAlive(picture);
        _mask.Create(work, MatType.CV_8UC1);
        _mask.SetTo(Scalar.All(0));
        if (_outline.Length != target.Corners.Length)
        {
            _outline = new Point[target.Corners.Length];
        }
        for (var k = 0; k < _outline.Length; k++)
        {
            var c = Quad.Map(toWork, target.Corners[k]);
            _outline[k] = new Point((int)Math.Round(c.X), (int)Math.Round(c.Y));
        }
        DirectCalls.FillConvexPoly(_mask, _outline, Scalar.All(255));
        // The frame's part as a view of its pixels, made and freed natively.
        var seenRegion = DirectCalls.Region(frame, region);
        try
        {
            if (down == 2)
            {
                DirectCalls.PyrDown(seenRegion, _halved.CvPtr, work);
            }
            // A camera's picture is softer than the sharp drawing: both are softened alike, so the flow compares like with like.
            DirectCalls.GaussianBlur(_drawn.CvPtr, _drawn.CvPtr, new Size(5, 5), TrackingRecipe.FlowSoften);
            DirectCalls.GaussianBlur(down == 2 ? _halved.CvPtr : seenRegion, _seen.CvPtr, new Size(5, 5), TrackingRecipe.FlowSoften);
        }
        finally
        {
            DirectCalls.Free(seenRegion);
            GC.KeepAlive(frame);
        }
        var seen = _seen;
        MatchBrightness(_drawn, seen, _mask);

        var inside = _inside;
        var from = _from;
        inside.Clear();
        from.Clear();
        var margin = TrackingRecipe.FlowWindow / 2 + 1;
        var frameMargin = margin * down;
        var cell = TrackingRecipe.FlowSpacing;
        var taken = _taken;
        taken.Clear();
        foreach (var p in target.LevelPoints[level])
        {
            var q = Quad.Map(toWork, p);
            var x = q.X;
            var y = q.Y;
            var fx = x * down + left;
            var fy = y * down + top;
            // Points a few pixels apart follow the same patch: one is enough.
            if (taken.Add((int)(y / cell) * 4096 + (int)(x / cell)) && x >= margin && y >= margin && x < work.Width - margin && y < work.Height - margin
                && fx >= frameMargin && fy >= frameMargin && fx < frame.Width - frameMargin && fy < frame.Height - frameMargin)
            {
                inside.Add(p);
                from.Add(new Point2f(x, y));
            }
        }
        if (inside.Count < TrackingRecipe.MinFlowPoints)
        {
            return null;
        }
        var count = from.Count;
        _start.Create(count, 1, MatType.CV_32FC2);
        MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(from)).CopyTo(new Span<byte>(_start.DataPointer, count * sizeof(Point2f)));
        DirectCalls.OpticalFlow(_drawn.CvPtr, seen.CvPtr, _start.CvPtr, _next.CvPtr, _status.CvPtr, _error.CvPtr,
            new Size(TrackingRecipe.FlowWindow, TrackingRecipe.FlowWindow), levels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        var onTarget = _onTarget;
        var inFrame = _inFrame;
        onTarget.Clear();
        inFrame.Clear();
        var to = new ReadOnlySpan<Point2f>(_next.DataPointer, count);
        var status = new ReadOnlySpan<byte>(_status.DataPointer, count);
        var error = new ReadOnlySpan<float>(_error.DataPointer, count);
        for (var i = 0; i < count; i++)
        {
            if (status[i] == 1 && error[i] < TrackingRecipe.FlowMaxError)
            {
                onTarget.Add(inside[i]);
                inFrame.Add(new Point2f(to[i].X * down + left, to[i].Y * down + top));
            }
        }
        var result = _fit.Fit(onTarget, inFrame, target, frame.Width, frame.Height, TrackingRecipe.MinFlowPoints, out var inliers);
        // Most of the points must agree: a marker covered or gone leaves points sliding on whatever replaced it.
        return result is not null && inliers * 10 >= inside.Count * 3 ? result : null;
    }

    // The camera's exposure differs from the picture's, and not evenly: a lamp to one side or the lens's
    // vignetting lights one part of the marker more than another. The drawing's grey levels are mapped onto
    // the frame's by a gain and an offset that each vary linearly across the marker, fitted over samples of
    // its area, robustly, so a hand over part of it or a glare does not skew them.
    private unsafe void MatchBrightness(Mat drawn, Mat seen, Mat mask)
    {
        var width = drawn.Width;
        var height = drawn.Height;
        var step = Math.Max(2, (int)Math.Sqrt(width * height / 1500.0));
        var samples = _samples;
        samples.Clear();
        byte* d = drawn.DataPointer, v = seen.DataPointer, m = mask.DataPointer;
        long ds = drawn.Step(), vs = seen.Step(), ms = mask.Step();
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
        if (samples.Count < 50)
        {
            return;
        }
        var model = LightModel.Fit(samples);
        // The model applied to every pixel, its terms that vary along a row worked out once per column (the
        // same operations in the same order as LightModel.Apply, so the same grey levels to the bit).
        if (_columns.Length < 2 * width)
        {
            _columns = new double[Math.Max(2 * width, 2 * CameraFrames.TrackLimitWidth)];
        }
        var gains = _columns.AsSpan(0, width);
        var offsets = _columns.AsSpan(width, width);
        for (var x = 0; x < width; x++)
        {
            double fx = (x - cx) * sx;
            gains[x] = model.G0 + model.Gx * fx;
            offsets[x] = model.Ox * fx;
        }
        for (var y = 0; y < height; y++)
        {
            var row = d + y * ds;
            double fy = (y - cy) * sy;
            var rowGain = model.Gy * fy;
            var rowOffset = model.Oy * fy;
            for (var x = 0; x < width; x++)
            {
                var value = (gains[x] + rowGain) * row[x] + model.O0 + offsets[x] + rowOffset;
                row[x] = (byte)Math.Clamp((int)(value + 0.5), 0, 255);
            }
        }
    }

    public void Dispose()
    {
        _drawn.Dispose();
        _mask.Dispose();
        _seen.Dispose();
        _halved.Dispose();
        _warp.Dispose();
        _start.Dispose();
        _next.Dispose();
        _status.Dispose();
        _error.Dispose();
        _fit.Dispose();
    }
}
