namespace Backend;

/// <summary>
/// Limits on password guessing, counted per account and per client address. After
/// <see cref="FreeFailures"/> failed logins each further one makes the next attempt wait
/// (<see cref="DelaySeconds"/>, doubled each time, at most <see cref="MaxDelaySeconds"/>); at
/// <see cref="LockFailures"/> the account is locked for <see cref="LockMinutes"/>.
/// An address is never locked, since many users may share it: it is allowed <see cref="ClientFactor"/>
/// times as many free failures, and after them its attempts only wait (at most <see cref="MaxDelaySeconds"/>).
/// Counts are forgotten <see cref="LockMinutes"/> after the last failure and an account's on a good login.
/// </summary>
public sealed class LoginThrottleOptions
{
    public int FreeFailures { get; set; } = 5;

    public int DelaySeconds { get; set; } = 1;

    public int MaxDelaySeconds { get; set; } = 60;

    public int LockFailures { get; set; } = 20;

    public int LockMinutes { get; set; } = 15;

    public int ClientFactor { get; set; } = 5;

    internal LoginThrottleOptions Copy() => (LoginThrottleOptions)MemberwiseClone();
}
