/*
 * Tests the demo clip maker by decoding what it writes, rather than trusting that a file exists.
 * Each clip test makes a temporary folder, has a ClipMaker probe and then write one clip there,
 * and deletes the folder in a finally block. Where the result equals the placeholder bytes the
 * test skips, since there is no picture to look at. The others pull single frames through Frame as
 * raw RGB bytes and compare pixels with wide tolerances, because lossy video does not return exact
 * colours.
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
            // Ffmpeg is switched on but its path leads nowhere, so the fallback is exercised even
            // on a machine that has ffmpeg.
            o.Demo.UseFfmpeg = true;
            o.Demo.FfmpegPath = "/nonexistent/ffmpeg";
        });

        var clip = await b.Client.GetByteArrayAsync(b.Url("videos/marca_praia-1cliente.mp4"));

        Assert.Equal(ClipMaker.Placeholder, clip);
        // Single fails on no warning as well as on a second one, which is the "once" of the test's
        // name.
        Assert.Single(b.Logs.Lines, l => l.Contains("ffmpeg") && l.StartsWith("Warning"));
    }

    [SkippableFact]
    public async Task With_ffmpeg_a_marker_clip_is_a_real_small_video()
    {
        var folder = Directory.CreateTempSubdirectory("backend-clip-").FullName;
        try
        {
            var maker = new ClipMaker(new DemoOptions(), NullLogger.Instance);
            // The probe is awaited before a clip is asked for; the other tests here that make
            // clips keep this order too.
            await maker.ProbeAsync(CancellationToken.None);
            var path = Path.Combine(folder, "x.mp4");
            await maker.MarkerClipAsync(path, "Praia", "Área 1 · cliente", 0, CancellationToken.None);
            var bytes = await File.ReadAllBytesAsync(path);
            Skip.If(bytes.SequenceEqual(ClipMaker.Placeholder), "ffmpeg is not installed here: the clip maker could only write its placeholder.");
            // An MP4 file opens with a four-byte box size followed by the box type, so "ftyp"
            // stands at offset 4.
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

            // Three bytes per pixel, row after row: (600, 180) starts at (180 * 640 + 600) * 3 =
            // 347400, with red, green and blue in turn. The limits of 40 and 215 leave room for
            // compression around pure green.
            static bool Green(byte[] rgb, int x, int y) =>
                rgb[(y * 640 + x) * 3] < 40 && rgb[(y * 640 + x) * 3 + 1] > 215 && rgb[(y * 640 + x) * 3 + 2] < 40;
            // One second in shows the title card, 3.5 seconds the part after it; the two times
            // must stay on either side of the change.
            var card = Frame(path, 1.0);
            var later = Frame(path, 3.5);
            // The title card has no keyed area; later the right third is key green, the rest is not.
            Assert.False(Green(card, 600, 180));
            // The right third of 640 columns begins near 427, so 500, 600 and 635 lie inside it,
            // at the middle, top and bottom of the picture, while 100 and 400 below lie outside.
            Assert.True(Green(later, 500, 20) && Green(later, 600, 180) && Green(later, 635, 350));
            Assert.False(Green(later, 100, 180) || Green(later, 400, 180));
            // It moves: in the presentation part (left of the keyed third) the discs and the bar are elsewhere a second later.
            var next = Frame(path, 4.5);
            // One channel moving by more than 40 is enough; smaller differences may be mere
            // compression noise.
            static bool Differs(byte[] a, byte[] b, int x, int y) =>
                Enumerable.Range(0, 3).Any(c => Math.Abs(a[(y * 640 + x) * 3 + c] - b[(y * 640 + x) * 3 + c]) > 40);
            // Columns 0 to 429 by 360 rows give 154800 pixels, of which more than 1000 must
            // change. The keyed third is left out because it stays green.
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
            var (maker, clip) = await PanoramaIn(folder);
            var picture = Path.Combine(folder, "p.jpg");

            await maker.ThumbnailAsync(clip, picture, CancellationToken.None);
            // The time is noted between the two calls; if the second call wrote the picture again,
            // the last check would see a newer time.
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

    [Theory]
    [InlineData("marca_praia", 0, "cliente", "Praia", "Área 1 · cliente")]
    [InlineData("marca_centro", 2, "consultor", "Centro", "Área 3 · consultor")]
    [InlineData("loja_norte", -1, "cliente", "Loja norte", "Fora das áreas · cliente")]
    public void A_marker_clips_card_names_the_marker_its_area_and_user_type(string dataset, long area, string type, string title, string subtitle)
    {
        // The area counts from zero but is shown from one: 0 gives "Área 1", 2 gives "Área 3", and
        // -1 means outside them. The title loses "marca_", while "loja_norte" keeps its first word
        // and gets a blank for the underscore.
        Assert.Equal((title, subtitle), (ClipMaker.MarkerTitle(dataset), ClipMaker.MarkerSubtitle(area, type)));
    }

    [SkippableFact]
    public async Task A_marker_clip_is_a_title_card_on_a_calm_background()
    {
        var folder = Directory.CreateTempSubdirectory("backend-card-").FullName;
        try
        {
            var maker = new ClipMaker(new DemoOptions(), NullLogger.Instance);
            await maker.ProbeAsync(CancellationToken.None);
            var path = Path.Combine(folder, "card.mp4");
            await maker.MarkerClipAsync(path, "Praia", "Área 1 · cliente", 120, CancellationToken.None);
            Skip.If((await File.ReadAllBytesAsync(path)).SequenceEqual(ClipMaker.Placeholder), "ffmpeg is not installed here");

            // Asking for 480 x 360 also checks the card's size, since Frame demands exactly 518400
            // bytes.
            var frame = Frame(path, 2.0, 480, 360);
            byte Channel(int x, int y, int c) => frame[(y * 480 + x) * 3 + c];
            // White needs all three channels above 220, so a bright but coloured background does
            // not count as lettering.
            bool White(int x, int y) => Enumerable.Range(0, 3).All(c => Channel(x, y, c) > 220);
            // The title's white letters in the middle; the margins one smooth colour, no test pattern.
            Assert.True(Enumerable.Range(150, 180).Sum(x => Enumerable.Range(140, 40).Count(y => White(x, y))) > 300);
            // Two full rows, 10 pixels from the top and from the bottom, 960 points in all.
            var margin = Enumerable.Range(0, 480).SelectMany(x => new[] { (x, 10), (x, 350) }).ToList();
            Assert.DoesNotContain(margin, p => White(p.x, p.Item2));
            // Per channel, the brightest and darkest margin points may lie 80 apart: enough for a
            // soft gradient, too little for the bars of a test pattern.
            Assert.All(Enumerable.Range(0, 3), c =>
                Assert.InRange(margin.Max(p => Channel(p.x, p.Item2, c)) - margin.Min(p => Channel(p.x, p.Item2, c)), 0, 80));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_catalogue_clip_lasts_30_seconds_and_moves()
    {
        var folder = Directory.CreateTempSubdirectory("backend-pano-").FullName;
        try
        {
            // This call skips the test where ffmpeg is missing, so ffprobe is started only once a
            // real clip exists.
            var (_, clip) = await PanoramaIn(folder);

            var info = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
            foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", clip })
            {
                info.ArgumentList.Add(a);
            }
            using var probe = System.Diagnostics.Process.Start(info)!;
            // The csv format with p=0 prints the bare number without a section name, so the
            // trimmed output parses directly, with a decimal point in every culture.
            var duration = double.Parse((await probe.StandardOutput.ReadToEndAsync()).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            await probe.WaitForExitAsync();
            Assert.InRange(duration, 30, 31);

            var early = Frame(clip, 5, 1024, 512);
            var late = Frame(clip, 25, 1024, 512);
            // The pairs are single colour bytes, not pixels: more than 500 of the 1572864 must
            // differ by over 40 between seconds 5 and 25.
            Assert.True(early.Zip(late).Count(p => Math.Abs(p.First - p.Second) > 40) > 500, "the clip stands still");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The picture at <paramref name="seconds"/>, 640 x 360 RGB bytes, decoded by ffmpeg.</summary>
    private static byte[] Frame(string path, double seconds) => Frame(path, seconds, 640, 360);

    /// <summary>The picture at <paramref name="seconds"/>, <paramref name="width"/> x <paramref name="height"/> RGB bytes, decoded by ffmpeg.</summary>
    private static byte[] Frame(string path, double seconds, int width, int height)
    {
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The raw rgb24 output has no header, and "-" sends it to standard output, so the bytes
        // read are the pixels alone.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
        {
            info.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(info)!;
        using var bytes = new MemoryStream();
        // The output is drained before waiting for the exit; a frame is larger than a pipe holds,
        // and ffmpeg would block on writing it while the test waited.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        // No scaling is asked for, so a clip of another size, or a time past its end, fails here
        // instead of giving wrong pixel offsets later.
        Assert.Equal(width * height * 3, bytes.Length);
        return bytes.ToArray();
    }

    // The "Praia" catalogue clip made in the folder; skipped where ffmpeg is missing and only the placeholder comes out.
    private static async Task<(ClipMaker Maker, string Clip)> PanoramaIn(string folder)
    {
        var maker = new ClipMaker(new DemoOptions(), NullLogger.Instance);
        await maker.ProbeAsync(CancellationToken.None);
        var clip = Path.Combine(folder, "p.mp4");
        await maker.PanoramaAsync(clip, "Praia", CancellationToken.None);
        // Skip.If throws, so the caller goes no further, but its finally block still removes the
        // folder. Callers must be skippable tests for this to count as a skip.
        Skip.If((await File.ReadAllBytesAsync(clip)).SequenceEqual(ClipMaker.Placeholder), "ffmpeg is not installed here");
        return (maker, clip);
    }
}
