namespace Platform;

/// <summary>
/// Makes a <see cref="CameraFrame"/> from a display picture: the tracking copy
/// is grey (Rec. 601 luma), scaled down to fit 640×480 keeping the aspect
/// ratio (never up), each tracking pixel the mean of the display pixels it
/// covers, so fine texture does not alias into false features.
/// </summary>
public static class CameraFrames
{
    public const int TrackLimitWidth = 640;
    public const int TrackLimitHeight = 480;

    /// <summary>The tracking size for a display size: fits 640×480, aspect kept, never larger than the display.</summary>
    public static (int Width, int Height) TrackSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return (0, 0);
        }
        var scale = Math.Min(1.0, Math.Min((double)TrackLimitWidth / width, (double)TrackLimitHeight / height));
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <param name="captureSeconds">When the picture was taken on the camera's steady clock, NaN when unknown.</param>
    /// <param name="greyBuffer">
    /// A buffer of the tracking size to write the grey copy into, owned by the caller (a camera reusing its
    /// buffers allocates nothing per frame); null makes a new one.
    /// </param>
    public static CameraFrame FromRgba(long index, int width, int height, byte[] rgba, double captureSeconds = double.NaN, byte[]? greyBuffer = null)
    {
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"{width}×{height} wants {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }
        var (tw, th) = TrackSize(width, height);
        var grey = greyBuffer is { } given && given.Length == tw * th ? given : new byte[tw * th];
        Grey(rgba, width, height, tw, th, grey);
        return new CameraFrame(index, width, height, rgba, tw, th, grey) { CaptureSeconds = captureSeconds };
    }

    private static void Grey(byte[] rgba, int width, int height, int tw, int th, byte[] grey)
    {
        for (var y = 0; y < th; y++)
        {
            var y0 = (int)((long)y * height / th);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * height / th));
            for (var x = 0; x < tw; x++)
            {
                var x0 = (int)((long)x * width / tw);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * width / tw));
                long sum = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var o = (sy * width + x0) * 4;
                    for (var sx = x0; sx < x1; sx++, o += 4)
                    {
                        sum += 299 * rgba[o] + 587 * rgba[o + 1] + 114 * rgba[o + 2];
                    }
                }
                var count = (y1 - y0) * (x1 - x0);
                grey[y * tw + x] = (byte)((sum + count * 500) / (count * 1000));
            }
        }
    }
}
