using Platform;
using Raylib_cs;

namespace Desktop.Tests.Media;

/// <summary>The window's YUV frames turned into RGBA on the GPU, against the CPU converter.</summary>
public class GpuYuvTests
{
    [XvfbFact]
    public void A_frame_converted_on_the_gpu_has_the_colours_the_cpu_gives_it()
    {
        using var session = WindowSession.Start("Empty", e => e.Scenes.Register("Empty", _ => { }));
        foreach (var (width, height) in new[] { (64, 48), (37, 23) }) // even, and odd sizes whose last chroma sample covers one pixel
        {
            var frames = Enumerable.Range(0, 2).Select(n =>
            {
                var yuv = new byte[Yuv420Converter.FrameBytes(width, height)];
                new Random(width + n).NextBytes(yuv);
                return new YuvFrame(yuv, width, height);
            }).ToArray();
            var picture = Picture.FromPixels("video", width, height, new byte[width * height * 4]);
            var (firstShown, secondShown) = session.AfterDrawing(_ =>
            {
                using var cache = new TextureCache();
                picture.ExchangeDeferred(frames[0]);
                // Met while drawing, the first frame is converted on the CPU; the next one at the frame's start, on the GPU.
                var first = Read(cache.Get(picture)!.Value);
                picture.ExchangeDeferred(frames[1]);
                cache.Refresh();
                return (first, Read(cache.Get(picture)!.Value));
            });
            foreach (var (frame, shown) in new[] { (frames[0], firstShown), (frames[1], secondShown) })
            {
                var expected = new byte[width * height * 4];
                frame.WriteRgba(expected);
                var worst = expected.Select((v, i) => Math.Abs(v - shown[i])).Max();
                Assert.True(worst <= 1, $"{width}×{height}: a channel differs by {worst}");
            }
            Assert.Equal(secondShown, picture.Rgba);
        }
    }

    private static unsafe byte[] Read(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
