using Platform;

namespace Desktop;

/// <summary>
/// Picks the stand-in location's settings line: the command line's
/// <c>--location</c>, else <c>$APP360_LOCATION</c>, else the text preference
/// "location"; none of them means location switched off by the user (the
/// app then uses its own fixed position).
/// </summary>
public static class LocationSetup
{
    public const string EnvironmentVariable = "APP360_LOCATION";

    public const string PreferenceKey = "location";

    /// <summary>The settings and where they came from ("command line", "environment", "preferences" or "default").</summary>
    /// <exception cref="FormatException">The chosen line is not understood; the message names its source.</exception>
    public static (LocationSettings Settings, string Source) Choose(string? commandLine, string? environment, string? preference)
    {
        var (text, source) =
            !string.IsNullOrWhiteSpace(commandLine) ? (commandLine, "command line")
            : !string.IsNullOrWhiteSpace(environment) ? (environment, "environment")
            : !string.IsNullOrWhiteSpace(preference) ? (preference, "preferences")
            : ("", "default");
        try
        {
            return (LocationSettings.Parse(text), source);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"{ex.Message} (from the {source})", ex);
        }
    }

    /// <summary>Registers the stand-in on the engine; a line that is not understood is logged and location stays off.</summary>
    public static void Register(Engine engine, WindowHostOptions options)
    {
        LocationSettings settings;
        try
        {
            (settings, var source) = Choose(options.Location, Environment.GetEnvironmentVariable(EnvironmentVariable), engine.Preferences.GetString(PreferenceKey));
            engine.Log.Info(settings.DisabledByUser
                ? $"Location stand-in ({source}): switched off by the user"
                : $"Location stand-in ({source}): {settings.Latitude} {settings.Longitude}{(settings.Fails ? ", fails" : "")}");
        }
        catch (FormatException ex)
        {
            engine.Log.Warning(ex.Message + "; location stays switched off.");
            settings = LocationSettings.Default;
        }
        engine.Services.Set<ILocationService>(new FixedLocation(settings, engine.Clock));
    }
}
