/*
 * Tests ClipMaker, which makes the demo videos with ffmpeg and writes a fixed placeholder where it
 * can't. The first test reaches it through a started server whose ffmpeg path leads nowhere. The
 * others call it directly in a temporary folder: they probe, make a clip, and skip if the file
 * written equals the placeholder. For the home clip, Frame has ffmpeg decode single moments into
 * raw pixels, which the test then examines by position.
 */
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
            // TestBackend's default options turn ffmpeg off, so it has to be turned on for the
            // missing program to matter.
            o.Demo.UseFfmpeg = true;
            o.Demo.FfmpegPath = "/nonexistent/ffmpeg";
        });

        var clip = await b.Client.GetByteArrayAsync(b.Url("videos/marca_praia-1cliente.mp4"));

        Assert.Equal(ClipMaker.Placeholder, clip);
        // Single fails on a second matching line as well as on none, so a warning repeated for
        // each clip would be caught.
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
            // An MP4 file opens with a box whose first four bytes are its length and whose next
            // four are its type, hence offset 4.
            Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));
            Assert.InRange(bytes.Length, 1_000, 2_000_000);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public async Task The_home_clip_opens_on_a_title_card_then_keeps_its_right_third_pure_green_for_the_key()
    {
        var folder = Directory.CreateTempSubdirectory("backend-home-").FullName;
        try
        {
            var maker = new ClipMaker(new DemoOptions(), NullLogger.Instance);
            await maker.ProbeAsync(CancellationToken.None);
            var path = Path.Combine(folder, "home.mp4");
            await maker.ChromakeyAsync(path, CancellationToken.None);
            Skip.If((await File.ReadAllBytesAsync(path)).SequenceEqual(ClipMaker.Placeholder), "ffmpeg is not installed here: the clip maker could only write its placeholder.");

            // Pixels lie row by row, 640 to a row and three bytes each. For x = 600, y = 180 the
            // red byte is at (180 * 640 + 600) * 3 = 347400, followed by green and blue. The
            // limits of 40 and 215 allow for colours shifted a little by video compression.
            static bool Green(byte[] rgb, int x, int y) =>
                rgb[(y * 640 + x) * 3] < 40 && rgb[(y * 640 + x) * 3 + 1] > 215 && rgb[(y * 640 + x) * 3 + 2] < 40;
            var card = Frame(path, 1.0);
            var later = Frame(path, 3.5);
            // The title card has no keyed area; later the right third is key green, the rest is not.
            Assert.False(Green(card, 600, 180));
            // The right third starts near x = 427, so these three points lie inside it, at
            // differing heights, and the two below lie left of it.
            Assert.True(Green(later, 500, 20) && Green(later, 600, 180) && Green(later, 635, 350));
            Assert.False(Green(later, 100, 180) || Green(later, 400, 180));
            // It moves: in the presentation part (left of the keyed third) the discs and the bar are elsewhere a second later.
            var next = Frame(path, 4.5);
            // A pixel counts as changed when any one channel moves by more than 40, so slight
            // compression noise is left out.
            static bool Differs(byte[] a, byte[] b, int x, int y) =>
                Enumerable.Range(0, 3).Any(c => Math.Abs(a[(y * 640 + x) * 3 + c] - b[(y * 640 + x) * 3 + c]) > 40);
            // Compares 430 columns by 360 rows, 154800 pixels, of which more than 1000 must
            // change, about 0.65 percent.
            var moved = Enumerable.Range(0, 360).Sum(y => Enumerable.Range(0, 430).Count(x => Differs(later, next, x, y)));
            Assert.True(moved > 1000, moved + " pixels changed");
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
            // An unchanged write time after the second call shows that an existing picture is kept
            // and not made again.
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

    /// <summary>The picture at <paramref name="seconds"/>, 640 x 360 RGB bytes, decoded by ffmpeg.</summary>
    private static byte[] Frame(string path, double seconds)
    {
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The invariant culture keeps the decimal point in "3.5" where the machine's locale would
        // write a comma. The final "-" sends the frame to standard output.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
        {
            info.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(info)!;
        using var bytes = new MemoryStream();
        // Reads the base stream because text decoding would spoil the bytes. It reads before
        // waiting, since a frame of 691200 bytes can overfill the pipe and ffmpeg would then never
        // exit.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        // A time past the end of the clip yields no frame, and this check catches it before pixels
        // are indexed.
        Assert.Equal(640 * 360 * 3, bytes.Length);
        return bytes.ToArray();
    }
}
