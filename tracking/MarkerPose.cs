using OpenCvSharp;

namespace Tracking;

/// <summary>
/// The marker plane's transform from its four corners: a pinhole camera with
/// the frame's vertical field of view, the marker's printed size, and a
/// perspective-n-point solve for planar squares. The plane's x runs along the
/// top edge, y up the picture, z out of its face; the camera looks down -Z
/// with y up (the world layer's convention, not OpenCV's y-down, z-forward).
/// </summary>
internal static class MarkerPose
{
    /// <returns>Column-major 4×4 in metres, or null when the solve fails.</returns>
    public static float[]? Solve(Point2f[] corners, int frameWidth, int frameHeight, double fieldOfViewDegrees, double printedWidth, double aspect)
    {
        var focal = frameHeight / 2.0 / Math.Tan(fieldOfViewDegrees * Math.PI / 360);
        var w = printedWidth / 2;
        var h = printedWidth * aspect / 2;
        var model = new[] { new Point3f((float)-w, (float)h, 0), new Point3f((float)w, (float)h, 0), new Point3f((float)w, (float)-h, 0), new Point3f((float)-w, (float)-h, 0) };
        // The model's y is up while the picture's rows grow down: OpenCV solves in its own frame, turned below.
        var camera = new double[,] { { focal, 0, frameWidth / 2.0 }, { 0, focal, frameHeight / 2.0 }, { 0, 0, 1 } };
        try
        {
            var rvec = new double[3];
            var tvec = new double[3];
            Cv2.SolvePnP(model, corners, camera, null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            Cv2.Rodrigues(rvec, out var rotation, out _);
            var pose = new float[16];
            for (var r = 0; r < 3; r++)
            {
                // OpenCV's camera has y down and z forward; ours y up and z backward.
                var sign = r == 0 ? 1 : -1;
                for (var c = 0; c < 3; c++)
                {
                    pose[c * 4 + r] = (float)(sign * rotation[r, c]);
                }
                pose[12 + r] = (float)(sign * tvec[r]);
            }
            pose[15] = 1;
            return pose.All(float.IsFinite) ? pose : null;
        }
        catch (OpenCVException)
        {
            return null;
        }
    }
}
