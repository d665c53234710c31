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
            // Corners of the halved picture: fine detail that is a corner at full size is a blur there. The coarse
            // levels draw a small marker, a few dozen pixels across: their corners closer together, or too few hold.
            var factor = 1 << (Levels.Count - 1);
            LevelPoints.Add(PickCorners(smaller, factor >= 8 ? 5 : 8).Select(p => new Point2f(p.X * factor, p.Y * factor)).ToArray());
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

    /// <summary>The picture's corners, top-left, top-right, bottom-right, bottom-left (one array, read every frame: not to be written).</summary>
    public Point2f[] Corners => _corners ??= [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];

    private Point2f[]? _corners;

    /// <summary>
    /// Analyses a grey picture (any size): scaled to the analysis size, then ORB of it face-on per octave and,
    /// unless <paramref name="simulatedViews"/> is off, of it seen at steep angles; then good corners to follow.
    /// </summary>
    public static TargetFeatures Compute(Mat grey, bool simulatedViews = true)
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
        using (var orb = TrackingRecipe.CreateTargetOrb())
        {
            for (var band = 0; band < TrackingRecipe.TargetOctaves; band++)
            {
                Detect(orb, octave, [factor, 0, 0, 0, factor, 0], points, descriptors);
                var smaller = new Mat();
                Cv2.PyrDown(octave, smaller);
                if (octave != scaled)
                {
                    octave.Dispose();
                }
                octave = smaller;
                factor *= 2;
            }
        }
        octave.Dispose();
        if (simulatedViews)
        {
            AddViews(scaled, points, descriptors);
        }
        var track = PickCorners(scaled, 12);
        return new TargetFeatures(scaled.Width, scaled.Height, points.ToArray(), descriptors, track, scaled);
    }

    // ORB's descriptors compare pixels of a patch a little turned and scaled, which holds to about 50-60°
    // from face-on; beyond that the marker is squeezed along one direction more than the patch allows. So the
    // picture is also squeezed as a steep view would squeeze it (along several directions, by the cosine of
    // the tilt) and its features there are kept too, placed back on the face-on picture.
    private static void AddViews(Mat picture, List<Point2f> points, Mat descriptors)
    {
        using var orb = TrackingRecipe.CreateViewOrb();
        foreach (var (tilt, turn) in TrackingRecipe.Views)
        {
            // Turned so the squeeze runs along x, then x shrunk with area averaging (no aliasing of the fine detail).
            var a = turn * Math.PI / 180;
            var (cos, sin) = (Math.Cos(a), Math.Sin(a));
            var (w, h) = (picture.Width, picture.Height);
            var turnedWidth = (int)Math.Ceiling(Math.Abs(w * cos) + Math.Abs(h * sin));
            var turnedHeight = (int)Math.Ceiling(Math.Abs(w * sin) + Math.Abs(h * cos));
            // Picture to turned: rotate about the centre and move into the turned canvas.
            double[] rotate = [cos, sin, turnedWidth / 2.0 - cos * w / 2.0 - sin * h / 2.0, -sin, cos, turnedHeight / 2.0 + sin * w / 2.0 - cos * h / 2.0];
            using var turned = new Mat();
            using (var m = Mat.FromPixelData(2, 3, MatType.CV_64FC1, rotate))
            {
                Cv2.WarpAffine(picture, turned, m, new Size(turnedWidth, turnedHeight), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(128));
            }
            var squeeze = Math.Cos(tilt * Math.PI / 180);
            using var squeezed = new Mat();
            Cv2.Resize(turned, squeezed, new Size(Math.Max(1, (int)Math.Round(turnedWidth * squeeze)), turnedHeight), 0, 0, InterpolationFlags.Area);
            var sx = (double)squeezed.Width / turnedWidth;
            // View to picture: undo the squeeze, then the turn (the inverse of a rotation and a move).
            var (tx, ty) = (rotate[2], rotate[5]);
            double[] back = [cos / sx, -sin, -(cos * tx - sin * ty), sin / sx, cos, -(sin * tx + cos * ty)];
            Detect(orb, squeezed, back, points, descriptors);
        }
    }

    private const int Border = 32;

    // ORB of one picture, its points placed back by an affine map (view pixel centres to the picture's).
    private static void Detect(ORB orb, Mat view, double[] toPicture, List<Point2f> points, Mat descriptors)
    {
        using var found = new Mat();
        // ORB keeps off a border as wide as its patch; framed in grey, the picture is used to its edges
        // (a small octave would otherwise lose half its area).
        using var framed = new Mat();
        Cv2.CopyMakeBorder(view, framed, Border, Border, Border, Border, BorderTypes.Constant, Scalar.All(128));
        orb.DetectAndCompute(framed, null, out var keyPoints, found);
        foreach (var p in KeyPointPlace.Of(keyPoints))
        {
            // Pixel centres: view pixel i covers picture pixels i·s to (i+1)·s.
            var x = p.X - Border + 0.5;
            var y = p.Y - Border + 0.5;
            points.Add(new Point2f((float)(toPicture[0] * x + toPicture[1] * y + toPicture[2] - 0.5), (float)(toPicture[3] * x + toPicture[4] * y + toPicture[5] - 0.5)));
        }
        if (found.Rows > 0)
        {
            descriptors.PushBack(found);
        }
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
