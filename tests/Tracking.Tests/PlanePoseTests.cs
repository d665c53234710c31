using OpenCvSharp;

namespace Tracking.Tests;

/// <summary>
/// The marker's pose from its corners is OpenCV's planar solve (IPPE) worked
/// on the stack: on views from face-on to 70° in every direction, near and
/// far, with the corners a little off as the filter leaves them, it gives the
/// transform OpenCV's solve gives.
/// </summary>
public sealed class PlanePoseTests
{
    [Theory]
    [InlineData(0, 0, 0.5, 0, 0)]
    [InlineData(25, 30, 0.45, 0.05, -0.03)]
    [InlineData(45, 100, 0.6, -0.1, 0.04)]
    [InlineData(60, 200, 0.35, 0.02, 0.02)]
    [InlineData(70, 290, 0.5, -0.04, -0.06)]
    [InlineData(10, 160, 1.6, 0.3, -0.2)]
    [InlineData(55, 15, 0.25, -0.06, 0.05)]
    public void The_pose_is_the_one_opencv_solves(double tilt, double turn, double distance, double right, double down)
    {
        const double Width = 0.2;
        const double Aspect = 0.75;
        const double Fov = 60;
        var (w, h) = (Width / 2, Width * Aspect / 2);
        var focal = 240 / Math.Tan(Fov * Math.PI / 360);
        // The plane turned about its normal, tilted about its x axis, placed in front of the camera (x right, y down, z forward).
        var (ct, st, cz, sz) = (Math.Cos(tilt * Math.PI / 180), Math.Sin(tilt * Math.PI / 180), Math.Cos(turn * Math.PI / 180), Math.Sin(turn * Math.PI / 180));
        double[] turnR = [cz, -sz, 0, sz, cz, 0, 0, 0, 1];
        double[] tiltR = [1, 0, 0, 0, ct, -st, 0, st, ct];
        var r = new double[9];
        for (var i = 0; i < 9; i++)
        {
            r[i] = tiltR[i / 3 * 3] * turnR[i % 3] + tiltR[i / 3 * 3 + 1] * turnR[3 + i % 3] + tiltR[i / 3 * 3 + 2] * turnR[6 + i % 3];
        }
        // The tracker's model, y up the picture: top-left, top-right, bottom-right, bottom-left.
        Point3f[] model = [new((float)-w, (float)h, 0), new((float)w, (float)h, 0), new((float)w, (float)-h, 0), new((float)-w, (float)-h, 0)];
        var random = new Random((int)(tilt * 1000 + turn));
        var corners = model.Select(p =>
        {
            var x = r[0] * p.X + r[1] * p.Y + right;
            var y = r[3] * p.X + r[4] * p.Y + down;
            var z = r[6] * p.X + r[7] * p.Y + distance;
            return new Point2f((float)(320 + focal * x / z + random.NextDouble() * 0.6 - 0.3), (float)(240 + focal * y / z + random.NextDouble() * 0.6 - 0.3));
        }).ToArray();

        var pose = MarkerPose.Solve(corners, 640, 480, Fov, Width, Aspect);

        using var camera = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { focal, 0, 320, 0, focal, 240, 0, 0, 1 });
        using var rvec = new Mat();
        using var tvec = new Mat();
        using var rotation = new Mat();
        using var none = new Mat();
        Cv2.SolvePnP(InputArray.Create(model), InputArray.Create(corners), camera, none, rvec, tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, rotation);
        Assert.NotNull(pose);
        for (var row = 0; row < 3; row++)
        {
            var sign = row == 0 ? 1 : -1;
            for (var c = 0; c < 3; c++)
            {
                Assert.Equal(sign * rotation.At<double>(row, c), pose[c * 4 + row], 1e-4);
            }
            Assert.Equal(sign * tvec.At<double>(row), pose[12 + row], 1e-4 * distance);
        }
        // And it is the true pose, as near as corners a few tenths of a pixel off allow.
        Assert.Equal(distance, -pose[14], 0.03 * distance);
    }

    [Fact]
    public void Corners_that_make_no_plane_give_no_pose()
    {
        // All in one place, or all on one line: no homography, so no pose (and nothing thrown at the tracker).
        Assert.Null(MarkerPose.Solve([new(300, 200), new(300, 200), new(300, 200), new(300, 200)], 640, 480, 60, 0.2, 0.75));
        Assert.Null(MarkerPose.Solve([new(100, 100), new(200, 200), new(300, 300), new(400, 400)], 640, 480, 60, 0.2, 0.75));
    }
}
