namespace Platform;

/// <summary>
/// One position from the location service: degrees, metres above sea level,
/// the horizontal accuracy in metres, and when it was taken in seconds since
/// 1970-01-01 UTC. All zero when there never was a reading.
/// </summary>
public readonly record struct LocationReading(double Latitude, double Longitude, double Altitude, double HorizontalAccuracy, double Timestamp)
{
    public bool IsNone => this == default;
}
