namespace Platform;

/// <summary>
/// The source of time for a host: seconds since the host started (for the
/// frame loop), and the local calendar time (for dates shown to the user,
/// cookie expiry, agendas). Everything that needs the date asks the
/// engine's clock, so a test can set it.
/// </summary>
public interface IClock
{
    double Now { get; }

    /// <summary>The local date and time of day, with the offset of <see cref="TimeZone"/> at that moment.</summary>
    DateTimeOffset LocalNow { get; }

    /// <summary>The time zone the calendar time is given in.</summary>
    TimeZoneInfo TimeZone { get; }
}
