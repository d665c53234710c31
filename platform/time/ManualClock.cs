namespace Platform;

/// <summary>
/// A clock that moves only when told to; the headless host steps it per
/// frame. Its calendar time starts at a fixed moment (or the one given) and
/// moves with it, so dates in tests repeat.
/// </summary>
public sealed class ManualClock : IClock
{
    /// <summary>
    /// Where the calendar starts unless told otherwise: a Monday, noon,
    /// universal time, before any real date a test runs on (so expiry dates
    /// that servers compute from the real time lie ahead of it).
    /// </summary>
    public static readonly DateTimeOffset DefaultStart = new(2024, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private DateTime _originUtc;

    public ManualClock() : this(DefaultStart, TimeZoneInfo.Utc)
    {
    }

    public ManualClock(DateTimeOffset calendarStart, TimeZoneInfo timeZone)
    {
        TimeZone = timeZone;
        _originUtc = calendarStart.UtcDateTime;
    }

    public double Now { get; private set; }

    public TimeZoneInfo TimeZone { get; private set; }

    public DateTimeOffset LocalNow =>
        TimeZoneInfo.ConvertTime(new DateTimeOffset(_originUtc.AddSeconds(Now), TimeSpan.Zero), TimeZone);

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        }
        Now += seconds;
    }

    /// <summary>Sets the calendar time (and, when given, the time zone) from now on; the frame time is not touched.</summary>
    public void SetCalendar(DateTimeOffset now, TimeZoneInfo? timeZone = null)
    {
        _originUtc = now.UtcDateTime.AddSeconds(-Now);
        if (timeZone is not null)
        {
            TimeZone = timeZone;
        }
    }
}
