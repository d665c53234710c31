namespace Platform;

/// <summary>
/// The location service of a machine without one: it reports the fixed
/// position of its <see cref="LocationSettings"/> after the configured
/// initialising time of real time, or fails, or is switched off by the
/// user. Its status follows the engine's clock, so a headless test steps
/// through Starting to Running frame by frame.
/// </summary>
public sealed class FixedLocation : ILocationService
{
    private readonly IClock _clock;
    private readonly List<(double DesiredAccuracy, double UpdateDistance)> _starts = new();
    private LocationStatus _status = LocationStatus.Stopped;
    private double _readyAt;
    private LocationReading _last;

    public FixedLocation(LocationSettings settings, IClock clock)
    {
        Settings = settings;
        _clock = clock;
    }

    public LocationSettings Settings { get; }

    /// <summary>The arguments of every <see cref="Start"/>, in order.</summary>
    public IReadOnlyList<(double DesiredAccuracy, double UpdateDistance)> Starts => _starts;

    public bool IsEnabledByUser => !Settings.DisabledByUser;

    public LocationStatus Status
    {
        get
        {
            Settle();
            return _status;
        }
    }

    public LocationReading LastReading
    {
        get
        {
            Settle();
            return _last;
        }
    }

    public void Start(double desiredAccuracy, double updateDistance)
    {
        _starts.Add((desiredAccuracy, updateDistance));
        Settle();
        if (_status is LocationStatus.Starting or LocationStatus.Running)
        {
            return;
        }
        if (!IsEnabledByUser)
        {
            _status = LocationStatus.Failed; // not allowed to look
            return;
        }
        _status = LocationStatus.Starting;
        _readyAt = _clock.Now + Settings.InitialisingSeconds;
        Settle();
    }

    public void Stop()
    {
        Settle();
        _status = LocationStatus.Stopped;
    }

    private void Settle()
    {
        if (_status != LocationStatus.Starting || _clock.Now < _readyAt)
        {
            return;
        }
        if (Settings.Fails)
        {
            _status = LocationStatus.Failed;
            return;
        }
        _status = LocationStatus.Running;
        // Stamped with the calendar time of the moment the position came, not of the moment it was asked for.
        var taken = _clock.UtcNow().AddSeconds(_readyAt - _clock.Now);
        _last = new LocationReading(Settings.Latitude, Settings.Longitude, Settings.Altitude, Settings.HorizontalAccuracy,
            taken.ToUnixTimeMilliseconds() / 1000.0);
    }
}
