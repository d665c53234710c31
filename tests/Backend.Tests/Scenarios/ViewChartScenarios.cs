/*
 * Checks the views chart by its pixels. The scenario moves a test clock over four days while
 * logging views, has the admin command line draw the chart for the first three, then decodes the
 * picture. SolidBlocks finds the bars of one colour from left to right, and AssertHeightsMatch
 * compares their heights with the expected counts, so no scale or position has to be known
 * beforehand.
 */
using Backend.Tests.Support;
using SkiaSharp;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    /// <summary>A solid rectangle of one colour in the picture (what a bar is; legend swatches are round).</summary>
    private readonly record struct Block(int Left, int Top, int Right, int Bottom)
    {
        /// <summary>
        /// Needs no +1, because Bottom is exclusive: SolidBlocks stores one past the last row.
        /// </summary>
        public int Height => Bottom - Top;
    }

    /// <summary>
    /// Flood-fills each connected area of exactly this colour and keeps those that fill their
    /// bounding box. Blended edge pixels have another colour and are left out.
    /// </summary>
    private static List<Block> SolidBlocks(SKBitmap picture, SKColor colour)
    {
        var seen = new bool[picture.Width, picture.Height];
        var blocks = new List<Block>();
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                if (seen[x, y] || picture.GetPixel(x, y) != colour) continue;
                var (l, t, r, btm, n) = (x, y, x, y, 0);
                var stack = new Stack<(int, int)>([(x, y)]);
                // Pixels are marked when pushed, not when popped, so none enters the stack twice
                // and n stays a true pixel count.
                seen[x, y] = true;
                while (stack.TryPop(out var p))
                {
                    n++;
                    (l, t, r, btm) = (Math.Min(l, p.Item1), Math.Min(t, p.Item2), Math.Max(r, p.Item1), Math.Max(btm, p.Item2));
                    foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        var (qx, qy) = (p.Item1 + dx, p.Item2 + dy);
                        if (qx < 0 || qy < 0 || qx >= picture.Width || qy >= picture.Height || seen[qx, qy] || picture.GetPixel(qx, qy) != colour) continue;
                        seen[qx, qy] = true;
                        stack.Push((qx, qy));
                    }
                }
                // A 10 by 20 bar has 200 pixels and fills its box, while a round swatch leaves the
                // corners empty and is dropped. The +1 makes the right and bottom edges exclusive,
                // so a bar over columns 5 to 9 has Right 10, equal to the Left of a bar touching
                // it.
                if (n == (r - l + 1) * (btm - t + 1)) blocks.Add(new Block(l, t, r + 1, btm + 1));
            }
        // Callers index the result by position on the chart, so this order must stay.
        return blocks.OrderBy(b => b.Left).ToList();
    }

    /// <summary>Every bar is its count times one scale (within a pixel of rounding).</summary>
    private static void AssertHeightsMatch(List<Block> bars, List<int> counts)
    {
        Assert.Equal(counts.Count, bars.Count);
        // The tallest bar sets the scale, as it has the smallest relative rounding error. With
        // counts 3, 1, 1, 2 and a tallest bar of 90 pixels the scale is 30, and the others must be
        // about 30, 30 and 60 high.
        var scale = (double)bars[counts.IndexOf(counts.Max())].Height / counts.Max();
        for (var i = 0; i < counts.Count; i++)
            Assert.InRange(bars[i].Height, counts[i] * scale - 1, counts[i] * scale + 1);
    }

    [SkippableFact]
    public async Task The_views_chart_has_a_bar_for_each_video_on_each_Sao_Paulo_day_and_for_each_area()
    {
        var clock = new TestClock(); // 2030-01-01 12:00 UTC, 09:00 in São Paulo
        await using var b = await StartAsync(clock: clock);
        await RegisterAsync(b, "ana@x.com", "pw");
        // Sorted as numbers, so that the lower id goes with colour 0 and the next with colour 1
        // below.
        var ids = ClientReplyParser.List(await b.CallAsync("videos", "get")).Select(v => long.Parse(v["id"])).Order().ToList();
        var (first, second) = (ids[0].ToString(), ids[1].ToString());
        async Task ViewAsync(string video, string lat, string lon, int times = 1)
        {
            // Logs in with the password at each call, so no view depends on a session outliving
            // the clock's jumps.
            var user = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"];
            for (var i = 0; i < times; i++)
                Assert.Equal("success", await b.CallAsync("views", "addview", Command(("user_id", user), ("video_id", video), ("latitude", lat), ("longitude", lon))));
        }
        await ViewAsync(first, "-23.55", "-46.63", times: 3);
        clock.Advance(TimeSpan.FromHours(13.5));                 // 01:30 UTC on the 2nd: still the 1st in São Paulo
        await ViewAsync(second, "-22.9", "-43.2");
        clock.Advance(TimeSpan.FromHours(13.5));                 // the 2nd
        await ViewAsync(first, "0", "0");
        clock.Advance(TimeSpan.FromHours(21));                   // the 3rd
        await ViewAsync(second, "-23.55", "-46.63", times: 2);
        clock.Advance(TimeSpan.FromDays(1));                     // the 4th: after the chart's last day
        await ViewAsync(first, "-23.55", "-46.63");

        var file = Path.Combine(b.Options.DataFolder, "views.png");
        var output = new StringWriter();
        Assert.Equal(0, await Admin.CommandLine.RunAsync(["report-views", "--chart", file, "--from", "2030-01-01", "--to", "2030-01-03",
            "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString], output));
        Assert.Contains("Total: 8", output.ToString()); // the text report covers every view

        using var chart = SKBitmap.Decode(file);
        var firstBars = SolidBlocks(chart, Admin.ViewChart.ColourOf(0));
        var secondBars = SolidBlocks(chart, Admin.ViewChart.ColourOf(1));
        var areaBars = SolidBlocks(chart, Admin.ViewChart.AreaColour);
        // From left to right: three and one on the 1st, one of the first video on the 2nd, two of
        // the second on the 3rd. The view on the 4th would show up as an extra bar.
        AssertHeightsMatch([firstBars[0], secondBars[0], firstBars[1], secondBars[1]], [3, 1, 1, 2]);
        Assert.Equal(firstBars[0].Right, secondBars[0].Left); // the evening view stands beside the 1st's, not the 2nd's
        Assert.True(firstBars[1].Left > secondBars[0].Right && secondBars[1].Left > firstBars[1].Right);
        // São Paulo has 3 + 2 = 5 views within the range; an area without views has no block at
        // all.
        AssertHeightsMatch(areaBars, [1, 5, 1]); // no area, São Paulo, Rio de Janeiro, Belo Horizonte (none)
    }
}
