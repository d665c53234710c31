/*
 * Draws view rows into one PNG held in memory. Png filters the views to the chosen days, counts
 * them per day and video and per area, and works out the vertical layout from the number of legend
 * rows before creating the surface. It then paints from top to bottom: legend, day panel, area
 * panel. In each panel Axis comes first, because it draws the grid the bars must cover and returns
 * the scale that Bar needs. A video's position in the sorted list of videos with views fixes its
 * colour, its legend place and its place within a day.
 */
using System.Globalization;
using Backend.Storage;
using SkiaSharp;

namespace Backend.Admin;

/// <summary>
/// The marker videos' views as a PNG: above, the views of each day for each video (one bar per video
/// and day, side by side, one colour per video); below, the views per area. Days are calendar days in
/// São Paulo. Bars are solid, unsmoothed rectangles whose height is the count times one scale per panel,
/// with the count written above when there is room.
/// </summary>
internal static class ViewChart
{
    /// <summary>
    /// Pixels; the height is not fixed but grows with the legend.
    /// </summary>
    public const int Width = 1200;

    /// <summary>One colour per video, in the order the videos are listed; the areas' bars have their own.</summary>
    public static readonly SKColor[] VideoColours =
    [
        new(0x15, 0x65, 0xC0), new(0xEF, 0x6C, 0x00), new(0x2E, 0x7D, 0x32), new(0x8E, 0x24, 0xAA),
        new(0xC6, 0x28, 0x28), new(0x00, 0x83, 0x8F), new(0x6D, 0x4C, 0x41), new(0xAD, 0x14, 0x57),
        new(0x55, 0x8B, 0x2F), new(0x45, 0x5A, 0x64), new(0xF9, 0xA8, 0x25), new(0x28, 0x35, 0x93),
    ];

    public static readonly SKColor AreaColour = new(0x37, 0x47, 0x4F);

    private static readonly SKColor Background = new(0xFF, 0xFF, 0xFF);
    private static readonly SKColor Ink = new(0x1C, 0x1F, 0x24);
    private static readonly SKColor Secondary = new(0x5F, 0x6B, 0x7A);
    private static readonly SKColor Grid = new(0xE3, 0xE6, 0xEA);

    private const int Margin = 24;
    /// <summary>
    /// Room left of both plots for the right-aligned axis numbers.
    /// </summary>
    private const int AxisWidth = 48;
    private const int DayPlotHeight = 320;
    private const int AreaPlotHeight = 220;

    /// <summary>São Paulo's zone; where the system has no zone data, its offset (no daylight saving since 2019).</summary>
    public static TimeZoneInfo Zone { get; } = FindZone();

    private static TimeZoneInfo FindZone()
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById("America/Sao_Paulo");
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return TimeZoneInfo.CreateCustomTimeZone("BRT", TimeSpan.FromHours(-3), "Brasília", "Brasília");
        }
    }

    /// <summary>
    /// The zone shift comes before the time is dropped, so with the -3 hour offset a view at 02:00
    /// UTC counts for the previous day.
    /// </summary>
    public static DateOnly DayOf(long viewedAtMs) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(viewedAtMs), Zone).DateTime);

    /// <summary>Today in São Paulo.</summary>
    public static DateOnly Today(TimeProvider time) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(time.GetUtcNow(), Zone).DateTime);

    /// <summary>
    /// Both from and to are included. With from after to there are no days and no views, and the
    /// panels are drawn with axes but no bars.
    /// </summary>
    public static byte[] Png(IReadOnlyList<VideoRow> videos, IReadOnlyList<AreaRow> areas, IReadOnlyList<ViewRow> views, DateOnly from, DateOnly to)
    {
        var days = new List<DateOnly>();
        for (var d = from; d <= to; d = d.AddDays(1)) days.Add(d);
        var inRange = views.Where(v => DayOf(v.Viewed_At) is var d && d >= from && d <= to).ToList();
        // Only videos with views in the range, by ascending id. Legend, bars and ColourOf share
        // these positions, so a video's colour can differ between ranges.
        var shown = inRange.Select(v => v.Video_Id).Distinct().Order().ToList();
        var perDay = inRange.GroupBy(v => (Day: DayOf(v.Viewed_At), v.Video_Id)).ToDictionary(g => g.Key, g => g.Count());
        // Keyed by index in areas, with -1 for views outside them all.
        var perArea = inRange.GroupBy(v => ViewReport.AreaOf(areas, v.Latitude, v.Longitude)).ToDictionary(g => g.Key, g => g.Count());

        const int legendTop = 82;
        // Rounds up to rows of three: 4 videos give (4 + 2) / 3 = 2 rows, which puts dayTop at
        // 196, areaTop at 614 and the height at 884.
        var legendRows = (shown.Count + 2) / 3;
        var dayTitle = legendTop + legendRows * 26 + 28;
        var dayTop = dayTitle + 34;
        var areaTitle = dayTop + DayPlotHeight + 64;
        var areaTop = areaTitle + 34;
        var height = areaTop + AreaPlotHeight + 50;

        using var surface = SKSurface.Create(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(Background);
        using var title = Font(26, bold: true);
        using var section = Font(18, bold: true);
        using var body = Font(14, bold: false);
        using var ink = new SKPaint { Color = Ink, IsAntialias = true };
        using var secondary = new SKPaint { Color = Secondary, IsAntialias = true };

        canvas.DrawText("Visualizações dos vídeos das marcas", Margin, 40, SKTextAlign.Left, title, ink);
        canvas.DrawText($"De {Date(from)} a {Date(to)} (dias no horário de São Paulo) · total: {inRange.Count}", Margin, 64, SKTextAlign.Left, body, secondary);

        // Legend: a round swatch per video, so that only bars are solid rectangles of a video's colour.
        for (var i = 0; i < shown.Count; i++)
        {
            // Column from the remainder, row from the quotient: i = 4 lands in the second column
            // of the second row, at x 404, y 108.
            var x = Margin + i % 3 * 380;
            var y = legendTop + i / 3 * 26;
            using var swatch = new SKPaint { Color = ColourOf(i), IsAntialias = true };
            canvas.DrawCircle(x + 7, y + 7, 7, swatch);
            var count = inRange.Count(v => v.Video_Id == shown[i]);
            canvas.DrawText($"{VideoLabel(videos, shown[i])}: {count}", x + 22, y + 12, SKTextAlign.Left, body, ink);
        }

        canvas.DrawText("Visualizações por dia e por vídeo", Margin, dayTitle, SKTextAlign.Left, section, ink);
        var plotLeft = Margin + AxisWidth;
        var plotWidth = Width - plotLeft - Margin;
        // An empty range counts as 1, which keeps the axis top above zero for the division in
        // Axis.
        var dayMax = perDay.Count == 0 ? 1 : perDay.Values.Max();
        var dayScale = Axis(canvas, body, secondary, plotLeft, dayTop, plotWidth, DayPlotHeight, dayMax);
        var groupWidth = (float)plotWidth / Math.Max(days.Count, 1);
        // Leaves 4 pixels between days and shares the rest among the videos. 30 days on the 1104
        // pixel plot give 36.8 per day, so 3 videos get bars of (int)(32.8 / 3) = 10.
        var barWidth = Math.Clamp((int)((groupWidth - 4) / Math.Max(shown.Count, 1)), 1, 56);
        // Day labels need about 46 pixels each; at 36.8 per day, 46 / 36.8 rounds up to 2 and
        // every second day is labelled.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(46 / groupWidth));
        for (var d = 0; d < days.Count; d++)
        {
            var groupLeft = plotLeft + d * groupWidth;
            // Centres the day's bars as a block. Whole-pixel starts and widths make neighbouring
            // bars meet without blending. A video without views that day keeps its place empty.
            var start = (int)MathF.Round(groupLeft + (groupWidth - barWidth * shown.Count) / 2);
            for (var i = 0; i < shown.Count; i++)
            {
                if (perDay.TryGetValue((days[d], shown[i]), out var count))
                    Bar(canvas, body, ink, start + i * barWidth, barWidth, dayTop + DayPlotHeight, count, dayScale, ColourOf(i));
            }
            if (d % labelEvery == 0)
                canvas.DrawText(days[d].ToString("dd/MM", CultureInfo.InvariantCulture), groupLeft + groupWidth / 2, dayTop + DayPlotHeight + 20, SKTextAlign.Center, body, secondary);
        }

        canvas.DrawText("Visualizações por área", Margin, areaTitle, SKTextAlign.Left, section, ink);
        var areaMax = perArea.Count == 0 ? 1 : perArea.Values.Max();
        var areaScale = Axis(canvas, body, secondary, plotLeft, areaTop, plotWidth, AreaPlotHeight, areaMax);
        // One slot more than there are areas, for the views outside them.
        var slots = areas.Count + 1;
        var slotWidth = (float)plotWidth / slots;
        var areaBar = Math.Max(1, (int)Math.Min(120, slotWidth * 0.6f));
        for (var a = -1; a < areas.Count; a++)
        {
            // Shifted by 1.5 because a starts at -1: that slot's centre is half a slot from the
            // left edge, and area 0 follows at one and a half.
            var centre = plotLeft + (a + 1.5f) * slotWidth;
            if (perArea.TryGetValue(a, out var count))
                Bar(canvas, body, ink, (int)MathF.Round(centre - areaBar / 2f), areaBar, areaTop + AreaPlotHeight, count, areaScale, AreaColour);
            canvas.DrawText(a < 0 ? "(sem área)" : areas[a].Name, centre, areaTop + AreaPlotHeight + 20, SKTextAlign.Center, body, secondary);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Repeats after the twelfth colour, so the thirteenth video looks like the first.
    /// </summary>
    public static SKColor ColourOf(int videoPosition) => VideoColours[videoPosition % VideoColours.Length];

    /// <summary>
    /// A view may name a video that is not in the list; it is then labelled by its id. A negative
    /// area number means the video has no area.
    /// </summary>
    public static string VideoLabel(IReadOnlyList<VideoRow> videos, long videoId) =>
        videos.FirstOrDefault(v => v.Id == videoId) is { } v
            ? $"{v.Dataset_Name}, {(v.Area_Number < 0 ? "sem área" : "área " + v.Area_Number.ToString(CultureInfo.InvariantCulture))}"
            : $"vídeo {videoId} (desconhecido)";

    private static string Date(DateOnly d) => d.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>Grid lines at whole steps up to a round top; the pixels one view is worth.</summary>
    private static float Axis(SKCanvas canvas, SKFont font, SKPaint text, int left, int top, int width, int height, int max)
    {
        var step = NiceStep(max);
        // Rounds the maximum up to a whole step: max 23 has step 5 and top 25, so a 320 pixel
        // panel gives 12.8 pixels per view. Bars therefore stay inside the plot.
        var topValue = (int)Math.Ceiling((double)max / step) * step;
        var scale = (float)height / topValue;
        using var grid = new SKPaint { Color = Grid, StrokeWidth = 1 };
        using var axis = new SKPaint { Color = Secondary, StrokeWidth = 1 };
        for (var v = 0; v <= topValue; v += step)
        {
            var y = top + height - v * scale;
            canvas.DrawLine(left, y, left + width, y, v == 0 ? axis : grid);
            canvas.DrawText(v.ToString(CultureInfo.InvariantCulture), left - 8, y + 5, SKTextAlign.Right, font, text);
        }
        return scale;
    }

    /// <summary>
    /// The smallest of 1, 2, 5 or 10 times a power of ten that covers a fifth of max, and at least
    /// 1 because counts are whole. For max 120, rough is 24 and power 10, so the step is 50.
    /// </summary>
    private static int NiceStep(int max)
    {
        var rough = Math.Max(1, max / 5.0);
        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        foreach (var m in new[] { 1, 2, 5, 10 })
            if (m * power >= rough) return Math.Max(1, (int)(m * power));
        return (int)(10 * power);
    }

    private static void Bar(SKCanvas canvas, SKFont font, SKPaint text, int x, int width, int baseline, int count, float scale, SKColor colour)
    {
        // At least one pixel, so that a small count beside a very large one still shows.
        var h = Math.Max(1, (int)MathF.Round(count * scale));
        using var fill = new SKPaint { Color = colour, IsAntialias = false, Style = SKPaintStyle.Fill };
        // Drawn over the grid, so every bar is one solid rectangle standing on the axis.
        canvas.DrawRect(new SKRect(x, baseline - h, x + width, baseline), fill);
        // Narrower bars have no room for the number.
        if (width >= 14)
            canvas.DrawText(count.ToString(CultureInfo.InvariantCulture), x + width / 2f, baseline - h - 5, SKTextAlign.Center, font, text);
    }

    /// <summary>
    /// Falls back to the default typeface when the lookup returns none. The caller disposes the
    /// font.
    /// </summary>
    private static SKFont Font(float size, bool bold) =>
        new(SKTypeface.FromFamilyName("DejaVu Sans", bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default, size);
}
