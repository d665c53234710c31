/*
 * Registers a fake capture source with a headless host and checks the picture that CaptureScreen
 * builds from it, then checks the answers when no source is registered. The source has to be set
 * on the host's services before the capture is asked for.
 */
using Platform;

namespace Platform.Tests.Services;

public class ScreenCaptureTests
{
    private sealed class TwoByTwo : IScreenCapture
    {
        /// <summary>
        /// Two by two pixels of four channels make 16 bytes. With one value throughout, enlarging
        /// must give 200 in each byte again.
        /// </summary>
        public Picture? Capture() => Picture.FromPixels("screen", 2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
    }

    /// <summary>
    /// A factor of 0 gives the same size as 1, while 3 turns 2 by 2 into 6 by 6.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(0, 2, 2)]
    [InlineData(3, 6, 6)]
    public void A_super_size_capture_is_the_screen_scaled_by_the_factor(int superSize, int width, int height)
    {
        using var host = new HeadlessHost();
        host.Engine.Services.Set<IScreenCapture>(new TwoByTwo());

        var shot = host.Engine.Services.CaptureScreen(superSize)!;

        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.All(shot.Rgba!, b => Assert.Equal(200, b));
    }

    [Fact]
    public void Without_a_window_there_is_nothing_to_capture_and_no_file_format()
    {
        using var host = new HeadlessHost();
        Assert.Null(host.Engine.Services.CaptureScreen(2));
        var pixel = Picture.FromPixels("p", 1, 1, [1, 2, 3, 4]);
        Assert.Throws<NotSupportedException>(() => host.Engine.Services.Get<IPictureCodec>().EncodeJpeg(pixel, 100));
    }
}
