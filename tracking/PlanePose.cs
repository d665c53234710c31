namespace Tracking;

/// <summary>
/// The pose of a plane from four of its points seen by a pinhole camera, in
/// the infinitesimal plane-based way (Collins and Bartoli): the homography
/// from the plane to the normalised picture, its first-order change at the
/// plane's origin, the two rotations that change is consistent with, each
/// one's translation by least squares, and the rotation whose points land
/// nearer to where they were seen. All in doubles on the stack: OpenCV's
/// solve of the same (with its matrices, its checks and its conversions)
/// cost a tenth of a followed frame.
/// </summary>
internal static class PlanePose
{
    /// <summary>
    /// Solves for the plane points <paramref name="plane"/> (x, y on z = 0, centred on the origin) seen at
    /// <paramref name="seen"/> (normalised: pixel minus centre, over the focal length), with OpenCV's camera axes
    /// (x right, y down, z forward). <paramref name="rotation"/> gets the row-major 3×3, <paramref name="translation"/>
    /// the plane origin's place; false when the points do not make a plane seen in front of the camera.
    /// </summary>
    public static bool Solve(ReadOnlySpan<(double X, double Y)> plane, ReadOnlySpan<(double X, double Y)> seen, Span<double> rotation, Span<double> translation)
    {
        Span<double> h = stackalloc double[9];
        if (plane.Length != 4 || seen.Length != 4 || !Homography(plane, seen, h))
        {
            return false;
        }
        // The homography's first-order change at the origin, and where it takes the origin.
        var j00 = h[0] - h[6] * h[2];
        var j01 = h[1] - h[7] * h[2];
        var j10 = h[3] - h[6] * h[5];
        var j11 = h[4] - h[7] * h[5];
        var p = h[2];
        var q = h[5];

        // The rotation taking the camera's axis onto the ray through the origin's image.
        Span<double> rv = stackalloc double[9];
        var t = Math.Sqrt(p * p + q * q);
        var s = Math.Sqrt(p * p + q * q + 1);
        if (t < 1e-12)
        {
            rv.Clear();
            rv[0] = rv[4] = rv[8] = 1;
        }
        else
        {
            var cos = 1 / s;
            var sin = t / s;
            var k0 = p / t;
            var k1 = q / t;
            rv[0] = (cos - 1) * k0 * k0 + 1;
            rv[1] = k0 * k1 * (cos - 1);
            rv[2] = k0 * sin;
            rv[3] = k0 * k1 * (cos - 1);
            rv[4] = (cos - 1) * k1 * k1 + 1;
            rv[5] = k1 * sin;
            rv[6] = -k0 * sin;
            rv[7] = -k1 * sin;
            rv[8] = cos;
        }
        // The change seen from that ray: A = B⁻¹ J, B the projection's own first-order change there.
        var b00 = rv[0] - p * rv[6];
        var b01 = rv[1] - p * rv[7];
        var b10 = rv[3] - q * rv[6];
        var b11 = rv[4] - q * rv[7];
        var det = b00 * b11 - b10 * b01;
        if (Math.Abs(det) < 1e-15)
        {
            return false;
        }
        var a00 = (b11 * j00 - b01 * j10) / det;
        var a01 = (b11 * j01 - b01 * j11) / det;
        var a10 = (-b10 * j00 + b00 * j10) / det;
        var a11 = (-b10 * j01 + b00 * j11) / det;
        // Its larger singular value is the scale; what is left is the top-left of the rotation, up to the sign
        // of its third row: the plane tilted towards or away from the camera, the two solutions.
        var s00 = a00 * a00 + a01 * a01;
        var s01 = a00 * a10 + a01 * a11;
        var s11 = a10 * a10 + a11 * a11;
        var gamma = Math.Sqrt(0.5 * (s00 + s11 + Math.Sqrt((s00 - s11) * (s00 - s11) + 4 * s01 * s01)));
        if (!(gamma > 1e-9))
        {
            return false;
        }
        var r00 = a00 / gamma;
        var r01 = a01 / gamma;
        var r10 = a10 / gamma;
        var r11 = a11 / gamma;
        var c0 = Math.Sqrt(Math.Max(0, 1 - r00 * r00 - r10 * r10));
        var c1 = Math.Sqrt(Math.Max(0, 1 - r01 * r01 - r11 * r11));
        // The first two columns are at right angles.
        if (-r00 * r01 - r10 * r11 < 0)
        {
            c1 = -c1;
        }

        Span<double> first = stackalloc double[9];
        Span<double> second = stackalloc double[9];
        Span<double> firstT = stackalloc double[3];
        Span<double> secondT = stackalloc double[3];
        Compose(rv, r00, r01, r10, r11, c0, c1, first);
        Compose(rv, r00, r01, r10, r11, -c0, -c1, second);
        var firstOk = Translation(plane, seen, first, firstT);
        var secondOk = Translation(plane, seen, second, secondT);
        if (!firstOk && !secondOk)
        {
            return false;
        }
        var useSecond = !firstOk || secondOk && Error(plane, seen, second, secondT) < Error(plane, seen, first, firstT);
        (useSecond ? second : first).CopyTo(rotation);
        (useSecond ? secondT : firstT).CopyTo(translation);
        return true;
    }

    // The rotation R = Rv · R̃, R̃'s columns (r00, r10, c0), (r01, r11, c1) and their cross product.
    private static void Compose(ReadOnlySpan<double> rv, double r00, double r01, double r10, double r11, double c0, double c1, Span<double> r)
    {
        var x0 = r10 * c1 - c0 * r11;
        var x1 = c0 * r01 - r00 * c1;
        var x2 = r00 * r11 - r01 * r10;
        for (var row = 0; row < 3; row++)
        {
            var (v0, v1, v2) = (rv[row * 3], rv[row * 3 + 1], rv[row * 3 + 2]);
            r[row * 3] = r00 * v0 + r10 * v1 + c0 * v2;
            r[row * 3 + 1] = r01 * v0 + r11 * v1 + c1 * v2;
            r[row * 3 + 2] = x0 * v0 + x1 * v1 + x2 * v2;
        }
    }

    // The translation putting the rotated points on their rays, by least squares: for each point,
    // (R P + t)xy − u (R P + t)z = 0, two equations linear in t.
    private static bool Translation(ReadOnlySpan<(double X, double Y)> plane, ReadOnlySpan<(double X, double Y)> seen, ReadOnlySpan<double> r, Span<double> t)
    {
        Span<double> a = stackalloc double[9];
        a.Clear();
        t.Clear();
        for (var i = 0; i < plane.Length; i++)
        {
            var (x, y) = plane[i];
            var (u, v) = seen[i];
            var rx = r[0] * x + r[1] * y;
            var ry = r[3] * x + r[4] * y;
            var rz = r[6] * x + r[7] * y;
            var bx = u * rz - rx;
            var by = v * rz - ry;
            a[0] += 1;
            a[2] -= u;
            a[4] += 1;
            a[5] -= v;
            a[8] += u * u + v * v;
            t[0] += bx;
            t[1] += by;
            t[2] -= u * bx + v * by;
        }
        (a[6], a[7], a[3]) = (a[2], a[5], a[1]);
        return Linear.Solve(a, t, 3) && t[2] > 0;
    }

    // The sum of squared distances (normalised picture) between where the points land and where they were seen.
    private static double Error(ReadOnlySpan<(double X, double Y)> plane, ReadOnlySpan<(double X, double Y)> seen, ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        var sum = 0.0;
        for (var i = 0; i < plane.Length; i++)
        {
            var (x, y) = plane[i];
            var px = r[0] * x + r[1] * y + t[0];
            var py = r[3] * x + r[4] * y + t[1];
            var pz = r[6] * x + r[7] * y + t[2];
            var dx = px / pz - seen[i].X;
            var dy = py / pz - seen[i].Y;
            sum += dx * dx + dy * dy;
        }
        return sum;
    }

    // The homography through four point pairs, h[8] = 1: eight equations in eight unknowns.
    private static bool Homography(ReadOnlySpan<(double X, double Y)> from, ReadOnlySpan<(double X, double Y)> to, Span<double> h)
    {
        Span<double> a = stackalloc double[64];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = from[i];
            var (u, v) = to[i];
            var top = a.Slice(i * 16, 8);
            var bottom = a.Slice(i * 16 + 8, 8);
            (top[0], top[1], top[2], top[3], top[4], top[5], top[6], top[7]) = (x, y, 1, 0, 0, 0, -x * u, -y * u);
            (bottom[0], bottom[1], bottom[2], bottom[3], bottom[4], bottom[5], bottom[6], bottom[7]) = (0, 0, 0, x, y, 1, -x * v, -y * v);
            h[i * 2] = u;
            h[i * 2 + 1] = v;
        }
        if (!Linear.Solve(a, h[..8], 8))
        {
            return false;
        }
        h[8] = 1;
        return true;
    }
}
