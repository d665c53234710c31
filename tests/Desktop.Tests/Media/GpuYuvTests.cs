using Platform;
using Raylib_cs;

namespace Desktop.Tests.Media;

/// <summary>Video frames drawn from their YUV planes by the window's video shader, against the CPU converter.</summary>
public class GpuYuvTests
{
    [XvfbFact]
    public void A_frame_drawn_from_its_planes_has_the_colours_the_cpu_gives_it()
    {
        const int width = 64, height = 48;
        using var session = WindowSession.Start("Empty", e => e.Scenes.Register("Empty", _ => { }));
        var frames = Enumerable.Range(0, 2).Select(n =>
        {
            var yuv = new byte[Yuv420Converter.FrameBytes(width, height)];
            new Random(n).NextBytes(yuv);
            return new YuvFrame(yuv, width, height);
        }).ToArray();
        var picture = Picture.FromPixels("video", width, height, new byte[width * height * 4]);
        var shown = session.AfterDrawing(_ =>
        {
            using var cache = new TextureCache();
            return frames.Select(frame =>
            {
                picture.ExchangeDeferred(frame);
                // One pixel a texel, unfiltered, so each pixel reads its own Y and the chroma sample it shares.
                var planes = cache.Video(picture)!;
                planes.SetFilter(TextureFilter.Point);
                return Draw(cache, planes);
            }).ToList();
        });
        for (var i = 0; i < frames.Length; i++)
        {
            var expected = new byte[width * height * 4];
            frames[i].WriteRgba(expected);
            var worst = expected.Select((v, n) => Math.Abs(v - shown[i][n])).Max();
            Assert.True(worst <= 2, $"frame {i}: a channel differs by {worst}");
        }
        // Read at last, the picture's pixels are the latest frame's, worked out on the CPU.
        var latest = new byte[width * height * 4];
        frames[^1].WriteRgba(latest);
        Assert.Equal(latest, picture.Rgba);
    }

    private static unsafe byte[] Draw(TextureCache cache, YuvPlanes planes)
    {
        var target = Raylib.LoadRenderTexture(planes.Width, planes.Height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            cache.VideoShader.Begin(planes, keyedBy: null);
            Raylib.DrawTexture(planes.Y, 0, 0, Color.White);
            VideoShader.End();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // What is drawn into a render texture lies upside down in it.
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                return new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
