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
    public TargetFeatures(int width, int height, Point2f[] keyPoints, Mat descriptors, Point2f[] trackPoints, Mat picture)
    {
        Picture = picture;
        Levels = [picture];
        LevelPoints = [trackPoints];
        var levelWidth = picture.Width;
        while (Levels.Count < 4 && levelWidth > 60)
        {
            var smaller = new Mat();
            Cv2.PyrDown(Levels[^1], smaller);
            Levels.Add(smaller);
            levelWidth = (levelWidth + 1) / 2;
            // Corners of the halved picture: fine detail that is a corner at full size is a blur there.
            var factor = 1 << (Levels.Count - 1);
            LevelPoints.Add(PickCorners(smaller, 8).Select(p => new Point2f(p.X * factor, p.Y * factor)).ToArray());
        }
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

    /// <summary>The scaled grey picture the flow aligns to the frame.</summary>
    public Mat Picture { get; }

    /// <summary>The picture halved again and again: the flow aligns the one nearest the marker's size in the frame.</summary>
    public List<Mat> Levels { get; }

    /// <summary>The points the flow follows on each level, in the full picture's pixels.</summary>
    public List<Point2f[]> LevelPoints { get; }

    public Point2f[] Corners => [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];

    private const int Border = 32;

    /// <summary>Analyses a grey picture (any size): scaled to the analysis size, then ORB and good corners.</summary>
    public static TargetFeatures Compute(Mat grey)
    {
        var scale = (double)TrackingRecipe.TargetLongSide / Math.Max(grey.Width, grey.Height);
        var scaled = new Mat();
        Cv2.Resize(grey, scaled, new Size(Math.Max(1, (int)Math.Round(grey.Width * scale)), Math.Max(1, (int)Math.Round(grey.Height * scale))),
            0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        // One ORB pyramid spreads its features by area, leaving a handful for the
        // coarse levels a far marker is matched at: each octave gets its own share.
        var points = new List<Point2f>();
        var descriptors = new Mat();
        var octave = scaled;
        var factor = 1f;
        for (var band = 0; band < TrackingRecipe.TargetOctaves; band++)
        {
            using var orb = TrackingRecipe.CreateTargetOrb();
            using var found = new Mat();
            // ORB keeps off a border as wide as its patch; framed in grey, the picture is used to its edges
            // (a small octave would otherwise lose half its area).
            using var framed = new Mat();
            Cv2.CopyMakeBorder(octave, framed, Border, Border, Border, Border, BorderTypes.Constant, Scalar.All(128));
            orb.DetectAndCompute(framed, null, out var keyPoints, found);
            points.AddRange(KeyPointPlace.Of(keyPoints).Select(p => new Point2f((p.X - Border + 0.5f) * factor - 0.5f, (p.Y - Border + 0.5f) * factor - 0.5f)));
            if (found.Rows > 0)
            {
                descriptors.PushBack(found);
            }
            var smaller = new Mat();
            Cv2.PyrDown(octave, smaller);
            if (octave != scaled)
            {
                octave.Dispose();
            }
            octave = smaller;
            factor *= 2;
        }
        octave.Dispose();
        var track = PickCorners(scaled, 12);
        return new TargetFeatures(scaled.Width, scaled.Height, points.ToArray(), descriptors, track, scaled);
    }

    private static Point2f[] PickCorners(Mat picture, double spacing) =>
        Cv2.GoodFeaturesToTrack(picture, TrackingRecipe.TrackPoints, 0.01, spacing, null!, 5, false, 0.04);

    public void Dispose()
    {
        Descriptors.Dispose();
        foreach (var level in Levels)
        {
            level.Dispose();
        }
    }
}
