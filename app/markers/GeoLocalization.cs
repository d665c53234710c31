using System.Collections;
using System.Globalization;
using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// Finds the device's area: reads the position from the location service
/// (or uses <see cref="fakeGPS"/>), fetches the back end's areas and takes
/// the first that holds the position; then asks for the content
/// synchronisation (<c>LoadXML</c> of the shared <see cref="DatabaseManager"/>).
/// </summary>
public sealed class GeoLocalization : Component
{
    public const int LocationWaitSeconds = 20;

    public static GeoLocalization? instance
    {
        get => SharedInstance.Remembered<GeoLocalization>();
        set => SharedInstance.Remembered<GeoLocalization>() = value;
    }

    public bool useRealGPS;

    public FakeGPS fakeGPS = new();

    /// <summary>Position in <see cref="area"/> of the area holding the position; -1 while unknown or when none does.</summary>
    public int myArea = -1;

    public List<Area> area = new();

    /// <summary>Whether the area list is being fetched (its request holds the transport).</summary>
    public bool IsSearchingArea { get; private set; }

    protected override void BeforeFirstFrame() => instance = this;

    public void InitializeGPS() => StartTask(CoroutineInitializeGPS());

    private ILocationService Location => Engine.Services.Get<ILocationService>();

    public IEnumerator CoroutineInitializeGPS()
    {
        var location = Location;
        if (!useRealGPS || !location.IsEnabledByUser)
        {
            StartAreaSearch();
            yield return Wait.Seconds(1);
            AskForSynchronisation(1f);
            yield break;
        }
        location.Start(10, 10);
        var counter = LocationWaitSeconds;
        while (location.Status == LocationStatus.Starting && counter >= 1)
        {
            yield return Wait.Seconds(1);
            counter--;
        }
        if (counter <= 0)
        {
            Log.Info("Timed out");
            yield break;
        }
        if (location.Status == LocationStatus.Failed)
        {
            Log.Info("Unable to determine device location");
            StartAreaSearch();
            yield return Wait.Seconds(1);
            AskForSynchronisation(1f);
            yield break;
        }
        var reading = location.LastReading;
        fakeGPS.latitude = (float)reading.Latitude;
        fakeGPS.longitude = (float)reading.Longitude;
        StartAreaSearch();
        var format = Engine.Device.NumberFormat;
        Log.Info("Location: " + string.Join(" ",
            reading.Latitude.ToString(format), reading.Longitude.ToString(format), reading.Altitude.ToString(format),
            reading.HorizontalAccuracy.ToString(format), reading.Timestamp.ToString(format)));
        AskForSynchronisation(2f);
    }

    private void StartAreaSearch()
    {
        IsSearchingArea = true;
        StartTask(GetAreaList());
    }

    private static void AskForSynchronisation(float seconds) => DatabaseManager.instance?.CallLater(nameof(DatabaseManager.LoadXML), seconds);

    /// <summary>Fetches the areas, appends them in the back end's order and finds <see cref="myArea"/>.</summary>
    public IEnumerator GetAreaList()
    {
        IsSearchingArea = true;
        try
        {
            var request = Connectivity.Connectivity.ConnectToDBArray("", "get", "areas", true);
            StartTask(request);
            yield return Wait.Until(() => request.IsDone);
            if (request.GotInfo && request.Records is { } list)
            {
                foreach (var record in list.data)
                {
                    area.Add(ReadArea(record));
                }
            }
            myArea = area.FindIndex(a => a.Contains(fakeGPS.latitude, fakeGPS.longitude));
            Location.Stop();
        }
        finally
        {
            IsSearchingArea = false;
        }
    }

    // A malformed record still takes its position (the area number is a
    // position): it becomes an area that holds no point.
    private Area ReadArea(Dictionary<string, string> record)
    {
        if (record.TryGetValue("min_pos", out var min) && record.TryGetValue("max_pos", out var max)
            && Corner(min, out var minLat, out var minLon, logParts: true) && Corner(max, out var maxLat, out var maxLon, logParts: false))
        {
            return new Area { minLatitude = minLat, minLongitude = minLon, maxLatitude = maxLat, maxLongitude = maxLon };
        }
        Log.Warning("Area record without a usable min_pos and max_pos: it holds no position");
        return Area.Nowhere;
    }

    private bool Corner(string text, out float latitude, out float longitude, bool logParts)
    {
        latitude = longitude = float.NaN;
        var parts = text.Split(';');
        if (logParts && parts.Length > 0)
        {
            Log.Info(parts[0]);
            Log.Info(parts.Length > 1 ? parts[1] : "");
        }
        return parts.Length == 2 && Degrees(parts[0], out latitude) && Degrees(parts[1], out longitude);
    }

    /// <summary>Invariant digits; a lone decimal comma counts as the point ("-23,55" is -23.55).</summary>
    public static bool Degrees(string text, out float value)
    {
        var t = text.Trim();
        if (t.Contains(',') && !t.Contains('.') && t.IndexOf(',') == t.LastIndexOf(','))
        {
            t = t.Replace(',', '.');
        }
        return float.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }
}

/// <summary>A position in degrees.</summary>
public sealed class FakeGPS
{
    public float latitude;

    public float longitude;
}

/// <summary>A rectangle of the map, its corners in degrees; the bounds belong to it.</summary>
public sealed class Area
{
    public static Area Nowhere => new() { minLatitude = float.NaN, minLongitude = float.NaN, maxLatitude = float.NaN, maxLongitude = float.NaN };

    public float minLatitude;

    public float minLongitude;

    public float maxLatitude;

    public float maxLongitude;

    public bool Contains(float latitude, float longitude) =>
        minLatitude <= latitude && latitude <= maxLatitude && minLongitude <= longitude && longitude <= maxLongitude;
}
