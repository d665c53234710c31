using OpenCvSharp;

namespace Tracking.Tests;

/// <summary>
/// The follower's OpenCV calls through the native entry points give what
/// OpenCvSharp's managed calls give, to the bit: a default passed differently
/// (a border, an iteration limit, the flow's eigenvalue threshold) would move
/// every followed marker a little without any footage test failing loudly.
/// </summary>
public sealed class DirectCallsTests
{
    private static Mat Picture()
    {
        using var colour = Textures.Marker(3, 3);
        var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    private static void AssertSame(Mat expected, Mat actual)
    {
        Assert.Equal((expected.Size(), expected.Type()), (actual.Size(), actual.Type()));
        using var difference = new Mat();
        Cv2.Absdiff(expected, actual, difference);
        Assert.Equal(0, Cv2.CountNonZero(difference.Reshape(1)));
    }

    [Fact]
    public void Pictures_are_warped_softened_halved_and_filled_alike()
    {
        using var picture = Picture();
        using var matrix = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { 0.45, 0.08, 31.5, -0.05, 0.52, 20.25, 0.0002, -0.0001, 1 });
        var size = new Size(290, 230);
        using var managedWarp = new Mat();
        using var directWarp = new Mat();
        Cv2.WarpPerspective(picture, managedWarp, matrix, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        DirectCalls.WarpPerspective(picture.CvPtr, directWarp.CvPtr, matrix.CvPtr, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        AssertSame(managedWarp, directWarp);

        // Softened and halved from a part of the picture: a view that reads the pixels around it, as the frame's
        // region does, and meets the picture's edge, where the border rule decides.
        var part = new Rect(0, 21, 200, 160);
        using var managedPart = new Mat(picture, part);
        using var managedSoft = new Mat();
        using var managedHalf = new Mat();
        Cv2.GaussianBlur(managedPart, managedSoft, new Size(5, 5), 1.2);
        Cv2.PyrDown(managedPart, managedHalf, new Size(100, 80));
        using var directSoft = new Mat();
        using var directHalf = new Mat();
        var view = DirectCalls.Region(picture, part);
        try
        {
            DirectCalls.GaussianBlur(view, directSoft.CvPtr, new Size(5, 5), 1.2);
            DirectCalls.PyrDown(view, directHalf.CvPtr, new Size(100, 80));
        }
        finally
        {
            DirectCalls.Free(view);
        }
        AssertSame(managedSoft, directSoft);
        AssertSame(managedHalf, directHalf);

        Point[] outline = [new(20, 15), new(250, 30), new(240, 200), new(10, 190)];
        using var managedMask = new Mat(size, MatType.CV_8UC1, Scalar.All(0));
        using var directMask = new Mat(size, MatType.CV_8UC1, Scalar.All(0));
        managedMask.FillConvexPoly(outline, Scalar.All(255));
        DirectCalls.FillConvexPoly(directMask, outline, Scalar.All(255));
        AssertSame(managedMask, directMask);
    }

    [Fact]
    public void Flow_and_homographies_come_out_alike()
    {
        // The picture's contrast fades from full at the left to almost none at the right, so the points on a grid
        // across it run from sure to too faint to follow: the flow's own threshold decides which it keeps.
        using var sharp = Picture();
        var (width, height) = (sharp.Width, sharp.Height);
        var ramp = Enumerable.Range(0, width).Select(x => (float)Math.Pow(0.0005, (double)x / width)).ToArray();
        using var row = Mat.FromPixelData(1, width, MatType.CV_32FC1, ramp);
        using var fade = new Mat();
        Cv2.Repeat(row, height, 1, fade);
        using var faded = new Mat();
        sharp.ConvertTo(faded, MatType.CV_32FC1, 1, -128);
        Cv2.Multiply(faded, fade, faded);
        using var picture = new Mat();
        faded.ConvertTo(picture, MatType.CV_8UC1, 1, 128);
        using var moved = new Mat();
        using var shift = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new[] { 1.0, 0.02, 3.4, -0.01, 1.0, -2.2 });
        Cv2.WarpAffine(picture, moved, shift, picture.Size());
        var start = Enumerable.Range(0, 120).Select(i => new Point2f(30 + i % 12 * 45, 30 + i / 12 * 40)).ToArray();
        var window = new Size(17, 17);
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        var managedNext = (Point2f[])start.Clone();
        Cv2.CalcOpticalFlowPyrLK(picture, moved, start, ref managedNext, out var managedStatus, out var managedError, window, 2, criteria);
        using var from = Mat.FromPixelData(start.Length, 1, MatType.CV_32FC2, start);
        using var next = new Mat();
        using var status = new Mat();
        using var error = new Mat();
        DirectCalls.OpticalFlow(picture.CvPtr, moved.CvPtr, from.CvPtr, next.CvPtr, status.CvPtr, error.CvPtr, window, 2, criteria);
        next.GetArray(out Point2f[] directNext);
        status.GetArray(out byte[] directStatus);
        error.GetArray(out float[] directError);
        Assert.Equal(managedNext, directNext);
        Assert.Equal(managedStatus, directStatus);
        // OpenCV leaves the error of a point it lost unset: only the ones it followed are compared (and used).
        Assert.Contains((byte)1, directStatus);
        Assert.Contains((byte)0, directStatus);
        Assert.Equal(managedError.Where((_, i) => managedStatus[i] == 1), directError.Where((_, i) => directStatus[i] == 1));

        // The homography between the flow's two ends, with a few points thrown off so that RANSAC has outliers.
        for (var i = 0; i < managedNext.Length; i += 9)
        {
            managedNext[i].X += 25;
        }
        using var to = Mat.FromPixelData(managedNext.Length, 1, MatType.CV_32FC2, managedNext);
        using var managedMask = new Mat();
        using var managedH = Cv2.FindHomography(from, to, HomographyMethods.Ransac, 3.0, managedMask);
        using var directMask = new Mat();
        Span<double> directH = stackalloc double[9];
        Assert.True(DirectCalls.FindHomography(from.CvPtr, to.CvPtr, HomographyMethods.Ransac, 3.0, directMask.CvPtr, directH));
        Assert.Equal(Quad.ToArray(managedH), directH.ToArray());
        AssertSame(managedMask, directMask);
        Assert.Equal(Cv2.CountNonZero(managedMask), DirectCalls.CountNonZero(directMask.CvPtr));

        Point2f[] square = [new(0, 0), new(480, 0), new(480, 360), new(0, 360)];
        Point2f[] seen = [new(201.5f, 140.25f), new(430, 151), new(441.75f, 333), new(188, 320.5f)];
        using var managedFour = Cv2.GetPerspectiveTransform(square, seen);
        Span<double> directFour = stackalloc double[9];
        DirectCalls.PerspectiveTransform(square, seen, directFour);
        Assert.Equal(Quad.ToArray(managedFour), directFour.ToArray());
    }
}
