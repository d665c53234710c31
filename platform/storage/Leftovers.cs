using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// Removes at start the partial downloads (".name.&lt;32 hex&gt;.part") and
/// temporary writes (".name.&lt;32 hex&gt;.tmp") that an earlier run left
/// behind when it stopped half-way. Only files named as ours are touched, and
/// only those older than an hour (another run may be writing a fresh one);
/// every other file in the data folder, the marker tracker's among them, stays.
/// </summary>
public static partial class Leftovers
{
    public static readonly TimeSpan MinimumAge = TimeSpan.FromHours(1);

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.(part|tmp)\z", RegexOptions.CultureInvariant)]
    private static partial Regex Ours();

    /// <summary>Deletes our leftovers in the folder and below it, last written before <paramref name="nowUtc"/> less an hour; how many went.</summary>
    public static int Sweep(string folder, DateTime nowUtc, Log log)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
            {
                if (!Ours().IsMatch(Path.GetFileName(file)) || nowUtc - File.GetLastWriteTimeUtc(file) < MinimumAge)
                {
                    continue;
                }
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"Leftover {file} not removed: {ex.Message}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Leftovers in {folder} not looked for: {ex.Message}");
        }
        if (removed > 0)
        {
            log.Info($"Removed {removed} leftover partial or temporary files from {folder}");
        }
        return removed;
    }
}
