using System.Globalization;
using Backend.Admin;

namespace Backend.AdminConsole;

/// <summary>A range of São Paulo days, from the page's "de" and "ate" (the last 30 by default, a year at most).</summary>
internal readonly record struct ViewDays(DateOnly From, DateOnly To)
{
    public const int MaxDays = 366;

    public static ViewDays Of(HttpContext http, TimeProvider time, out bool corrected)
    {
        corrected = false;
        var today = ViewChart.Today(time);
        var to = Parse(http.Request.Query["ate"]) ?? today;
        var from = Parse(http.Request.Query["de"]) ?? to.AddDays(-29);
        if (from > to) (from, to, corrected) = (to, from, true);
        if (to.DayNumber - from.DayNumber >= MaxDays) (from, corrected) = (to.AddDays(-(MaxDays - 1)), true);
        return new ViewDays(from, to);
    }

    private static DateOnly? Parse(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    public IEnumerable<DateOnly> Days()
    {
        for (var d = From; d <= To; d = d.AddDays(1)) yield return d;
    }

    /// <summary>The first millisecond of the range and the one after its last, in UTC.</summary>
    public (long FromMs, long ToMs) Milliseconds() => (Start(From), Start(To.AddDays(1)));

    private static long Start(DateOnly day) =>
        new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified), ViewChart.Zone)).ToUnixTimeMilliseconds();

    public string Query => string.Create(CultureInfo.InvariantCulture, $"de={From:yyyy-MM-dd}&ate={To:yyyy-MM-dd}");
}
