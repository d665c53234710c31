namespace Platform;

/// <summary>Checks shared by every picture codec, and the screen capture at a multiple of the screen's size.</summary>
public static class PictureCodecs
{
    /// <summary>The pixels of a picture that has them; an encoded-only picture must be decoded first.</summary>
    public static byte[] PixelsOf(Picture picture) =>
        picture.Rgba ?? throw new ArgumentException($"{picture} holds no pixels (decode it first)", nameof(picture));

    public static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture is at least 1 × 1 pixel, not {width} × {height}");
        }
    }

    /// <summary>
    /// Captures the frame drawn so far at <paramref name="superSize"/> times
    /// the screen's resolution (the capture scaled up by bilinear filtering),
    /// or null where nothing is drawn.
    /// </summary>
    public static Picture? CaptureScreen(this HostServices services, int superSize = 1)
    {
        var shot = services.Get<IScreenCapture>().Capture();
        if (shot is null || superSize <= 1)
        {
            return shot;
        }
        return services.Get<IPictureCodec>().Resize(shot, shot.Width * superSize, shot.Height * superSize);
    }
}
