/*
 * Exercises the search for the area that holds a position, and the start-up that obtains the
 * position before synchronising. Start builds a scene whose server answers areas.php with the
 * given list and other requests with an empty text, optionally swaps in a simulated location
 * service, and sets useRealGPS. The tests then drive the scene's Geo part on the host's simulated
 * time and judge it by myArea and the logged lines. The scene and the server are fields, so
 * Dispose releases them when a test fails too.
 */
using App.Tests.Connectivity;
using ARKIT;
using Platform;

namespace App.Tests.Content;

public sealed class GeoLocalizationTests : IDisposable
{
    private readonly RecordingServer _server = new();
    private SyncScene? _scene;

    public void Dispose()
    {
        _scene?.Dispose();
        _server.Dispose();
    }

    private SyncScene Start(string areas, LocationSettings? location = null, bool realGps = false, float latitude = -23.5f, float longitude = -46.5f)
    {
        _server.Answer = t => t.Contains("areas.php", StringComparison.Ordinal) ? areas : "";
        _scene = new SyncScene("http://127.0.0.1:" + _server.Port + "/apps/", "app360", latitude: latitude, longitude: longitude);
        if (location is not null)
        {
            // Replaced before a test calls InitializeGPS, so the position is asked of this
            // service; without a location the scene's own service stays in place.
            _scene.Host.Engine.Services.Set<ILocationService>(new FixedLocation(location, _scene.Host.Clock));
        }
        _scene.Geo.useRealGPS = realGps;
        return _scene;
    }

    private static string Area(string min, string max) => "{\"min_pos\":\"" + min + "\",\"max_pos\":\"" + max + "\"}";

    [Theory]
    [InlineData(-23.5f, -46.5f, 0)]   // inside the first
    [InlineData(-24f, -47f, 0)]       // on its corner
    [InlineData(-22.9f, -43.2f, 2)]   // only in the third, after a malformed second
    [InlineData(-20.1f, -44.2f, 3)]   // in the overlap of the fourth and fifth: the first listed
    [InlineData(10f, 10f, -1)]        // in none
    public void The_area_is_the_position_of_the_first_that_holds_the_point(float latitude, float longitude, int expected)
    {
        // Positions count from zero and include the malformed entry: -22.9;-43.2 lies between
        // -23.08;-43.80 and -22.75;-43.10, the third entry, so the answer is 2 and not 1.
        var areas = "[" + string.Join(",",
            Area("-24;-47", "-23;-46"),
            "{\"min_pos\":\"sem ponto e vírgula\",\"max_pos\":\"-1;-1\"}",
            Area("-23&#44;08;-43&#44;80", "-22&#44;75;-43&#44;10"), // a decimal comma, sent as a reference
            Area("-20.2;-44.3", "-20.0;-44.1"),
            Area("-20.2;-44.3", "-20.0;-44.0")) + "]";
        var scene = Start(areas, latitude: latitude, longitude: longitude);

        scene.Geo.StartTask(scene.Geo.GetAreaList());
        Assert.True(scene.Host.RunUntil(() => !scene.Geo.IsSearchingArea, 300));

        Assert.Equal(5, scene.Geo.area.Count);
        Assert.Equal(expected, scene.Geo.myArea);
        Assert.Equal(-23.08f, scene.Geo.area[2].minLatitude);
    }

    [Fact]
    public void Without_the_real_position_the_synchronisation_starts_two_seconds_after_the_start()
    {
        var scene = Start("[" + Area("-24;-47", "-23;-46") + "]");
        var start = scene.Host.Engine.Time.GameTime;
        scene.Geo.InitializeGPS();
        Assert.True(scene.Host.RunUntil(() => scene.Lines.Contains("Não há nada para ser carregado"), 600));

        // Measured in game time, with a tenth of a second allowed for the frames that the start
        // and the log line take.
        Assert.InRange(scene.Host.Engine.Time.GameTime - start, 2.0, 2.1);
        Assert.Empty(((FixedLocation)scene.Host.Engine.Services.Get<ILocationService>()).Starts);
    }

    [Fact]
    public void A_location_that_stays_initialising_times_out_after_twenty_seconds_with_no_synchronisation()
    {
        // Sixty seconds of initialising outlasts the limit, so only the timeout can end the wait;
        // the checks at 19.5 and 20.5 seconds enclose the twenty.
        var scene = Start("[]", new LocationSettings { DisabledByUser = false, InitialisingSeconds = 60 }, realGps: true);
        scene.Geo.InitializeGPS();

        scene.Host.Advance(19.5);
        Assert.DoesNotContain("Timed out", scene.Lines);
        scene.Host.Advance(1);
        Assert.Contains("Timed out", scene.Lines);
        scene.Host.Advance(5);
        Assert.DoesNotContain(scene.Lines, l => l == "Updating Data" || l == "Não há nada para ser carregado");
        Assert.Equal(-1, scene.Geo.myArea);
        Assert.Equal([(10.0, 10.0)], ((FixedLocation)scene.Host.Engine.Services.Get<ILocationService>()).Starts);
    }

    [Theory]
    [InlineData(false, "Location: ")]
    [InlineData(true, "Unable to determine device location")]
    public void A_running_location_gives_the_position_and_a_failed_one_keeps_the_scene_position(bool fails, string line)
    {
        // A working location gives -22.9;-43.2, inside the second area, so 1 is expected. A failed
        // one leaves Start's default -23.5;-46.5, inside the first, so 0; the synchronisation
        // still goes ahead.
        var settings = new LocationSettings { DisabledByUser = false, Fails = fails, Latitude = -22.9, Longitude = -43.2, InitialisingSeconds = 1 };
        var scene = Start("[" + Area("-24;-47", "-23;-46") + "," + Area("-23.1;-43.8", "-22.7;-43.1") + "]", settings, realGps: true);
        scene.Geo.InitializeGPS();

        Assert.True(scene.Host.RunUntil(() => scene.Lines.Contains("Updating Data"), 1200));
        Assert.Contains(scene.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(fails ? 0 : 1, scene.Geo.myArea);
        Assert.Equal(LocationStatus.Stopped, scene.Host.Engine.Services.Get<ILocationService>().Status);
    }
}
