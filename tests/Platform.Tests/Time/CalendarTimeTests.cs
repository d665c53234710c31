/*
 * Checks that dates and expiry times come from the host's clock and not from the machine's. The
 * first test steps a manual clock over midnight in São Paulo and then sets it by hand, reading a
 * small agenda after each move. The second saves a cookie with one host and opens another on the
 * same folder with a clock two hours ahead.
 */
using Platform;
using Platform.Tests.Net;

namespace Platform.Tests.Time;

public class CalendarTimeTests
{
    private static readonly TimeZoneInfo SaoPaulo = TimeZoneInfo.FindSystemTimeZoneById("America/Sao_Paulo");

    private sealed record Appointment(DateOnly Day, TimeOnly At, string Title);

    /// <summary>
    /// One entry falls on the evening of the 9th and two on the 10th, so each move of the clock
    /// below gives a different list.
    /// </summary>
    private static readonly Appointment[] Agenda =
    [
        new(new DateOnly(2026, 3, 9), new TimeOnly(18, 0), "Palestra"),
        new(new DateOnly(2026, 3, 10), new TimeOnly(9, 0), "Visita"),
        new(new DateOnly(2026, 3, 10), new TimeOnly(14, 0), "Oficina"),
    ];

    /// <summary>What an agenda shows: today's appointments not yet past, by the engine's clock.</summary>
    private static string[] StillToday(IClock clock) => Agenda
        .Where(a => a.Day == clock.LocalDate() && a.At >= clock.LocalTimeOfDay())
        .Select(a => a.Title)
        .ToArray();

    [Fact]
    public void The_local_date_moves_past_midnight_with_the_frames_in_the_clocks_time_zone()
    {
        // At this moment it is already 02:59 on the 10th in UTC, so a date taken from UTC would
        // fail the first check.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 9, 23, 59, 0, TimeSpan.FromHours(-3)), SaoPaulo);
        using var host = new HeadlessHost(clock: clock, frameSeconds: 0.5);

        Assert.Equal(new DateOnly(2026, 3, 9), host.Engine.Clock.LocalDate());
        Assert.Equal(TimeSpan.FromHours(-3), host.Engine.Clock.LocalNow.Offset);
        Assert.Empty(StillToday(host.Engine.Clock)); // the evening talk is over

        // At half a second per frame this is 122 frames, from 23:59:00 to 00:00:01 local time, or
        // 03:00:01 UTC.
        host.Advance(61);

        Assert.Equal(new DateOnly(2026, 3, 10), host.Engine.Clock.LocalDate());
        Assert.Equal(new TimeOnly(0, 0, 1), host.Engine.Clock.LocalTimeOfDay());
        Assert.Equal(new DateTimeOffset(2026, 3, 10, 3, 0, 1, TimeSpan.Zero), host.Engine.Clock.UtcNow());
        Assert.Equal(["Visita", "Oficina"], StillToday(host.Engine.Clock));

        host.Clock.SetCalendar(new DateTimeOffset(2026, 3, 10, 10, 0, 0, TimeSpan.FromHours(-3)));
        // At 10:00 the 09:00 entry is past and the 14:00 one remains.
        Assert.Equal(["Oficina"], StillToday(host.Engine.Clock));
    }

    [Fact]
    public void Saved_cookies_expire_by_the_engines_calendar_time()
    {
        var folder = Path.Combine(Path.GetTempPath(), "calendar-cookies-" + Guid.NewGuid().ToString("N"));
        using var server = new AnsweringServer(_ => (200, "ok", "session=abc; Max-Age=3600; Path=/"));
        try
        {
            using (var host = new HeadlessHost(folder))
            {
                var login = host.Engine.Http.Get($"http://127.0.0.1:{server.Port}/login");
                Assert.True(host.RunUntil(() => login.IsDone, 50));
            }
            // Finding the value on disk matters for the last check: it shows that the container is
            // empty through expiry and not because the cookie was never saved.
            Assert.Contains("abc", File.ReadAllText(Path.Combine(folder, "cookies.json")));

            // Two hours on, by the calendar, the hour-long cookie is gone.
            var later = new ManualClock(DateTimeOffset.UtcNow.AddHours(2), TimeZoneInfo.Utc);
            // By this clock about 7200 seconds have gone by, against a Max-Age of 3600.
            using (var host = new HeadlessHost(folder, clock: later))
            {
                Assert.Empty(host.Engine.Http.Cookies.Container.GetAllCookies());
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
