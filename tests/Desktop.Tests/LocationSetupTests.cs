/*
 * Tests which source supplies the location settings, and what happens to text that cannot be
 * parsed. Choose and the option parser are called directly with strings, while Register runs on a
 * headless engine and is judged by its log and the service it leaves there.
 */
using Platform;

namespace Desktop.Tests;

public class LocationSetupTests
{
    /// <summary>
    /// Blank text counts as not given, so the last case falls through to the preferences. An "off"
    /// is a real choice and beats a usable preference below it.
    /// </summary>
    [Theory]
    // command line, environment, preference → source, switched off, latitude
    [InlineData(null, null, null, "default", true, LocationSettings.DefaultLatitude)]
    [InlineData(null, null, "-1,2", "preferences", false, -1.0)]
    [InlineData(null, "off", "-1,2", "environment", true, LocationSettings.DefaultLatitude)]
    [InlineData(null, "-3,4 delay=2", "-1,2", "environment", false, -3.0)]
    [InlineData("-5,6", "-3,4", "-1,2", "command line", false, -5.0)]
    [InlineData("  ", "", "fails", "preferences", false, LocationSettings.DefaultLatitude)]
    public void The_command_line_wins_over_the_environment_over_the_preferences(
        string? commandLine, string? environment, string? preference, string source, bool off, double latitude)
    {
        var (settings, from) = LocationSetup.Choose(commandLine, environment, preference);
        Assert.Equal(source, from);
        Assert.Equal(off, settings.DisabledByUser);
        Assert.Equal(latitude, settings.Latitude);
    }

    [Fact]
    public void A_line_that_is_not_understood_names_its_source_and_stops_a_command_line_start()
    {
        var ex = Assert.Throws<FormatException>(() => LocationSetup.Choose(null, "nowhere", null));
        Assert.Contains("environment", ex.Message);
        // Latitude 91 lies beyond the pole, so parsing the options already throws; a valid line is
        // kept as its original text.
        Assert.Throws<FormatException>(() => WindowHostOptions.Parse(["--location", "91,0"]));
        Assert.Equal("-1,2 delay=3", WindowHostOptions.Parse(["--location", "-1,2 delay=3"]).Location);
    }

    [Fact]
    public void An_unreadable_environment_line_leaves_location_switched_off_with_a_warning()
    {
        using var host = new HeadlessHost();
        // The unreadable text must be stored before Register reads it. Where Choose throws,
        // Register quotes the text in a warning and still provides a service.
        host.Engine.Preferences.SetString(LocationSetup.PreferenceKey, "somewhere");
        LocationSetup.Register(host.Engine, new WindowHostOptions());
        Assert.Contains(host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("somewhere"));
        Assert.False(host.Engine.Services.Get<ILocationService>().IsEnabledByUser);
    }
}
