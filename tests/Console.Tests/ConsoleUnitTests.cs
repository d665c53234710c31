/*
 * Checks the console's server-side classes and the command line directly, without a browser. Each
 * test works in its own temporary folder, which serves as the data folder where a database or
 * published clips are needed. Tests of commands run CommandLine with that folder and then open the
 * same database to see what was stored. The tests that encode clips need ffmpeg, and are skipped
 * when it exits with an error.
 */
using Backend.Admin;
using Backend.AdminConsole;
using Backend.Storage;
using Dapper;

namespace ConsoleTests;

/// <summary>The console's pieces that need no browser: CSV cells, the clip check, the views' days, the admin commands' shared path.</summary>
public sealed class ConsoleUnitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("console-unit-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are disposed. Clearing
        // the pools first releases it, as an open file can make the delete fail on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A cell is always quoted and its inner quotes are doubled. Text starting with =, +, -, @ or a
    /// tab also gets an apostrophe in front, so -1 becomes "'-1", while São Paulo is only quoted.
    /// </summary>
    [Theory]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+55 11", "\"'+55 11\"")]
    [InlineData("-1", "\"'-1\"")]
    [InlineData("@SUM(A1)", "\"'@SUM(A1)\"")]
    [InlineData("\tcmd", "\"'\tcmd\"")]
    [InlineData("São Paulo", "\"São Paulo\"")]
    [InlineData("a\"b", "\"a\"\"b\"")]
    [InlineData("", "\"\"")]
    public void A_csv_cell_a_spreadsheet_would_run_stays_text(string text, string cell) => Assert.Equal(cell, Csv.Cell(text));

    [Fact]
    public void The_trackers_reasons_are_shown_in_portuguese_with_their_figures()
    {
        // The inputs are a flat grey picture, a textured one, one of 8x8 pixels, bytes that are no
        // image, and nothing at all, so that different reasons for a low rating or a refusal come
        // up.
        byte[][] pictures = [Backend.Demo.PngWriter.Grey(400, 300, (_, _) => 128), Backend.Demo.MarkerTexture.Png("outra"), Backend.Demo.PngWriter.Grey(8, 8, (_, _) => 0), "não é imagem"u8.ToArray(), []];
        var seen = 0;
        foreach (var picture in pictures)
            foreach (var reason in PictureRating.Rate(picture).Reasons)
            {
                var shown = TrackerReasons.InPortuguese(reason);
                Assert.NotEqual(reason, shown);
                // Each run of digits is looked for separately, so a figure like 1.5 is checked as
                // 1 and 5 and may be shown with a decimal comma.
                foreach (System.Text.RegularExpressions.Match figure in System.Text.RegularExpressions.Regex.Matches(reason, @"\d+"))
                    Assert.Contains(figure.Value, shown, StringComparison.Ordinal);
                seen++;
            }
        // Without this count the test would pass if Rate gave no reasons at all. It counts reasons
        // over all the pictures, repeats included.
        Assert.True(seen >= 6, "the pictures bring the tracker's several kinds of reason");
    }

    private const string H264 = """{"streams":[{"codec_type":"video","codec_name":"h264","width":640,"height":320}],"format":{"format_name":"mov,mp4,m4a,3gp,3g2,mj2","duration":"3.000000","tags":{"major_brand":"isom"}}}""";

    /// <summary>
    /// The probe texts have the shape of ffprobe's JSON. The third case has the same format_name as
    /// the accepted one and differs in its major_brand, so the format name alone does not make a
    /// clip an MP4.
    /// </summary>
    [Theory]
    [InlineData(H264, null)]
    [InlineData("""{"streams":[{"codec_type":"video","codec_name":"hevc"}],"format":{"format_name":"mov,mp4,m4a,3gp,3g2,mj2","duration":"3","tags":{"major_brand":"isom"}}}""", "não é H.264 (é hevc)")]
    [InlineData("""{"streams":[{"codec_type":"video","codec_name":"h264"}],"format":{"format_name":"mov,mp4,m4a,3gp,3g2,mj2","duration":"3","tags":{"major_brand":"qt  "}}}""", "não é MP4")]
    [InlineData("""{"streams":[{"codec_type":"video","codec_name":"h264"}],"format":{"format_name":"matroska,webm","duration":"3"}}""", "não é MP4")]
    [InlineData("""{"streams":[{"codec_type":"audio","codec_name":"aac"}],"format":{"format_name":"mov,mp4,m4a,3gp,3g2,mj2","duration":"3","tags":{"major_brand":"mp42"}}}""", "não tem vídeo")]
    public void A_clip_is_published_only_as_h264_in_mp4(string probe, string? refusal)
    {
        var facts = ClipProbe.Judge(probe);
        if (refusal is null)
        {
            Assert.Null(facts.Refusal);
            Assert.Equal(("0:03", 640, 320), (ClipProbe.Duration(facts.Seconds), facts.Width, facts.Height));
        }
        else Assert.Contains(refusal, facts.Refusal);
    }

    [Fact]
    public async Task Without_ffprobe_a_clip_is_refused_with_that_reason()
    {
        var clip = Path.Combine(_folder, "c.mp4");
        File.WriteAllBytes(clip, [0, 0, 0]);
        // The path names a program that does not exist. The failure to start it must come back as
        // a refusal in the facts, not as an exception.
        var facts = await new ClipProbe(new Backend.ConsoleOptions { FfprobePath = Path.Combine(_folder, "no-ffprobe") }).CheckAsync(clip, CancellationToken.None);
        Assert.Contains("ffprobe não está instalado", facts.Refusal);
    }

    /// <summary>Views around São Paulo's midnights, in a year of daylight saving (2018-19) and one without (2024): the
    /// database's counts per day equal the zone's own day of each view.</summary>
    [Theory]
    [InlineData("2018-10-30", "2018-11-10")]
    [InlineData("2019-02-10", "2019-02-20")]
    [InlineData("2024-06-01", "2024-06-10")]
    public async Task Views_are_counted_per_sao_paulo_day_across_daylight_saving(string from, string to)
    {
        var db = Database.FromOptions(new Backend.BackendOptions { DataFolder = _folder });
        await Schema.MigrateAsync(db, CancellationToken.None);
        var range = new ViewDays(DateOnly.Parse(from, System.Globalization.CultureInfo.InvariantCulture), DateOnly.Parse(to, System.Globalization.CultureInfo.InvariantCulture));
        var (fromMs, toMs) = range.Milliseconds();
        var times = new List<long>();
        // One view each half hour, from two hours before the range until two hours after it, so
        // the query must leave some out at both ends. An ordinary day gets 48 views; the day the
        // clocks go forward has 46 and the day they go back has 50, which a fixed offset would
        // count wrongly.
        for (var t = fromMs - 7_200_000; t < toMs + 7_200_000; t += 1_800_000) times.Add(t);
        await using (var c = await db.OpenAsync())
            foreach (var t in times)
                await c.ExecuteAsync("INSERT INTO views (user_id, video_id, latitude, longitude, viewed_at) VALUES (1, 1, 0, 0, @t)", new { t });

        var counted = await new ConsoleQueries(db).ViewCountsAsync(fromMs, toMs, [], CancellationToken.None);

        // The range includes its start and excludes its end. The expected days come from
        // ViewChart.DayOf, view by view, as a check on the days that the query works out.
        var expected = times.Where(t => t >= fromMs && t < toMs).GroupBy(ViewChart.DayOf).ToDictionary(g => g.Key, g => (long)g.Count());
        // The query may return several rows for one day, so their counts are added up before
        // comparing.
        Assert.Equal(expected.OrderBy(kv => kv.Key), counted.GroupBy(r => r.Day).Select(g => KeyValuePair.Create(g.Key, g.Sum(r => r.Count))).OrderBy(kv => kv.Key));
        Assert.All(expected.Keys, d => Assert.InRange(d, range.From, range.To));
    }

    /// <summary>
    /// Makes a two-second clip from an ffmpeg source such as "color=c=red", to which the size,
    /// length and frame rate are appended as further options.
    /// </summary>
    private string Clip(string name, string source)
    {
        var path = Path.Combine(_folder, name);
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg",
            ["-v", "error", "-y", "-f", "lavfi", "-i", source + ":s=320x160:d=2:r=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Skip.If(p.ExitCode != 0, "ffmpeg could not make a clip here");
        return path;
    }

    [SkippableFact]
    public async Task A_360_clip_given_again_gets_its_thumbnail_made_again_from_it()
    {
        // Two plain colours make it possible to tell from one pixel which clip the thumbnail was
        // taken from.
        var first = Clip("a.mp4", "color=c=red");
        var second = Clip("b.mp4", "color=c=blue");
        var said = new StringWriter();
        string[] Args(string clip) => ["vr-video", "--video-id", "orla", "--name", "Orla", "--clip", clip, "--data", _folder];
        Assert.True(await CommandLine.RunAsync(Args(first), said, TextReader.Null) == 0, said.ToString());
        var thumbnail = Path.Combine(_folder, "content", "vr", "orla.jpg");
        // The threshold of 200 leaves room for the small colour shifts of video and JPEG
        // compression.
        using (var red = SkiaSharp.SKBitmap.Decode(thumbnail)) Assert.True(red.GetPixel(10, 10).Red > 200, "the first clip's picture is red");

        // The video id is the same as before, so this run meets an existing thumbnail and must
        // replace it along with the clip.
        Assert.True(await CommandLine.RunAsync(Args(second), said, TextReader.Null) == 0, said.ToString());
        using (var blue = SkiaSharp.SKBitmap.Decode(thumbnail)) Assert.True(blue.GetPixel(10, 10).Blue > 200, "the picture was not made again from the new clip");
        Assert.Equal(File.ReadAllBytes(second), File.ReadAllBytes(Path.Combine(_folder, "content", "vr", "orla.mp4")));
        var row = (await new ContentStore(Database.FromOptions(new Backend.BackendOptions { DataFolder = _folder })).VrVideosAsync()).Single(v => v.Video_Id == "orla");
        Assert.Equal(("Orla", "0:02"), (row.Name, row.Duration));
    }

    [Fact]
    public async Task An_admin_is_made_by_the_command_apart_from_the_app_users_and_commands_are_audited_as_the_system()
    {
        var said = new StringWriter();
        // The password comes from the reader given to the command, not from its arguments.
        Assert.Equal(0, await CommandLine.RunAsync(["add-user", "--email", "chefe@exemplo.com", "--role", "admin", "--data", _folder], said, new StringReader("segredo do chefe\n")));
        // An unknown role must end with exit code 2, unlike the 0 of a command that succeeded.
        Assert.Equal(2, await CommandLine.RunAsync(["add-user", "--email", "x@exemplo.com", "--role", "root", "--data", _folder], said, new StringReader("s\n")));
        Assert.Equal(0, await CommandLine.RunAsync(["set-flag", "--name", "minigame", "--value", "0", "--data", _folder], said, TextReader.Null));

        var db = Database.FromOptions(new Backend.BackendOptions { DataFolder = _folder });
        // The first lookup shows that the admin was not stored among the app's users. The second
        // uses another letter case and must still find the account.
        Assert.Null(await new UserStore(db, TimeProvider.System).FindByEmailAsync("chefe@exemplo.com", CancellationToken.None));
        var admin = await new AdminStore(db, TimeProvider.System).FindByEmailAsync("CHEFE@exemplo.com", CancellationToken.None);
        Assert.NotNull(admin);
        Assert.DoesNotContain("segredo", admin.Password_Hash);
        var (rows, _) = await new AuditLog(db, TimeProvider.System).PageAsync(0, 10, CancellationToken.None);
        // Assert.Single also shows that adding the admin left no entry of its own: only the flag
        // change is listed, under the system's name as there is no signed-in admin.
        var entry = Assert.Single(rows);
        Assert.Equal((AuditLog.SystemActor, "minigame"), (entry.Actor, entry.Item));
    }
}
