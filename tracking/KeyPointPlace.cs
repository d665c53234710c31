using OpenCvSharp;

namespace Tracking;

/// <summary>
/// Where an ORB key point truly is in the full-size picture. ORB finds a
/// point on a smaller level of its pyramid and multiplies its position by the
/// level's scale, which puts pixel centres half a level-pixel short: up to a
/// pixel and more on the coarse levels, and in opposite amounts on a target
/// and a frame seen at different sizes, enough to tilt the homography.
/// </summary>
internal static class KeyPointPlace
{
    public static Point2f[] Of(KeyPoint[] keyPoints)
    {
        var places = new Point2f[keyPoints.Length];
        Into(keyPoints, places);
        return places;
    }

    /// <summary>The places into <paramref name="places"/> (at least as long); how many were written.</summary>
    public static int Into(ReadOnlySpan<KeyPoint> keyPoints, Point2f[] places)
    {
        for (var i = 0; i < keyPoints.Length; i++)
        {
            var half = (float)(Math.Pow(TrackingRecipe.LevelScale, keyPoints[i].Octave) - 1) / 2;
            places[i] = new Point2f(keyPoints[i].Pt.X + half, keyPoints[i].Pt.Y + half);
        }
        return keyPoints.Length;
    }
}
