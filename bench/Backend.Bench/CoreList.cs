/*
 * Converts between core numbers and the compact text that taskset takes, and finds the cores open
 * to this process. Parse and Format are inverses for a sorted list without duplicates.
 */
using System.Globalization;

namespace Backend.Bench;

/// <summary>Lists of processor cores as taskset writes them ("0-6,9").</summary>
internal static class CoreList
{
    /// <summary>
    /// Sorts and removes duplicates: "9,0-2,1" gives 0, 1, 2, 9. A part that is not a number throws
    /// FormatException, and empty text gives an empty list.
    /// </summary>
    public static List<int> Parse(string text)
    {
        var cores = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            var first = int.Parse(range[0], CultureInfo.InvariantCulture);
            var last = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : first;
            for (var c = first; c <= last; c++) cores.Add(c);
        }
        return cores.Distinct().Order().ToList();
    }

    /// <summary>
    /// Extends a run while the next core is one higher, otherwise writes the run and starts
    /// another: 0, 1, 2, 5 gives "0-2,5".
    /// </summary>
    public static string Format(IEnumerable<int> cores)
    {
        var parts = new List<string>();
        int? start = null, last = null;
        foreach (var c in cores.Order())
        {
            if (last is { } l && c == l + 1) { last = c; continue; }
            if (start is { } s) parts.Add(s == last ? $"{s}" : $"{s}-{last}");
            start = last = c;
        }
        // The loop writes a run only when the next one begins, so the last is still pending here;
        // without cores there is none and the result is empty.
        if (start is { } s2) parts.Add(s2 == last ? $"{s2}" : $"{s2}-{last}");
        return string.Join(',', parts);
    }

    /// <summary>The cores this process may run on (all of them where that cannot be read).</summary>
    public static List<int> Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return Enumerable.Range(0, Environment.ProcessorCount).ToList();
        // One bit per core, lowest first: a mask of binary 1011 means cores 0, 1 and 3.
        var mask = (long)System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity;
        var cores = Enumerable.Range(0, 64).Where(c => (mask & (1L << c)) != 0).ToList();
        return cores.Count > 0 ? cores : Enumerable.Range(0, Environment.ProcessorCount).ToList();
    }
}
