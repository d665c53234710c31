using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Tracking;

/// <summary>
/// The RANSAC homography over matched points, with the point and mask
/// matrices kept from fit to fit: a followed marker is fitted every frame,
/// and arrays of its points made afresh each time were most of the tracker's
/// garbage. Each detector and follower owns one; it is not shared between threads.
/// </summary>
internal sealed class HomographyFit : IDisposable
{
    private readonly Mat _from = new();
    private readonly Mat _to = new();
    private readonly Mat _mask = new();

    /// <summary>The homography from the target's picture to the frame, kept only with enough inliers and a plausible outline.</summary>
    public double[]? Fit(List<Point2f> from, List<Point2f> to, TargetFeatures target, int frameWidth, int frameHeight, int minInliers, out int inliers)
    {
        inliers = 0;
        if (from.Count < Math.Max(TrackingRecipe.MinMatches, minInliers))
        {
            return null;
        }
        Fill(_from, from);
        Fill(_to, to);
        Span<double> h = stackalloc double[9];
        var found = DirectCalls.FindHomography(_from.CvPtr, _to.CvPtr, HomographyMethods.Ransac, TrackingRecipe.RansacPixels, _mask.CvPtr, h);
        inliers = found ? DirectCalls.CountNonZero(_mask.CvPtr) : 0;
        if (inliers < minInliers)
        {
            return null;
        }
        Span<Point2f> corners = stackalloc Point2f[target.Corners.Length];
        Quad.Map(h, target.Corners, corners);
        return Quad.IsPlausible(corners, frameWidth, frameHeight) ? h.ToArray() : null;
    }

    // The points into a column of two-float elements, reallocated natively only when the count changes.
    private static unsafe void Fill(Mat m, List<Point2f> points)
    {
        m.Create(points.Count, 1, MatType.CV_32FC2);
        MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(points)).CopyTo(new Span<byte>(m.DataPointer, points.Count * sizeof(Point2f)));
    }

    public void Dispose()
    {
        _from.Dispose();
        _to.Dispose();
        _mask.Dispose();
    }
}
