/*
 * Checks the simulated location service, from the settings text that configures it to its
 * behaviour once started. The parsing tests pin the defaults, the accepted words and the refusals.
 * The later tests feed parsed settings to a FixedLocation with a controllable clock, then move
 * that clock to see the status and reading change. One test reaches the service through the
 * engine's registry, and the last checks what a host offers when nothing is set.
 */
using Platform;

namespace Platform.Tests.Device;

public class LocationTests
{
    /// <summary>
    /// Anything not mentioned keeps its default: the "on" row shows position -23.5505, -46.6333,
    /// accuracy 10, altitude 760 and delay 1. Words may be parted by spaces or semicolons and are
    /// matched without regard to case. A bare pair of numbers is the position, which is kept even
    /// when "off" follows it.
    /// </summary>
    [Theory]
    [InlineData("", true, false, -23.5505, -46.6333, 10, 760, 1)]
    [InlineData("   ", true, false, -23.5505, -46.6333, 10, 760, 1)]
    [InlineData("off", true, false, -23.5505, -46.6333, 10, 760, 1)]
    [InlineData("on", false, false, -23.5505, -46.6333, 10, 760, 1)]
    [InlineData("-22.9068,-43.1729", false, false, -22.9068, -43.1729, 10, 760, 1)]
    [InlineData("-22.9,-43.2 accuracy=5 altitude=11.5 delay=3", false, false, -22.9, -43.2, 5, 11.5, 3)]
    [InlineData("delay=0;accuracy=65;FAILS", false, true, -23.5505, -46.6333, 65, 760, 0)]
    [InlineData("-1,2 off", true, false, -1, 2, 10, 760, 1)]
    public void The_settings_line_gives_the_stand_ins_position_and_switches(
        string text, bool disabled, bool fails, double lat, double lon, double accuracy, double altitude, double delay)
    {
        var s = LocationSettings.Parse(text);
        Assert.Equal(disabled, s.DisabledByUser);
        Assert.Equal(fails, s.Fails);
        Assert.Equal(lat, s.Latitude);
        Assert.Equal(lon, s.Longitude);
        Assert.Equal(accuracy, s.HorizontalAccuracy);
        Assert.Equal(altitude, s.Altitude);
        Assert.Equal(delay, s.InitialisingSeconds);
    }

    /// <summary>
    /// Besides unknown words these rows cover values that parse as numbers but are out of range:
    /// latitude 91 is past 90, and an accuracy cannot be negative. NaN needs its own refusal, since
    /// it is a valid double.
    /// </summary>
    [Theory]
    [InlineData("somewhere")]
    [InlineData("-23,abc")]
    [InlineData("91,0")]
    [InlineData("accuracy=-1")]
    [InlineData("speed=3")]
    [InlineData("delay=NaN")]
    public void A_setting_that_is_not_understood_is_refused_with_its_word(string text)
    {
        var ex = Assert.Throws<FormatException>(() => LocationSettings.Parse(text));
        // Takes the part before the first comma or equals sign, so "accuracy=-1" looks for
        // "accuracy" and "-23,abc" for "-23".
        Assert.Contains(text.Split(',')[0].Split('=')[0], ex.Message);
    }

    /// <summary>
    /// The delay is inclusive: 1.9 s into a 2 s delay is still starting, and exactly 2.0 s is
    /// running. A failing service also waits out its delay, but one switched off by the user fails
    /// at once.
    /// </summary>
    [Theory]
    // settings, seconds after the start, status then
    [InlineData("on delay=2", 0.0, LocationStatus.Starting)]
    [InlineData("on delay=2", 1.9, LocationStatus.Starting)]
    [InlineData("on delay=2", 2.0, LocationStatus.Running)]
    [InlineData("on delay=0", 0.0, LocationStatus.Running)]
    [InlineData("fails delay=2", 1.0, LocationStatus.Starting)]
    [InlineData("fails delay=2", 2.5, LocationStatus.Failed)]
    [InlineData("off", 0.0, LocationStatus.Failed)]
    [InlineData("", 5.0, LocationStatus.Failed)]
    public void The_status_after_a_start_follows_the_settings_and_the_clock(string settings, double seconds, LocationStatus expected)
    {
        var clock = new ManualClock();
        var location = new FixedLocation(LocationSettings.Parse(settings), clock);
        Assert.Equal(LocationStatus.Stopped, location.Status);

        location.Start(10, 10);
        // Only the clock moves; no frame is stepped, so the status has to follow from the clock
        // alone.
        clock.Advance(seconds);

        Assert.Equal(expected, location.Status);
        // A reading exists exactly when the status is Running, so the starting and failed rows
        // must have none.
        Assert.Equal(expected == LocationStatus.Running, !location.LastReading.IsNone);
    }

    [Fact]
    public void The_last_reading_is_stamped_when_it_came_and_kept_after_stopping()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25);
        // The service shares the host's clock, so advancing the host also runs down its one-second
        // delay.
        var location = new FixedLocation(LocationSettings.Parse("-22.9,-43.2 accuracy=5 altitude=11 delay=1"), host.Clock);
        host.Engine.Services.Set<ILocationService>(location);
        var service = host.Engine.Services.Get<ILocationService>();
        Assert.Equal(default, service.LastReading);

        service.Start(10, 20);
        var started = host.Engine.Clock.UtcNow();
        host.Advance(3); // well past the moment it ran

        Assert.Equal([(10.0, 20.0)], location.Starts);
        var reading = service.LastReading;
        Assert.Equal((-22.9, -43.2, 11.0, 5.0), (reading.Latitude, reading.Longitude, reading.Altitude, reading.HorizontalAccuracy));
        // The stamp is the moment the service began running, one second after the start, not the
        // later moment at which it is read. It is in Unix seconds with a fraction, compared to
        // three decimals.
        Assert.Equal(started.AddSeconds(1).ToUnixTimeMilliseconds() / 1000.0, reading.Timestamp, 3);

        service.Stop();
        Assert.Equal(LocationStatus.Stopped, service.Status);
        // Stopping changes the status but does not clear the last reading.
        Assert.Equal(reading, service.LastReading);
    }

    [Fact]
    public void The_headless_default_is_switched_off_by_the_user()
    {
        using var host = new HeadlessHost();
        var service = host.Engine.Services.Get<ILocationService>();
        Assert.False(service.IsEnabledByUser);
        Assert.Equal(LocationStatus.Stopped, service.Status);
        Assert.True(service.LastReading.IsNone);
    }
}
