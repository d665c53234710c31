using OpenCvSharp;

namespace Tracking;

/// <summary>Homography arithmetic and the checks a found marker's outline must pass.</summary>
internal static class Quad
{
    /// <summary>Maps points through a 3×3 homography (row-major, nine doubles).</summary>
    public static Point2f Map(double[] h, Point2f p) => Map((ReadOnlySpan<double>)h, p);

    public static Point2f Map(ReadOnlySpan<double> h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    public static Point2f[] Map(double[] h, Point2f[] points)
    {
        var mapped = new Point2f[points.Length];
        Map(h, points, mapped);
        return mapped;
    }

    /// <summary>Maps <paramref name="points"/> into <paramref name="into"/> (as long), allocating nothing: the followed frame's path.</summary>
    public static void Map(ReadOnlySpan<double> h, ReadOnlySpan<Point2f> points, Span<Point2f> into)
    {
        for (var i = 0; i < points.Length; i++)
        {
            into[i] = Map(h, points[i]);
        }
    }

    /// <summary>The product of two 3×3 matrices (row-major).</summary>
    public static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        Multiply(a, b, m);
        return m;
    }

    /// <summary>The product into <paramref name="into"/>, which must be neither factor.</summary>
    public static void Multiply(ReadOnlySpan<double> a, ReadOnlySpan<double> b, Span<double> into)
    {
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                into[r * 3 + c] = a[r * 3] * b[c] + a[r * 3 + 1] * b[3 + c] + a[r * 3 + 2] * b[6 + c];
            }
        }
    }

    /// <summary>The homography taking four points to four others, or null when they are degenerate.</summary>
    public static double[]? From(Point2f[] from, Point2f[] to)
    {
        var values = new double[9];
        return From(from, to, values) ? values : null;
    }

    /// <summary>The homography taking four points to four others into <paramref name="into"/>; false when they are degenerate.</summary>
    public static bool From(Point2f[] from, Point2f[] to, Span<double> into)
    {
        try
        {
            DirectCalls.PerspectiveTransform(from, to, into);
        }
        catch (OpenCVException)
        {
            return false;
        }
        foreach (var v in into[..9])
        {
            if (!double.IsFinite(v))
            {
                return false;
            }
        }
        return true;
    }

    public static double[] ToArray(Mat homography)
    {
        var h = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                h[r * 3 + c] = homography.At<double>(r, c);
            }
        }
        return h;
    }

    /// <summary>
    /// True when the corners (top-left, top-right, bottom-right, bottom-left)
    /// make a convex quadrilateral turning the picture's way (not mirrored),
    /// of a plausible size for the frame, and no steeper than a marker tilted
    /// well past 60°.
    /// </summary>
    public static bool IsPlausible(ReadOnlySpan<Point2f> corners, int frameWidth, int frameHeight)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // Image rows grow downwards: the picture's corners in order turn clockwise, a positive cross product.
            if (!(cross > 0) || !float.IsFinite(cross))
            {
                return false;
            }
        }
        var area = Area(corners);
        var frameArea = (double)frameWidth * frameHeight;
        if (area < frameArea * 0.004 || area > frameArea * 4)
        {
            return false;
        }
        Span<double> sides = stackalloc double[4];
        for (var i = 0; i < 4; i++)
        {
            sides[i] = Distance(corners[i], corners[(i + 1) % 4]);
            if (sides[i] < 8)
            {
                return false;
            }
        }
        // Opposite sides shrink with distance, but not by more than a steep tilt explains.
        return Math.Max(sides[0], sides[2]) < 4 * Math.Min(sides[0], sides[2]) && Math.Max(sides[1], sides[3]) < 4 * Math.Min(sides[1], sides[3]);
    }

    /// <summary>Whether every corner lies within the frame, at least <paramref name="margin"/> pixels from its edges.</summary>
    public static bool IsInside(ReadOnlySpan<Point2f> corners, int frameWidth, int frameHeight, float margin = 0)
    {
        foreach (var c in corners)
        {
            if (c.X < margin || c.Y < margin || c.X >= frameWidth - margin || c.Y >= frameHeight - margin)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The smallest and largest x and y of the points (each caller rounds them its own way).</summary>
    public static (float Left, float Top, float Right, float Bottom) Extent(ReadOnlySpan<Point2f> points)
    {
        float left = float.PositiveInfinity, top = float.PositiveInfinity, right = float.NegativeInfinity, bottom = float.NegativeInfinity;
        foreach (var c in points)
        {
            left = Math.Min(left, c.X);
            top = Math.Min(top, c.Y);
            right = Math.Max(right, c.X);
            bottom = Math.Max(bottom, c.Y);
        }
        return (left, top, right, bottom);
    }

    public static double Area(ReadOnlySpan<Point2f> corners)
    {
        double sum = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(sum) / 2;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
