namespace Platform;

/// <summary>The pieces of a clock's calendar time that callers ask for most.</summary>
public static class ClockCalendar
{
    /// <summary>Today's date where the user is.</summary>
    public static DateOnly LocalDate(this IClock clock) => DateOnly.FromDateTime(clock.LocalNow.DateTime);

    /// <summary>The local time of day.</summary>
    public static TimeOnly LocalTimeOfDay(this IClock clock) => TimeOnly.FromDateTime(clock.LocalNow.DateTime);

    /// <summary>The same moment in universal time.</summary>
    public static DateTimeOffset UtcNow(this IClock clock) => clock.LocalNow.ToUniversalTime();
}
