namespace App360.Benchmarks;

/// <summary>
/// What a process and everything it started cost, read from /proc: processor time and resident
/// memory, summed over the tree.
/// </summary>
internal static class ProcessTree
{
    /// <summary>Clock ticks a second of the /proc counters (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    public static IReadOnlyList<int> Members(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Stat(pid) is { } s)
            {
                parents[pid] = s.Parent;
            }
        }
        var tree = new List<int> { root };
        for (var i = 0; i < tree.Count; i++)
        {
            tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        }
        return tree;
    }

    /// <summary>Each member's own processor ticks so far.</summary>
    public static Dictionary<int, long> Ticks(int root)
    {
        var ticks = new Dictionary<int, long>();
        foreach (var pid in Members(root))
        {
            if (Stat(pid) is { } s)
            {
                ticks[pid] = s.Own;
            }
        }
        return ticks;
    }

    /// <summary>
    /// Follows a tree's processor time over a span from readings taken through it: each process counts
    /// from its first reading in the span (from nothing when it started later) to its last, so a
    /// decoder that ends and is replaced (a loop) loses at most the moments after its last reading.
    /// </summary>
    public sealed class CpuMeter
    {
        private readonly int _root;
        private readonly Dictionary<int, long> _first;
        private readonly Dictionary<int, long> _last = new();

        public CpuMeter(int root)
        {
            _root = root;
            _first = Ticks(root);
        }

        public void Read()
        {
            foreach (var (pid, t) in Ticks(_root))
            {
                _last[pid] = t;
            }
        }

        public double Seconds => _last.Sum(p => p.Value - _first.GetValueOrDefault(p.Key)) / TicksPerSecond;
    }

    /// <summary>Resident memory of the tree now, in megabytes.</summary>
    public static double ResidentMegabytes(int root) => Members(root).Sum(Resident) / 1024.0;

    private static double Resident(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static (int Parent, long Own)? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces and parentheses: fields are counted after its closing one.
            var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (int.Parse(f[1]), long.Parse(f[11]) + long.Parse(f[12]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
