using System.Globalization;
using System.Text;

namespace App360.Benchmarks;

/// <summary>
/// The looks both players are turned through while they are measured, keyed on the clip's own time
/// (the clip loops, so the path repeats with it): ahead, to a side, behind across the seam, near
/// both poles. ffplay is given it through its filter's own commands (sendcmd on v360), the viewer
/// through its look control.
/// </summary>
internal static class LookPath
{
    public static readonly (double At, float Yaw, float Pitch)[] Looks =
    [
        (0, 0, 0),
        (2, 90, 20),
        (4, 180, 0),
        (6, -90, -30),
        (8, 30, 80),
        (9, -150, -80),
    ];

    /// <summary>The look at this many seconds into the clip.</summary>
    public static (float Yaw, float Pitch) At(double seconds)
    {
        var look = Looks[0];
        foreach (var l in Looks)
        {
            if (l.At <= seconds)
            {
                look = l;
            }
        }
        return (look.Yaw, look.Pitch);
    }

    /// <summary>
    /// The path as a sendcmd filter for the v360 after it, each look an interval that ends where the
    /// next begins (the last at the clip's end), so it is entered again at every turn of the clip.
    /// </summary>
    public static string SendCommands(double clipSeconds)
    {
        var c = new StringBuilder();
        for (var i = 0; i < Looks.Length; i++)
        {
            var (at, yaw, pitch) = Looks[i];
            var end = i + 1 < Looks.Length ? Looks[i + 1].At : clipSeconds;
            c.Append(CultureInfo.InvariantCulture, $"{at}-{end} [enter] v360 yaw {yaw}, [enter] v360 pitch {pitch};");
        }
        return "sendcmd=c='" + c + "'";
    }
}
