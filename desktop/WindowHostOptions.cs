using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the window host.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Stop after this many frames (tests, screenshots); run until closed when null.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last drawn frame to this PNG file before closing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Start at this scene instead of the first of the build list.</summary>
    public string? StartScene { get; init; }

    /// <summary>The stand-in location's settings line (see <see cref="Platform.LocationSettings"/>), when given.</summary>
    public string? Location { get; init; }

    /// <summary>Open the 360 viewer on this catalogue entry (--video N; the catalogue is loaded first).</summary>
    public int? CatalogueEntry { get; init; }

    /// <summary>The viewer's initial yaw and pitch in degrees ("90,0").</summary>
    public (float Yaw, float Pitch)? Look { get; init; }

    /// <summary>The viewer's vertical field of view in degrees.</summary>
    public float? FieldOfView { get; init; }

    /// <summary>Start in head-mounted (two-eye) viewing.</summary>
    public bool HeadMounted { get; init; }

    /// <summary>Print the options, the environment variables and the exit codes, and stop (--help, -h).</summary>
    public bool Help { get; init; }

    /// <summary>The clip (file or address) the video test screen plays (--clip); it makes its own when none is given.</summary>
    public string? Video { get; init; }

    /// <summary>The camera to open (--camera: a V4L2 device, a video file or an address), over the user's setting.</summary>
    public string? Camera { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public static WindowHostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowHostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--frames" => o with { Frames = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--screenshot" => o with { ScreenshotPath = Next() },
                "--scene" => o with { StartScene = Next() },
                "--size" => ParseSize(o, Next()),
                "--video" => o with { CatalogueEntry = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--look" => o with { Look = ParseLook(Next()) },
                "--fov" => o with { FieldOfView = float.Parse(Next(), CultureInfo.InvariantCulture) },
                "--location" => o with { Location = CheckedLocation(Next()) },
                "--head-mounted" => o with { HeadMounted = true },
                "--help" or "-h" => o with { Help = true },
                "--clip" => o with { Video = Next() },
                "--camera" => o with { Camera = Next() },
                _ => throw new ArgumentException($"unknown option {args[i]} (./run.sh --help lists the options)"),
            };
        }
        return o;
    }

    private static string CheckedLocation(string text)
    {
        Platform.LocationSettings.Parse(text); // a line that is not understood stops the start with its message
        return text;
    }

    private static (float, float) ParseLook(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2)
        {
            throw new FormatException($"--look wants yaw,pitch in degrees, not '{text}'");
        }
        return (float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static WindowHostOptions ParseSize(WindowHostOptions o, string text)
    {
        var parts = text.Split('x');
        return o with
        {
            Width = int.Parse(parts[0], CultureInfo.InvariantCulture),
            Height = int.Parse(parts[1], CultureInfo.InvariantCulture),
        };
    }
}
