using OpenCvSharp;
using Platform;

namespace Tracking.Tests;

/// <summary>Where a marker is in one frame: its centre in pixels, its height as a share of the frame's, and how it is turned.</summary>
public sealed record Shot(double X, double Y, double Scale, double TiltDegrees, double TiltAxisDegrees, double RollDegrees);

/// <summary>One made frame and where the marker's corners truly are (top-left, top-right, bottom-right, bottom-left), null when none is shown.</summary>
public sealed record MadeFrame(CameraFrame Frame, Point2f[]? Corners, double Covered = 0)
{
    public bool FullyVisible => Corners is { } c && c.All(p => p.X >= 0 && p.Y >= 0 && p.X < Footage.Width && p.Y < Footage.Height);

    /// <summary>Wholly inside the frame and nothing over it.</summary>
    public bool InFullView => Covered == 0 && FullyVisible;

    /// <summary>Whether nothing of the marker can be seen: none shown, wholly covered, or wholly outside the frame.</summary>
    public bool OutOfView => Corners is not { } c || Covered >= 1
        || c.All(p => p.X < 0) || c.All(p => p.Y < 0) || c.All(p => p.X >= Footage.Width) || c.All(p => p.Y >= Footage.Height);
}

/// <summary>
/// How the camera sees one frame beyond the plain gain: light that varies
/// over the frame (a factor per pixel, frame-sized floats), the smear of a
/// moving camera (length in pixels along an angle), lossy compression (JPEG
/// quality, 0 for none) and the sensor noise (null keeps the footage's).
/// </summary>
public sealed record Look(Mat? Light = null, double SmearPixels = 0, double SmearDegrees = 0, int JpegQuality = 0, double? Noise = null);

/// <summary>
/// Makes camera frames with known answers: a marker picture seen through a
/// 60° pinhole camera, placed by a <see cref="Shot"/> on a busy background,
/// then the camera's faults: gain, blur, noise, and on request a hand-sized
/// patch covering part of the marker.
/// </summary>
public sealed class Footage : IDisposable
{
    public const int Width = 640;
    public const int Height = 480;
    public const double FieldOfView = 60;
    public double NoiseSigma { get; init; } = 8;

    public double BlurSigma { get; init; } = 1.5;

    private readonly Mat _background;
    private readonly Mat? _marker;
    private readonly Mat _occluder;
    private readonly int _seed;
    private long _index;

    /// <param name="cast">Gains of the red, green and blue light (a lamp's colour): the camera's grey is the luma of the cast colours.</param>
    public Footage(Mat? markerColour, int backgroundSeed, (double R, double G, double B)? cast = null)
    {
        _seed = backgroundSeed;
        _background = Float(Textures.Background(backgroundSeed));
        _occluder = Float(Textures.Background(backgroundSeed + 5000));
        if (markerColour is not null)
        {
            _marker = cast is { } c ? CastGrey(markerColour, c) : Grey(markerColour);
        }
        if (cast is { } grey)
        {
            // The backgrounds are grey: every channel alike, so the cast scales their luma by the gains' weighted sum.
            var luma = 0.299 * grey.R + 0.587 * grey.G + 0.114 * grey.B;
            _background.ConvertTo(_background, -1, luma);
            _occluder.ConvertTo(_occluder, -1, luma);
        }
    }

    /// <summary>The luma a camera sees of a colour picture under light of the given colour.</summary>
    private static Mat CastGrey(Mat colour, (double R, double G, double B) cast)
    {
        using var floats = new Mat();
        colour.ConvertTo(floats, MatType.CV_32FC3);
        var grey = new Mat();
        using var weights = Mat.FromPixelData(1, 3, MatType.CV_32FC1, new[] { (float)(0.114 * cast.B), (float)(0.587 * cast.G), (float)(0.299 * cast.R) });
        Cv2.Transform(floats, grey, weights);
        return grey;
    }

    public static double Focal => Height / 2.0 / Math.Tan(FieldOfView * Math.PI / 360);

    /// <summary>The homography from the marker picture's pixels to the frame's for a shot.</summary>
    public static double[] Homography(Shot shot, int markerWidth, int markerHeight)
    {
        var f = Focal;
        var distance = f / (shot.Scale * Height);
        var tilt = shot.TiltDegrees * Math.PI / 180;
        var axis = shot.TiltAxisDegrees * Math.PI / 180;
        var roll = shot.RollDegrees * Math.PI / 180;
        var r = Multiply(RotateZ(roll), RotateAbout(Math.Cos(axis), Math.Sin(axis), tilt));
        var t = new[] { (shot.X - Width / 2.0) * distance / f, (shot.Y - Height / 2.0) * distance / f, distance };
        // Picture pixels to the plane: one unit is the picture's height, the origin its centre.
        var s = new[] { 1.0 / markerHeight, 0, -markerWidth / 2.0 / markerHeight, 0, 1.0 / markerHeight, -0.5, 0, 0, 1 };
        var rt = new[] { r[0], r[1], t[0], r[3], r[4], t[1], r[6], r[7], t[2] };
        var k = new[] { f, 0, Width / 2.0, 0, f, Height / 2.0, 0, 0, 1 };
        return Multiply(Multiply(k, rt), s);
    }

    public MadeFrame Background(double gain = 1) => Render(null, gain, 0);

    /// <param name="covered">Share of the marker's width hidden behind a patch on its left side.</param>
    /// <param name="other">A second marker picture (grey, as floats from <see cref="Grey"/>) and where it is, drawn first.</param>
    public MadeFrame Render(Shot? shot, double gain = 1, double covered = 0, (Mat Picture, Shot Shot)? other = null, Look? look = null)
    {
        using var frame = _background.Clone();
        Point2f[]? corners = null;
        if (other is { } second)
        {
            Draw(frame, second.Picture, second.Shot);
        }
        if (shot is not null && _marker is not null)
        {
            var h = Draw(frame, _marker, shot);
            var size = new[] { new Point2f(0, 0), new Point2f(_marker.Width, 0), new Point2f(_marker.Width, _marker.Height), new Point2f(0, _marker.Height) };
            corners = size.Select(p => Map(h, p)).ToArray();
            if (covered > 0)
            {
                var band = new[] { new Point2f(-20, -20), new Point2f((float)(_marker.Width * covered), -20), new Point2f((float)(_marker.Width * covered), _marker.Height + 20), new Point2f(-20, _marker.Height + 20) };
                using var patch = new Mat(frame.Size(), MatType.CV_32FC1, Scalar.All(0));
                patch.FillConvexPoly(band.Select(p => Map(h, p)).Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(1), LineTypes.AntiAlias);
                Blend(frame, _occluder, patch);
            }
        }
        // The light on the scene, then the camera: its motion's smear, exposure, lens blur, sensor noise, compression.
        if (look?.Light is { } light)
        {
            Cv2.Multiply(frame, light, frame);
        }
        if (look is { SmearPixels: > 1 } moving)
        {
            using var kernel = Smear(moving.SmearPixels, moving.SmearDegrees);
            Cv2.Filter2D(frame, frame, -1, kernel, null, 0, BorderTypes.Reflect);
        }
        if (BlurSigma > 0)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), BlurSigma);
        }
        using var noise = new Mat(frame.Size(), MatType.CV_32FC1);
        Cv2.SetTheRNG((ulong)(_seed * 100_003 + _index + 1));
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(look?.Noise ?? NoiseSigma));
        using var bytes = new Mat();
        Cv2.AddWeighted(frame, gain, noise, 1, 0, frame);
        frame.ConvertTo(bytes, MatType.CV_8UC1);
        if (look is { JpegQuality: > 0 } lossy)
        {
            Cv2.ImEncode(".jpg", bytes, out var encoded, [(int)ImwriteFlags.JpegQuality, lossy.JpegQuality]);
            using var decoded = Cv2.ImDecode(encoded, ImreadModes.Grayscale);
            decoded.CopyTo(bytes);
        }
        var grey = new byte[Width * Height];
        System.Runtime.InteropServices.Marshal.Copy(bytes.Data, grey, 0, grey.Length);
        // Frames are taken 1/30 s apart on the footage's own clock.
        return new MadeFrame(new CameraFrame(_index, Width, Height, [], Width, Height, grey) { CaptureSeconds = _index++ / 30.0 }, corners, covered);
    }

    /// <summary>A line of the given length and direction, normalised: the smear of a camera moving while the shutter is open.</summary>
    private static Mat Smear(double length, double degrees)
    {
        var size = (int)Math.Ceiling(length) | 1;
        var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var a = degrees * Math.PI / 180;
        var c = (size - 1) / 2.0;
        var half = (length - 1) / 2;
        for (var k = 0; k <= 4 * size; k++)
        {
            var t = -half + 2 * half * k / (4.0 * size);
            kernel.At<float>((int)Math.Round(c + t * Math.Sin(a)), (int)Math.Round(c + t * Math.Cos(a))) += 1;
        }
        kernel.ConvertTo(kernel, -1, 1 / Cv2.Sum(kernel).Val0);
        return kernel;
    }

    /// <summary>
    /// Light over the frame: a lamp to one side at (<paramref name="x"/>, <paramref name="y"/>)
    /// falling off with distance over <paramref name="reach"/> pixels, above an
    /// ambient level, and the lens's vignetting (its corners darker by
    /// <paramref name="vignette"/>).
    /// </summary>
    public static Mat Lamp(double x, double y, double reach, double ambient, double vignette)
    {
        var light = new Mat(Height, Width, MatType.CV_32FC1);
        var rmax = Math.Sqrt(Width * Width + Height * Height) / 2;
        for (var r = 0; r < Height; r++)
        {
            for (var c = 0; c < Width; c++)
            {
                var d2 = ((c - x) * (c - x) + (r - y) * (r - y)) / (reach * reach);
                var v = 1 - vignette * (((c - Width / 2.0) * (c - Width / 2.0) + (r - Height / 2.0) * (r - Height / 2.0)) / (rmax * rmax));
                light.At<float>(r, c) = (float)((ambient + (1 - ambient) / (1 + d2)) * v);
            }
        }
        return light;
    }

    /// <summary>A colour picture as the grey floats <see cref="Render"/> draws.</summary>
    public static Mat Grey(Mat colour)
    {
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return Float(grey.Clone());
    }

    // Draws a marker picture into the frame where the shot puts it; gives the picture-to-frame homography.
    private static double[] Draw(Mat frame, Mat marker, Shot shot)
    {
        var h = Homography(shot, marker.Width, marker.Height);
        // A lens averages the light of a far marker: drawn from a halved copy near its size, never aliased.
        var source = marker.Clone();
        var factor = 1.0;
        var sourceHeight = marker.Height;
        while (sourceHeight / 2.0 > shot.Scale * Height * 1.2)
        {
            sourceHeight /= 2;
            var half = new Mat();
            Cv2.PyrDown(source, half);
            source.Dispose();
            source = half;
            factor *= 2;
        }
        var hl = new[] { h[0] * factor, h[1] * factor, h[2], h[3] * factor, h[4] * factor, h[5], h[6] * factor, h[7] * factor, h[8] };
        using var drawnFrom = source;
        using var hm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, hl);
        using var warped = new Mat();
        using var mask = new Mat();
        using var ones = new Mat(drawnFrom.Size(), MatType.CV_32FC1, Scalar.All(1));
        Cv2.WarpPerspective(drawnFrom, warped, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        Cv2.WarpPerspective(ones, mask, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        Blend(frame, warped, mask);
        return h;
    }

    public static Point2f Map(double[] h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    /// <summary>
    /// A hand-held path: the marker drifts, nears and recedes over the full
    /// range, tilts up to 60° and turns. The steepest tilts come when the marker
    /// is near (a fifth of the frame's height seen at 60° is a sliver a few
    /// dozen pixels across).
    /// </summary>
    public static Shot HandHeld(int frame, int seed)
    {
        var random = new Random(seed);
        var p = Enumerable.Range(0, 6).Select(_ => random.NextDouble() * 2 * Math.PI).ToArray();
        var t = frame / 30.0;
        var scale = 0.5 + 0.3 * Math.Sin(0.9 * t + p[0]);
        var margin = scale * Height * 0.75;
        return new Shot(
            Width / 2.0 + (Width / 2.0 - margin) * 0.8 * Math.Sin(0.7 * t + p[1]),
            Height / 2.0 + Math.Max(0, Height / 2.0 - margin) * 0.8 * Math.Sin(0.8 * t + p[2]),
            scale,
            60 * Math.Min(1, (scale - 0.1) / 0.3) * (0.5 + 0.5 * Math.Sin(1.1 * t + p[3])),
            60 * t + p[4] * 57,
            40 * Math.Sin(0.5 * t + p[5]));
    }

    public void Dispose()
    {
        _background.Dispose();
        _occluder.Dispose();
        _marker?.Dispose();
    }

    private static void Blend(Mat frame, Mat over, Mat mask)
    {
        using var inverse = new Mat();
        Cv2.Subtract(Scalar.All(1), mask, inverse);
        using var kept = new Mat();
        using var added = new Mat();
        Cv2.Multiply(frame, inverse, kept);
        Cv2.Multiply(over, mask, added);
        Cv2.Add(kept, added, frame);
    }

    private static Mat Float(Mat picture)
    {
        var f = new Mat();
        picture.ConvertTo(f, MatType.CV_32FC1);
        picture.Dispose();
        return f;
    }

    private static double[] RotateZ(double a) => [Math.Cos(a), -Math.Sin(a), 0, Math.Sin(a), Math.Cos(a), 0, 0, 0, 1];

    // Rodrigues' rotation about a unit axis in the picture's plane.
    private static double[] RotateAbout(double x, double y, double a)
    {
        double c = Math.Cos(a), s = Math.Sin(a), k = 1 - c;
        return [c + x * x * k, x * y * k, y * s, x * y * k, c + y * y * k, -x * s, -y * s, x * s, c];
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                m[r * 3 + c] = a[r * 3] * b[c] + a[r * 3 + 1] * b[3 + c] + a[r * 3 + 2] * b[6 + c];
            }
        }
        return m;
    }
}
