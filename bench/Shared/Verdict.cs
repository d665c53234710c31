using System.Globalization;

namespace App360.Benchmarks;

/// <summary>
/// The verdict of one benchmark run: each target is printed as it is judged, on a line of its own
/// that scripts/bench-all.sh collects into the report's table:
/// <c>verdict | figure | value | target | met</c> (or <c>NOT met</c>, or <c>skipped</c> with the reason).
/// <see cref="ExitCode"/> is 0 when every target was met, 1 when one was missed, 2 when one could
/// not be measured and none was missed.
/// </summary>
public sealed class Verdict
{
    private int _missed;
    private int _skipped;
    private int _judged;

    /// <summary>Judges a figure that must not exceed <paramref name="bound"/>; returns whether it is met.</summary>
    public bool AtMost(string figure, double value, double bound, string format = "F2") =>
        Judge(figure, value.ToString(format, CultureInfo.InvariantCulture), "<= " + bound.ToString(format, CultureInfo.InvariantCulture), value <= bound);

    /// <summary>Judges a figure that must reach at least <paramref name="bound"/>; returns whether it is met.</summary>
    public bool AtLeast(string figure, double value, double bound, string format = "F2") =>
        Judge(figure, value.ToString(format, CultureInfo.InvariantCulture), ">= " + bound.ToString(format, CultureInfo.InvariantCulture), value >= bound);

    /// <summary>Judges a figure against a target written out, such as "none lost".</summary>
    public bool Judge(string figure, string value, string target, bool met)
    {
        _judged++;
        if (!met)
        {
            _missed++;
        }
        Console.WriteLine($"verdict | {figure} | {value} | {target} | {(met ? "met" : "NOT met")}");
        return met;
    }

    /// <summary>A target that could not be measured here, with the reason.</summary>
    public void Skip(string figure, string target, string reason)
    {
        _skipped++;
        Console.WriteLine($"verdict | {figure} | {reason.Replace('|', '/')} | {target} | skipped");
    }

    /// <summary>0 when every target was met, 1 when one was missed, 2 when one could not be measured (or none was judged).</summary>
    public int ExitCode => _missed > 0 ? 1 : _skipped > 0 || _judged == 0 ? 2 : 0;

    /// <summary>Ends a run that could not measure at all: the reason on stderr and as a skipped verdict; returns 2.</summary>
    public int CouldNotMeasure(string what, string reason)
    {
        Console.Error.WriteLine(reason);
        Skip(what, "measured", reason.ReplaceLineEndings(" "));
        return 2;
    }
}
