using System.Diagnostics;

namespace Platform;

/// <summary>Real elapsed time and the system's calendar time, for the window.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly TimeProvider _system;

    public StopwatchClock(TimeProvider? system = null) => _system = system ?? TimeProvider.System;

    public double Now => _watch.Elapsed.TotalSeconds;

    public DateTimeOffset LocalNow => _system.GetLocalNow();

    public TimeZoneInfo TimeZone => _system.LocalTimeZone;
}
