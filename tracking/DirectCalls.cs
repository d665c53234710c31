using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Tracking;

/// <summary>
/// The OpenCV functions a followed frame calls, through their native entry
/// points with argument handles made and freed natively. OpenCvSharp's
/// managed calls wrap every argument in a small object with a finaliser: a
/// dozen calls a frame made a few kilobytes of garbage per frame, for the
/// camera's whole life. The arithmetic is OpenCV's own, with the defaults the
/// managed calls pass, so results are the same to the bit.
/// </summary>
/// <remarks>
/// Arguments are native matrix pointers (<see cref="Mat.CvPtr"/>, or a
/// <see cref="Region"/>): the caller keeps their <see cref="Mat"/>s alive
/// over the call (fields of its own, or a target's pictures). Tied to the
/// pinned OpenCvSharp version, like <see cref="FeatureLists"/>.
/// </remarks>
internal static class DirectCalls
{
    /// <summary>A view of part of a matrix (no pixels copied), freed with <see cref="Free"/>.</summary>
    public static IntPtr Region(Mat whole, Rect region)
    {
        NativeMethods.HandleException(NativeMethods.core_Mat_new7(whole.CvPtr, region, out var view));
        GC.KeepAlive(whole);
        return view;
    }

    public static void Free(IntPtr mat) => NativeMethods.HandleException(NativeMethods.core_Mat_delete(mat));

    public static void WarpPerspective(IntPtr src, IntPtr dst, IntPtr matrix, Size size, InterpolationFlags flags, BorderTypes border)
    {
        var (a, b, m) = (In(src), Out(dst), In(matrix));
        try
        {
            NativeMethods.HandleException(NativeMethods.imgproc_warpPerspective_MisInputArray(a, b, m, size, (int)flags, (int)border, default));
        }
        finally
        {
            FreeIn(a);
            FreeOut(b);
            FreeIn(m);
        }
    }

    /// <summary>Gaussian softening with the same sigma both ways and the default border; <paramref name="dst"/> may be <paramref name="src"/>.</summary>
    public static void GaussianBlur(IntPtr src, IntPtr dst, Size kernel, double sigma)
    {
        var (a, b) = (In(src), Out(dst));
        try
        {
            NativeMethods.HandleException(NativeMethods.imgproc_GaussianBlur(a, b, kernel, sigma, 0, BorderTypes.Reflect101));
        }
        finally
        {
            FreeIn(a);
            FreeOut(b);
        }
    }

    public static void PyrDown(IntPtr src, IntPtr dst, Size size)
    {
        var (a, b) = (In(src), Out(dst));
        try
        {
            NativeMethods.HandleException(NativeMethods.imgproc_pyrDown(a, b, size, (int)BorderTypes.Reflect101));
        }
        finally
        {
            FreeIn(a);
            FreeOut(b);
        }
    }

    /// <summary>Fills the convex polygon <paramref name="points"/> (the array is read in place, not copied).</summary>
    public static void FillConvexPoly(Mat image, Point[] points, Scalar colour)
    {
        NativeMethods.HandleException(NativeMethods.imgproc_fillConvexPoly_Mat(image.CvPtr, points, points.Length, colour, (int)LineTypes.Link8, 0));
        GC.KeepAlive(image);
    }

    /// <summary>Pyramidal Lucas-Kanade flow of the points in <paramref name="from"/> (a column of two-float elements).</summary>
    public static void OpticalFlow(IntPtr previous, IntPtr next, IntPtr from, IntPtr to, IntPtr status, IntPtr error, Size window, int levels, TermCriteria criteria)
    {
        var (p, n, f, t, s, e) = (In(previous), In(next), In(from), Out(to), Out(status), Out(error));
        try
        {
            NativeMethods.HandleException(NativeMethods.video_calcOpticalFlowPyrLK_InputArray(p, n, f, t, s, e, window, levels, criteria, (int)OpticalFlowFlags.None, 1e-4));
        }
        finally
        {
            FreeIn(p);
            FreeIn(n);
            FreeIn(f);
            FreeOut(t);
            FreeOut(s);
            FreeOut(e);
        }
    }

    /// <summary>
    /// The robust homography between two point columns into <paramref name="h"/> (row-major), its inlier
    /// mask into <paramref name="mask"/>; false when OpenCV found none.
    /// </summary>
    public static unsafe bool FindHomography(IntPtr from, IntPtr to, HomographyMethods method, double threshold, IntPtr mask, Span<double> h)
    {
        var (a, b, m) = (In(from), In(to), Out(mask));
        var found = IntPtr.Zero;
        try
        {
            NativeMethods.HandleException(NativeMethods.calib3d_findHomography_InputArray(a, b, (int)method, threshold, m, 2000, 0.995, out found));
            NativeMethods.HandleException(NativeMethods.core_Mat_empty(found, out var empty));
            if (empty != 0)
            {
                return false;
            }
            // A 3×3 of doubles, continuous, as OpenCV makes it.
            NativeMethods.HandleException(NativeMethods.core_Mat_data(found, out var data));
            new ReadOnlySpan<double>(data, 9).CopyTo(h);
            return true;
        }
        finally
        {
            FreeIn(a);
            FreeIn(b);
            FreeOut(m);
            if (found != IntPtr.Zero)
            {
                Free(found);
            }
        }
    }

    public static int CountNonZero(IntPtr mat)
    {
        var a = In(mat);
        try
        {
            NativeMethods.HandleException(NativeMethods.core_countNonZero(a, out var count));
            return count;
        }
        finally
        {
            FreeIn(a);
        }
    }

    /// <summary>The homography taking four points to four others into <paramref name="h"/> (row-major).</summary>
    public static unsafe void PerspectiveTransform(Point2f[] from, Point2f[] to, Span<double> h)
    {
        NativeMethods.HandleException(NativeMethods.imgproc_getPerspectiveTransform1(from, to, out var found));
        try
        {
            NativeMethods.HandleException(NativeMethods.core_Mat_data(found, out var data));
            new ReadOnlySpan<double>(data, 9).CopyTo(h);
        }
        finally
        {
            Free(found);
        }
    }

    private static IntPtr In(IntPtr mat)
    {
        NativeMethods.HandleException(NativeMethods.core_InputArray_new_byMat(mat, out var array));
        return array;
    }

    private static IntPtr Out(IntPtr mat)
    {
        NativeMethods.HandleException(NativeMethods.core_OutputArray_new_byMat(mat, out var array));
        return array;
    }

    private static void FreeIn(IntPtr array) => NativeMethods.HandleException(NativeMethods.core_InputArray_delete(array));

    private static void FreeOut(IntPtr array) => NativeMethods.HandleException(NativeMethods.core_OutputArray_delete(array));
}
