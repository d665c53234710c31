using OpenCvSharp;

namespace Tracking;

/// <summary>
/// What the tracker keeps of one target picture: its size once scaled to the
/// analysis size, the ORB key points and descriptors, and the points the
/// optical flow follows. Coordinates are in the scaled picture's pixels, so
/// its corners are (0,0), (Width,0), (Width,Height), (0,Height).
/// </summary>
internal sealed class TargetFeatures : IDisposable
{
    public TargetFeatures(int width, int height, Point2f[] keyPoints, Mat descriptors, Point2f[] trackPoints)
    {
        Width = width;
        Height = height;
        KeyPoints = keyPoints;
        Descriptors = descriptors;
        TrackPoints = trackPoints;
    }

    public int Width { get; }

    public int Height { get; }

    public Point2f[] KeyPoints { get; }

    /// <summary>One 32-byte row per key point.</summary>
    public Mat Descriptors { get; }

    public Point2f[] TrackPoints { get; }

    public Point2f[] Corners => [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];

    /// <summary>Analyses a grey picture (any size): scaled to the analysis size, then ORB and good corners.</summary>
    public static TargetFeatures Compute(Mat grey)
    {
        var scale = (double)TrackingRecipe.TargetLongSide / Math.Max(grey.Width, grey.Height);
        using var scaled = new Mat();
        Cv2.Resize(grey, scaled, new Size(Math.Max(1, (int)Math.Round(grey.Width * scale)), Math.Max(1, (int)Math.Round(grey.Height * scale))),
            0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        using var orb = TrackingRecipe.CreateTargetOrb();
        var descriptors = new Mat();
        orb.DetectAndCompute(scaled, null, out var keyPoints, descriptors);
        var track = Cv2.GoodFeaturesToTrack(scaled, TrackingRecipe.TrackPoints, 0.01, 12, null!, 5, false, 0.04);
        return new TargetFeatures(scaled.Width, scaled.Height, keyPoints.Select(k => k.Pt).ToArray(), descriptors, track);
    }

    public void Dispose() => Descriptors.Dispose();
}
