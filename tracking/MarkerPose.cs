using OpenCvSharp;

namespace Tracking;

/// <summary>
/// The marker plane's transform from its four corners: a pinhole camera with
/// the frame's vertical field of view, the marker's printed size, and a
/// perspective-n-point solve for planar squares. The plane's x runs along the
/// top edge, y up the picture, z out of its face; the camera looks down -Z
/// with y up (the world layer's convention, not OpenCV's y-down, z-forward).
/// The solve's matrices are kept from call to call (a pose is solved for every
/// followed marker every frame); one tracker owns it, on one thread.
/// </summary>
internal sealed class MarkerPose : IDisposable
{
    private readonly Mat _model = new(4, 1, MatType.CV_32FC3);
    private readonly Mat _image = new(4, 1, MatType.CV_32FC2);
    private readonly Mat _camera = new(3, 3, MatType.CV_64FC1);
    private readonly Mat _noDistortion = new();
    private readonly Mat _rvec = new();
    private readonly Mat _tvec = new();
    private readonly Mat _rotation = new();

    /// <returns>Column-major 4×4 in metres (the caller's from then on), or null when the solve fails.</returns>
    public unsafe float[]? Solve(Point2f[] corners, int frameWidth, int frameHeight, double fieldOfViewDegrees, double printedWidth, double aspect)
    {
        var focal = frameHeight / 2.0 / Math.Tan(fieldOfViewDegrees * Math.PI / 360);
        var w = printedWidth / 2;
        var h = printedWidth * aspect / 2;
        var model = new Span<Point3f>(_model.DataPointer, 4);
        model[0] = new Point3f((float)-w, (float)h, 0);
        model[1] = new Point3f((float)w, (float)h, 0);
        model[2] = new Point3f((float)w, (float)-h, 0);
        model[3] = new Point3f((float)-w, (float)-h, 0);
        corners.AsSpan(0, 4).CopyTo(new Span<Point2f>(_image.DataPointer, 4));
        // The model's y is up while the picture's rows grow down: OpenCV solves in its own frame, turned below.
        var camera = new Span<double>(_camera.DataPointer, 9);
        camera.Clear();
        camera[0] = focal;
        camera[2] = frameWidth / 2.0;
        camera[4] = focal;
        camera[5] = frameHeight / 2.0;
        camera[8] = 1;
        try
        {
            DirectCalls.SolvePnP(_model.CvPtr, _image.CvPtr, _camera.CvPtr, _noDistortion.CvPtr, _rvec.CvPtr, _tvec.CvPtr, SolvePnPMethod.IPPE);
            if (_rvec.Total() != 3 || _tvec.Total() != 3 || _rvec.Type() != MatType.CV_64FC1 || _tvec.Type() != MatType.CV_64FC1)
            {
                return null;
            }
            DirectCalls.Rodrigues(_rvec.CvPtr, _rotation.CvPtr);
            var rotation = new ReadOnlySpan<double>(_rotation.DataPointer, 9);
            var tvec = new ReadOnlySpan<double>(_tvec.DataPointer, 3);
            var pose = new float[16];
            for (var r = 0; r < 3; r++)
            {
                // OpenCV's camera has y down and z forward; ours y up and z backward.
                var sign = r == 0 ? 1 : -1;
                for (var c = 0; c < 3; c++)
                {
                    pose[c * 4 + r] = (float)(sign * rotation[r * 3 + c]);
                }
                pose[12 + r] = (float)(sign * tvec[r]);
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
        catch (OpenCVException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _model.Dispose();
        _image.Dispose();
        _camera.Dispose();
        _noDistortion.Dispose();
        _rvec.Dispose();
        _tvec.Dispose();
        _rotation.Dispose();
    }
}
