namespace Platform;

/// <summary>The device's position, as a phone's location service gives it.</summary>
public interface ILocationService
{
    /// <summary>Whether the user allows this app to use the location.</summary>
    bool IsEnabledByUser { get; }

    LocationStatus Status { get; }

    /// <summary>The last position delivered; kept after <see cref="Stop"/>, zero when there never was one.</summary>
    LocationReading LastReading { get; }

    /// <summary>Starts looking for the position, as precise as <paramref name="desiredAccuracy"/> metres, with a new reading after each <paramref name="updateDistance"/> metres.</summary>
    void Start(double desiredAccuracy, double updateDistance);

    void Stop();
}
