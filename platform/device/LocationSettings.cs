using System.Globalization;

namespace Platform;

/// <summary>
/// What the stand-in location service reports, written as one line of
/// words: <c>off</c> (the user switched location off for the app),
/// <c>on</c>, <c>fails</c> (starts, then fails), a position
/// <c>LATITUDE,LONGITUDE</c> in degrees, <c>accuracy=METRES</c>,
/// <c>altitude=METRES</c> and <c>delay=SECONDS</c> (how long it initialises
/// before it runs). Words are separated by spaces or semicolons; anything
/// given except <c>off</c> allows location. Nothing given is <c>off</c>.
/// </summary>
public sealed record LocationSettings
{
    /// <summary>Praça da Sé, São Paulo: inside the demo back end's first area.</summary>
    public const double DefaultLatitude = -23.5505;

    public const double DefaultLongitude = -46.6333;

    /// <summary>Nothing configured: location switched off by the user.</summary>
    public static readonly LocationSettings Default = new();

    public bool DisabledByUser { get; init; } = true;

    public bool Fails { get; init; }

    public double Latitude { get; init; } = DefaultLatitude;

    public double Longitude { get; init; } = DefaultLongitude;

    public double Altitude { get; init; } = 760;

    public double HorizontalAccuracy { get; init; } = 10;

    /// <summary>Seconds (of real time) from start to the first reading, or to the failure.</summary>
    public double InitialisingSeconds { get; init; } = 1;

    /// <summary>Reads the settings line; an empty line is <see cref="Default"/>.</summary>
    /// <exception cref="FormatException">A word that is not one of the above, or a number that is not one.</exception>
    public static LocationSettings Parse(string? text)
    {
        var words = (text ?? "").Split([' ', ';', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return Default;
        }
        var s = Default with { DisabledByUser = false };
        var off = false;
        foreach (var word in words)
        {
            var lower = word.ToLowerInvariant();
            var eq = lower.IndexOf('=');
            var comma = lower.IndexOf(',');
            if (lower == "off")
            {
                off = true;
            }
            else if (lower == "on")
            {
            }
            else if (lower is "fails" or "fail")
            {
                s = s with { Fails = true };
            }
            else if (eq > 0)
            {
                var value = Number(word[(eq + 1)..], word);
                s = lower[..eq] switch
                {
                    "accuracy" when value >= 0 => s with { HorizontalAccuracy = value },
                    "altitude" => s with { Altitude = value },
                    "delay" when value >= 0 => s with { InitialisingSeconds = value },
                    _ => throw new FormatException($"Location setting '{word}' is not understood (accuracy=M and delay=S take 0 or more; altitude=M)."),
                };
            }
            else if (comma > 0)
            {
                var lat = Number(word[..comma], word);
                var lon = Number(word[(comma + 1)..], word);
                if (lat is < -90 or > 90 || lon is < -180 or > 180)
                {
                    throw new FormatException($"Location '{word}' is outside -90..90, -180..180.");
                }
                s = s with { Latitude = lat, Longitude = lon };
            }
            else
            {
                throw new FormatException($"Location setting '{word}' is not understood (off, on, fails, LAT,LON, accuracy=M, altitude=M, delay=S).");
            }
        }
        return off ? s with { DisabledByUser = true } : s;
    }

    private static double Number(string text, string word) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new FormatException($"Location setting '{word}': '{text}' is not a number.");
}
