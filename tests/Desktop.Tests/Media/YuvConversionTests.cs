/*
 * Checks the conversion of 4:2:0 video frames to RGBA from two sides. One test converts random
 * bytes with Yuv420Converter and compares every channel with what an ffmpeg process makes of the
 * same bytes. The other hands a frame to a Picture and uses a counting wrapper to see when the
 * conversion runs and when the frame is let go. The comparison needs ffmpeg on the path.
 */
using System.Diagnostics;
using Platform;

namespace Desktop.Tests.Media;

public class YuvConversionTests
{
    [Theory]
    [InlineData(64, 4)]  // whole runs of eight pixels
    [InlineData(38, 6)]  // a tail of six after them
    [InlineData(6, 2)]   // narrower than one run
    public void Yuv_becomes_the_rgba_ffmpeg_makes_of_it(int width, int height)
    {
        var yuv = new byte[Yuv420Converter.FrameBytes(width, height)];
        // The seed comes from the size, so each case gets the same bytes on every run and a
        // failure can be repeated.
        new Random(width * 31 + height).NextBytes(yuv);
        var rgba = new byte[width * height * 4];
        Yuv420Converter.ToRgba(yuv, rgba, width, height);

        var expected = FfmpegRgba(yuv, width, height);
        Assert.Equal(expected.Length, rgba.Length);
        // The lengths were found equal above, so indexing rgba by expected's positions stays in
        // range. Rounding may differ a little between converters, hence a tolerance of 3 levels
        // per channel.
        var worst = expected.Select((v, i) => Math.Abs(v - rgba[i])).Max();
        Assert.True(worst <= 3, $"a channel differs by {worst}");
    }

    /// <summary>Counts the RGBA conversions of a frame.</summary>
    private sealed class CountedFrame(YuvFrame frame) : IDeferredPixels
    {
        public int Writes { get; private set; }

        public int Width => frame.Width;

        public int Height => frame.Height;

        public void WriteRgba(byte[] rgba)
        {
            Writes++;
            frame.WriteRgba(rgba);
        }
    }

    [Fact]
    public void A_picture_showing_a_yuv_frame_works_out_its_rgba_once_when_read_and_direct_pixels_replace_the_frame()
    {
        const int width = 8, height = 4;
        var yuv = new byte[Yuv420Converter.FrameBytes(width, height)];
        new Random(3).NextBytes(yuv);
        var expected = new byte[width * height * 4];
        Yuv420Converter.ToRgba(yuv, expected, width, height);
        var picture = Picture.FromPixels("video", width, height, new byte[width * height * 4]);
        var frame = new CountedFrame(new YuvFrame(yuv, width, height));

        Assert.Null(picture.ExchangeDeferred(frame));
        // Handing the frame over converts nothing; the first read of Rgba does, and the second
        // reuses that result, so the count ends at 1.
        Assert.Equal(0, frame.Writes);
        Assert.Equal(expected, picture.Rgba);
        Assert.Equal(expected, picture.Rgba);
        Assert.Equal(1, frame.Writes);
        // The exchange gives back the frame it displaces, even after its pixels were read.
        Assert.Same(frame, picture.ExchangeDeferred(new YuvFrame(new byte[yuv.Length], width, height)));

        // Written directly, the pixels are the picture's own: no frame overwrites them at the next read.
        picture.Rgba![0] = 7;
        picture.MarkPixelsChanged();
        Assert.Null(picture.Deferred);
        Assert.Equal(7, picture.Rgba[0]);
        Assert.Throws<ArgumentException>(() => picture.ExchangeDeferred(new YuvFrame(yuv, width * 2, height)));
    }

    private static byte[] FfmpegRgba(byte[] yuv, int width, int height)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "rawvideo", "-pix_fmt", "nv12", "-s", $"{width}x{height}", "-i", "pipe:0", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Remove("-nostdin");
        using var p = Process.Start(info)!;
        // Output is drained on another task while the input is written; otherwise both processes
        // could block on full pipes.
        var output = Task.Run(() =>
        {
            using var bytes = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(bytes);
            return bytes.ToArray();
        });
        p.StandardInput.BaseStream.Write(yuv);
        // Closing the input tells ffmpeg the frame data has ended, so it can finish and exit.
        p.StandardInput.Close();
        p.WaitForExit();
        return output.Result;
    }
}
