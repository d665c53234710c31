using OpenCvSharp;

namespace Tracking;

/// <summary>
/// The marker plane's transform from its four corners: a pinhole camera with
/// the frame's vertical field of view, the marker's printed size, and the
/// plane's pose from the four points (<see cref="PlanePose"/>). The plane's x
/// runs along the top edge, y up the picture, z out of its face; the camera
/// looks down -Z with y up (the world layer's convention, not the solve's
/// y-down, z-forward). A pose is solved for every followed marker every frame:
/// nothing is allocated but the pose itself.
/// </summary>
internal static class MarkerPose
{
    /// <returns>Column-major 4×4 in metres (the caller's from then on), or null when the solve fails.</returns>
    public static float[]? Solve(ReadOnlySpan<Point2f> corners, int frameWidth, int frameHeight, double fieldOfViewDegrees, double printedWidth, double aspect)
    {
        var focal = frameHeight / 2.0 / Math.Tan(fieldOfViewDegrees * Math.PI / 360);
        var w = printedWidth / 2;
        var h = printedWidth * aspect / 2;
        // The model's y is up while the picture's rows grow down: solved in the camera's own axes, turned below.
        Span<(double X, double Y)> plane = [(-w, h), (w, h), (w, -h), (-w, -h)];
        Span<(double X, double Y)> seen = stackalloc (double X, double Y)[4];
        var (cx, cy) = (frameWidth / 2.0, frameHeight / 2.0);
        for (var k = 0; k < 4; k++)
        {
            seen[k] = ((corners[k].X - cx) / focal, (corners[k].Y - cy) / focal);
        }
        Span<double> rotation = stackalloc double[9];
        Span<double> translation = stackalloc double[3];
        if (!PlanePose.Solve(plane, seen, rotation, translation))
        {
            return null;
        }
        var pose = new float[16];
        for (var r = 0; r < 3; r++)
        {
            // The solve's camera has y down and z forward; ours y up and z backward.
            var sign = r == 0 ? 1 : -1;
            for (var c = 0; c < 3; c++)
            {
                pose[c * 4 + r] = (float)(sign * rotation[r * 3 + c]);
            }
            pose[12 + r] = (float)(sign * translation[r]);
        }
        pose[15] = 1;
        foreach (var v in pose)
        {
            if (!float.IsFinite(v))
            {
                return null;
            }
        }
        return pose;
    }
}
