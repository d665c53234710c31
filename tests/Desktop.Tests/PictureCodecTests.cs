/*
 * Checks the picture codecs on small pictures made in memory, then a capture of the real window.
 * The codec tests encode, decode or resize a picture whose colours are known and read single
 * pixels back through Pixel, with AssertNear where loss or rounding is expected. Resizing runs on
 * both the Skia and the plain codec, which must meet the same numbers. The capture test takes one
 * frame at two sizes and sends the larger through JPEG.
 */
using Platform;

namespace Desktop.Tests;

public class PictureCodecTests
{
    private static readonly SkiaPictureCodec Codec = new();

    /// <summary>Left half red, right half blue, with a little noise so the JPEG quality shows in the file's size.</summary>
    private static Picture Halves(int width, int height)
    {
        // The fixed seed gives the same noise on each run. It lies between 0 and 5, so 250 + n
        // reaches 255 at most and the cast to byte can't wrap.
        var random = new Random(3);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var n = (byte)random.Next(0, 6);
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = x < width / 2 ? ((byte)(250 + n), n, n, (byte)255) : (n, n, (byte)(250 + n), (byte)255);
            }
        }
        return Picture.FromPixels("halves", width, height, rgba);
    }

    /// <summary>
    /// Pixels are four bytes in the order R, G, B, A, row after row without padding.
    /// </summary>
    private static (int R, int G, int B, int A) Pixel(Picture p, int x, int y)
    {
        var o = (y * p.Width + x) * 4;
        return (p.Rgba![o], p.Rgba[o + 1], p.Rgba[o + 2], p.Rgba[o + 3]);
    }

    /// <summary>
    /// Both ends of the range are accepted. Alpha is not compared.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B, int A) actual, int tolerance)
    {
        Assert.InRange(actual.R, expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(actual.G, expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(actual.B, expected.B - tolerance, expected.B + tolerance);
    }

    [Fact]
    public void A_jpeg_written_to_a_file_decodes_to_its_size_and_colours()
    {
        // The test doesn't create this folder itself, so the write has to do it.
        var path = Path.Combine(Path.GetTempPath(), $"codec-{Guid.NewGuid():N}", "screenshot_64x48.jpg");
        try
        {
            var picture = Halves(64, 48);
            AtomicFile.WriteAllBytes(path, Codec.EncodeJpeg(picture, 100));

            var bytes = File.ReadAllBytes(path);
            // FF D8 is the marker that opens a JPEG stream.
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
            var back = Codec.Decode("back", bytes);
            Assert.Equal((64, 48), (back.Width, back.Height));
            // 252 and 2 sit near the middle of the noise. Both samples lie far from the colour
            // edge at x = 32, where JPEG's blocks mix red and blue.
            AssertNear((252, 2, 2), Pixel(back, 10, 10), 8);
            AssertNear((2, 2, 252), Pixel(back, 50, 30), 8);
            Assert.True(Codec.EncodeJpeg(picture, 10).Length < bytes.Length, "a lower quality makes a smaller file");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void A_png_keeps_every_pixel_and_its_alpha()
    {
        // Opaque red, half-transparent green, fully transparent blue, and a dark colour at alpha
        // 40. The last is the strict one: stored premultiplied, 10 would become 2 and come back as
        // 13.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40 };
        var png = Codec.EncodePng(Picture.FromPixels("p", 2, 2, rgba));
        var back = Codec.Decode("p", png);
        Assert.Equal((2, 2), (back.Width, back.Height));
        Assert.Equal((0, 255, 0, 128), Pixel(back, 1, 0));
        Assert.Equal((10, 20, 30, 40), Pixel(back, 1, 1));
        Assert.Throws<InvalidDataException>(() => Codec.Decode("junk", [1, 2, 3]));
    }

    [Theory]
    [InlineData("skia")]
    [InlineData("plain")]
    public void Bilinear_resizing_blends_neighbours_and_ignores_the_aspect_ratio(string which)
    {
        IPictureCodec codec = which == "skia" ? Codec : new PlainPictureCodec();
        var blackWhite = Picture.FromPixels("bw", 2, 1, [0, 0, 0, 255, 255, 255, 255, 255]);

        var wide = codec.Resize(blackWhite, 4, 3);

        Assert.Equal((4, 3), (wide.Width, wide.Height));
        // Sampling at pixel centres, target x falls on source (x + 0.5) / 2 - 0.5: -0.25, 0.25,
        // 0.75 and 1.25. The outer two clamp to the end pixels, the inner two blend to 63.75 and
        // 191.25.
        int[] expected = [0, 64, 191, 255];
        for (var x = 0; x < 4; x++)
        {
            AssertNear((expected[x], expected[x], expected[x]), Pixel(wide, x, 1), 1);
        }
        // Shrinks ten times across but five times down. Columns 2 and 17 come from around source
        // columns 24 and 174, well away from the edge at 100.
        var big = Halves(200, 100);
        var small = codec.Resize(big, 20, 20);
        AssertNear((252, 2, 2), Pixel(small, 2, 10), 6);
        AssertNear((2, 2, 252), Pixel(small, 17, 10), 6);
    }
}

public class SuperSizeCaptureTests
{
    [XvfbFact]
    public void A_super_size_capture_of_the_window_is_the_drawn_frame_at_twice_the_size_and_encodes_as_jpeg()
    {
        using var s = WindowSession.Start(AppScenes.SplashScene.Name);
        s.Frames(5);

        // Both captures are taken in one callback, so they show the same drawn frame; across two
        // frames the scene could have changed.
        var (once, twice) = s.AfterDrawing(e => (e.Services.CaptureScreen(), e.Services.CaptureScreen(2)));

        Assert.NotNull(once);
        Assert.NotNull(twice);
        Assert.Equal((once!.Width * 2, once.Height * 2), (twice!.Width, twice.Height));
        var codec = s.Engine.Services.Get<IPictureCodec>();
        var back = codec.Decode("shot", codec.EncodeJpeg(twice, 100));
        Assert.Equal((twice.Width, twice.Height), (back.Width, back.Height));
        // The background near the top-left corner, at the same place of both pictures.
        for (var c = 0; c < 3; c++)
        {
            // (20, 20) in the doubled picture is (10, 10) in the single one. The margin of 6
            // covers the JPEG loss, and the loop leaves alpha out.
            Assert.InRange(back.Rgba![(20 * back.Width + 20) * 4 + c], once.Rgba![(10 * once.Width + 10) * 4 + c] - 6, once.Rgba[(10 * once.Width + 10) * 4 + c] + 6);
        }
    }
}
