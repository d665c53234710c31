using Backend.Demo;
using Backend.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests.Units;

public sealed class DemoClipTests
{
    [Fact]
    public async Task Without_ffmpeg_the_server_starts_with_placeholder_clips_and_says_so_once()
    {
        await using var b = await TestBackend.StartAsync(configure: o =>
        {
            o.Demo.UseFfmpeg = true;
            o.Demo.FfmpegPath = "/nonexistent/ffmpeg";
        });

        var clip = await b.Client.GetByteArrayAsync(b.Url("videos/marca_praia-1cliente.mp4"));

        Assert.Equal(ClipMaker.Placeholder, clip);
        Assert.Single(b.Logs.Lines, l => l.Contains("ffmpeg") && l.StartsWith("Warning"));
    }

    [SkippableFact]
    public async Task With_ffmpeg_a_marker_clip_is_a_real_small_video()
    {
        var folder = Directory.CreateTempSubdirectory("backend-clip-").FullName;
        try
        {
            var maker = new ClipMaker(new DemoOptions(), NullLogger.Instance);
            await maker.ProbeAsync(CancellationToken.None);
            var path = Path.Combine(folder, "x.mp4");
            await maker.MarkerClipAsync(path, "marca area 0 cliente", 0, CancellationToken.None);
            var bytes = await File.ReadAllBytesAsync(path);
            Skip.If(bytes.SequenceEqual(ClipMaker.Placeholder), "ffmpeg is not installed here: the clip maker could only write its placeholder.");
            Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));
            Assert.InRange(bytes.Length, 1_000, 2_000_000);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
    [SkippableFact]
    public async Task A_catalogue_clip_gets_one_small_picture_of_a_frame()
    {
        var folder = Directory.CreateTempSubdirectory("backend-thumb-").FullName;
        try
        {
            var maker = new ClipMaker(new DemoOptions(), NullLogger.Instance);
            await maker.ProbeAsync(CancellationToken.None);
            var clip = Path.Combine(folder, "p.mp4");
            await maker.PanoramaAsync(clip, "Praia", CancellationToken.None);
            Skip.If((await File.ReadAllBytesAsync(clip)).SequenceEqual(ClipMaker.Placeholder), "ffmpeg is not installed here");
            var picture = Path.Combine(folder, "p.jpg");

            await maker.ThumbnailAsync(clip, picture, CancellationToken.None);
            var made = File.GetLastWriteTimeUtc(picture);
            await maker.ThumbnailAsync(clip, picture, CancellationToken.None);

            using var bitmap = SkiaSharp.SKBitmap.Decode(picture);
            Assert.Equal((320, 160), (bitmap.Width, bitmap.Height));
            Assert.Equal(made, File.GetLastWriteTimeUtc(picture));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
