using Platform;

namespace Platform.Tests.Cameras;

/// <summary>The headless camera: the pictures a test names, one per frame taken, and the failures a real camera has.</summary>
public sealed class PictureCameraTests
{
    /// <summary>
    /// Red, green, blue and alpha share one value, so the grey value read back equals it.
    /// </summary>
    private static Picture Solid(string name, int width, int height, byte value) =>
        Picture.FromPixels(name, width, height, Enumerable.Repeat(value, width * height * 4).ToArray());

    [Fact]
    public void Pictures_come_one_per_frame_taken_and_again_from_the_first_unless_the_footage_ends()
    {
        var opener = new PictureCameraOpener();
        opener.Add("/dev/video0", [Solid("a", 8, 6, 10), Solid("b", 8, 6, 200)]);
        opener.Add("clip.mp4", [Solid("c", 8, 6, 50)], loop: false);
        using var looping = opener.Open("/dev/video0");
        // The third take wraps round to the first picture, since looping is the default.
        Assert.Equal([10, 200, 10], Enumerable.Range(0, 3).Select(_ => (int)looping.TakeLatest()!.Grey[0]));
        using var once = opener.Open("clip.mp4");
        Assert.NotNull(once.TakeLatest());
        Assert.Null(once.TakeLatest());
        Assert.NotNull(once.Error);
        // The clip file was added too, but only the camera counts as a device.
        Assert.Equal(["/dev/video0"], opener.Devices);
    }

    [Fact]
    public void A_source_never_given_is_missing_and_an_unplugged_one_stops_with_a_reason()
    {
        var opener = new PictureCameraOpener();
        opener.Add("/dev/video1", [Solid("a", 4, 4, 1)]);
        using var missing = opener.Open("/dev/video9");
        Assert.Null(missing.TakeLatest());
        Assert.NotNull(missing.Error);
        using var camera = opener.Open("/dev/video1");
        Assert.NotNull(camera.TakeLatest());
        // Unplugging reaches a source that is already open, not just later calls to Open.
        opener.Unplug("/dev/video1");
        Assert.Null(camera.TakeLatest());
        Assert.NotNull(camera.Error);
        // Both are closed by hand so that the count can be read; the using declarations then
        // dispose them a second time.
        camera.Dispose();
        missing.Dispose();
        Assert.Equal(0, opener.OpenCount);
    }

    /// <summary>
    /// The smaller of 640/w and 480/h decides: 720 × 1280 shrinks by 0.375 to 270 × 480. A 200 ×
    /// 100 picture is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 640, 480)]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(720, 1280, 270, 480)]
    [InlineData(200, 100, 200, 100)]
    public void The_tracking_copy_fits_640_by_480_keeping_the_shape_and_averages_what_it_covers(int w, int h, int tw, int th)
    {
        var rgba = new byte[w * h * 4];
        // Alternate black and white columns: averaged down they are mid grey, not stripes.
        for (var i = 0; i < w * h; i++)
        {
            var v = (byte)(i % w % 2 == 0 ? 0 : 255);
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = v;
        }
        var frame = CameraFrames.FromRgba(0, w, h, rgba);
        Assert.Equal((tw, th), (frame.TrackWidth, frame.TrackHeight));
        Assert.Equal((float)w / tw, frame.Scale, 3);
        if (tw < w)
        {
            Assert.InRange(frame.Grey.Average(g => (double)g), 120, 136);
            // Some spread is allowed because the scale need not be whole: at 720 to 270 a pixel
            // covers about 2.67 columns, and three alternating columns average 85 or 170.
            Assert.InRange(frame.Grey.Max() - frame.Grey.Min(), 0, 130);
        }
    }
}
