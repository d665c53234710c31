/*
 * Builds the text that Program writes to standard output when the parsed options ask for help.
 * Three tables of name and meaning pairs, for options, environment variables and exit codes, are
 * walked in order by one method that lays them out in aligned columns. The tables only describe:
 * options are parsed by WindowHostOptions and exit codes are returned as literals in Program.Main,
 * so a change in behaviour has to be repeated here by hand.
 */
namespace Desktop;

/// <summary>
/// What <c>./run.sh --help</c> prints: the window's options, the environment
/// variables the app reads and the exit codes, in the README's words.
/// </summary>
public static class HelpText
{
    /// <summary>The environment variables the app reads, each with what it sets.</summary>
    public static readonly IReadOnlyList<(string Name, string Meaning)> EnvironmentVariables =
    [
        ("APP360_DATA", "the data folder (preferences, log, downloads); default $XDG_DATA_HOME/app360"),
        ("APP360_CONSOLE", "the lowest level the console shows: warning (default), info or debug"),
        ("APP360_LOCATION", "the stand-in location's settings line (as --location), or off"),
        ("APP360_BACKEND_ADDRESS", "an external back end instead of the embedded one"),
        ("APP360_APP_FOLDER", "the app folder under /apps/ on that back end (default app360)"),
        ("APP360_MARK_ADDRESSES", "the three marker pictures' addresses, space-separated"),
        ("APP360_CAMERA", "the marker camera's source (as --camera)"),
    ];

    /// <summary>The program's exit codes.</summary>
    public static readonly IReadOnlyList<(int Code, string Meaning)> ExitCodes =
    [
        (0, "closed normally, or --help"),
        (2, "the window could not be opened (no display, no OpenGL, no font)"),
        (3, "the embedded back end did not start"),
        (64, "an unknown option or an option without its value"),
    ];

    /// <summary>
    /// Needs no window or engine, so Program can call it before the display check and help still
    /// prints where no display answers.
    /// </summary>
    public static string Text()
    {
        var w = new StringWriter();
        w.WriteLine("App 360: the app in its window, with the embedded back end.");
        w.WriteLine();
        w.WriteLine("Usage: ./run.sh [options]");
        // Has its own usage line because Main looks for "track" only as the first argument, before
        // any option is parsed.
        w.WriteLine("       ./run.sh track ...   (the marker tracker on a picture or clip)");
        w.WriteLine();
        w.WriteLine("Options:");
        foreach (var (option, meaning) in Options)
        {
            // Negative width pads on the right: "--help" gets 20 spaces, so meanings start after
            // 29 characters. A name over 26 characters is not cut but pushes its meaning out of
            // line.
            w.WriteLine($"  {option,-26} {meaning}");
        }
        w.WriteLine();
        w.WriteLine("Environment variables:");
        foreach (var (name, meaning) in EnvironmentVariables)
        {
            w.WriteLine($"  {name,-26} {meaning}");
        }
        w.WriteLine();
        w.WriteLine("Exit codes:");
        foreach (var (code, meaning) in ExitCodes)
        {
            // Same width as the tables above, so the number sits left-aligned under the names.
            w.WriteLine($"  {code,-26} {meaning}");
        }
        // Already ends in a line break, so the caller uses Write, not WriteLine.
        return w.ToString();
    }

    /// <summary>
    /// Rows print in this order; adding one does not make the parser accept it.
    /// </summary>
    private static readonly (string Option, string Meaning)[] Options =
    [
        ("--help", "print this and exit"),
        ("--scene Name", "start at a scene of the build list"),
        ("--frames N", "stop after N frames"),
        ("--screenshot FILE.png", "save the last frame before closing"),
        ("--size WxH", "the window's size (default 540x960)"),
        ("--location SETTINGS", "the stand-in location: LAT,LON [accuracy=M altitude=M delay=S], on, off, fails"),
        ("--head-mounted", "start in two-eye viewing"),
        ("--camera SOURCE", "the marker camera: a V4L2 device, a video file or an address"),
        ("--clip FILE-OR-ADDRESS", "the clip of the VideoTest screen"),
        ("--video N", "open the 360 viewer on catalogue entry N"),
        ("--look YAW,PITCH", "the viewer's first direction in degrees"),
        ("--fov DEGREES", "the viewer's vertical field of view"),
    ];
}
