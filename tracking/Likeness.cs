using OpenCvSharp;

namespace Tracking;

/// <summary>
/// How much the frame looks like a target where a homography puts it: the
/// target's picture drawn there and the frame's pixels compared by normalised
/// cross-correlation, both band-passed first (a difference of two blurs), so
/// light that falls off across the marker, its gain and a colour cast do not
/// count and the marker's own detail does. A look-alike shares the layout,
/// not the fine detail, and scores low. Large markers are compared at a
/// working size of <see cref="Side"/> pixels. Owned by one detector; not
/// shared between threads.
/// </summary>
internal sealed class Likeness : IDisposable
{
    private const int Side = 128;

    private readonly Mat _drawn = new();
    private readonly Mat _seen = new();
    private readonly Mat _mask = new();
    private readonly Mat _a = new();
    private readonly Mat _b = new();
    private readonly Mat _blurA = new();
    private readonly Mat _blurB = new();
    private readonly Mat _warp = new(3, 3, MatType.CV_64FC1);
    private readonly Point[] _outline = new Point[4];

    /// <summary>The correlation, -1 to 1; 0 when too little of the marker is in the frame to tell.</summary>
    public unsafe double Of(TargetFeatures target, double[] homography, Mat grey)
    {
        var corners = Quad.Map(homography, target.Corners);
        var (left, top, right, bottom) = Quad.Extent(corners);
        var box = new Rect((int)Math.Floor(left), (int)Math.Floor(top), (int)Math.Ceiling(right - left) + 1, (int)Math.Ceiling(bottom - top) + 1)
            .Intersect(new Rect(0, 0, grey.Width, grey.Height));
        if (box.Width < 12 || box.Height < 12)
        {
            return 0;
        }
        // Working pixels: the box scaled down to at most Side across.
        var scale = Math.Min(1.0, (double)Side / Math.Max(box.Width, box.Height));
        var size = new Size(Math.Max(1, (int)Math.Round(box.Width * scale)), Math.Max(1, (int)Math.Round(box.Height * scale)));
        using (var part = new Mat(grey, box))
        {
            Cv2.Resize(part, _seen, size, 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        }
        // The target's level nearest the drawn size (finer levels would alias).
        var shrink = Math.Sqrt(Quad.Area(corners) / ((double)target.Width * target.Height)) * scale;
        var level = Math.Clamp((int)Math.Floor(Math.Log2(1 / Math.Max(shrink, 1e-3))), 0, target.Levels.Count - 1);
        var factor = (double)(1 << level);
        // Level pixels to working pixels: to the picture's, the homography, into the box, scaled.
        var h = Quad.Multiply([scale, 0, -box.X * scale, 0, scale, -box.Y * scale, 0, 0, 1], Quad.Multiply(homography, [factor, 0, 0, 0, factor, 0, 0, 0, 1]));
        var w = (double*)_warp.DataPointer;
        for (var i = 0; i < 9; i++)
        {
            w[i] = h[i];
        }
        Cv2.WarpPerspective(target.Levels[level], _drawn, _warp, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        // The inside of the outline only, kept off its edge (where the drawing meets the frame's background).
        _mask.Create(size, MatType.CV_8UC1);
        _mask.SetTo(Scalar.All(0));
        var cx = 0.0;
        var cy = 0.0;
        for (var k = 0; k < 4; k++)
        {
            cx += (corners[k].X - box.X) * scale / 4;
            cy += (corners[k].Y - box.Y) * scale / 4;
        }
        for (var k = 0; k < 4; k++)
        {
            var x = (corners[k].X - box.X) * scale;
            var y = (corners[k].Y - box.Y) * scale;
            _outline[k] = new Point((int)Math.Round(cx + 0.88 * (x - cx)), (int)Math.Round(cy + 0.88 * (y - cy)));
        }
        _mask.FillConvexPoly(_outline, Scalar.All(255));
        // Band-pass: the detail between a pixel or so and a sixth of the marker.
        var fine = 0.8;
        var coarse = Math.Max(2.5, Math.Max(size.Width, size.Height) / 12.0);
        _drawn.ConvertTo(_a, MatType.CV_32FC1);
        _seen.ConvertTo(_b, MatType.CV_32FC1);
        Cv2.GaussianBlur(_a, _blurA, new Size(0, 0), coarse);
        Cv2.GaussianBlur(_a, _a, new Size(0, 0), fine);
        Cv2.Subtract(_a, _blurA, _a);
        Cv2.GaussianBlur(_b, _blurB, new Size(0, 0), coarse);
        Cv2.GaussianBlur(_b, _b, new Size(0, 0), fine);
        Cv2.Subtract(_b, _blurB, _b);
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        var n = 0;
        for (var r = 0; r < size.Height; r++)
        {
            var ra = (float*)_a.Ptr(r);
            var rb = (float*)_b.Ptr(r);
            var rm = (byte*)_mask.Ptr(r);
            for (var c = 0; c < size.Width; c++)
            {
                if (rm[c] == 0)
                {
                    continue;
                }
                double va = ra[c];
                double vb = rb[c];
                sa += va;
                sb += vb;
                saa += va * va;
                sbb += vb * vb;
                sab += va * vb;
                n++;
            }
        }
        if (n < 64)
        {
            return 0;
        }
        var cov = sab - sa * sb / n;
        var varA = saa - sa * sa / n;
        var varB = sbb - sb * sb / n;
        return varA <= 0 || varB <= 0 ? 0 : cov / Math.Sqrt(varA * varB);
    }

    public void Dispose()
    {
        _drawn.Dispose();
        _seen.Dispose();
        _mask.Dispose();
        _a.Dispose();
        _b.Dispose();
        _blurA.Dispose();
        _blurB.Dispose();
        _warp.Dispose();
    }
}
