namespace Platform;

/// <summary>
/// The per-user folder where the app keeps preferences, downloads and its log:
/// the given path, else $APP360_DATA, else $XDG_DATA_HOME/app360, else
/// ~/.local/share/app360. Created when missing; a folder that cannot be
/// created is still the answer (the app then runs without saving, see
/// <see cref="CanWrite"/>).
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "APP360_DATA";

    public static string Resolve(string? overridePath = null)
    {
        var path = overridePath;
        if (string.IsNullOrWhiteSpace(path))
        {
            path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        }
        if (string.IsNullOrWhiteSpace(path))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = string.IsNullOrWhiteSpace(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            path = Path.Combine(baseDir, "app360");
        }
        path = Path.GetFullPath(path);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(path);
            }
            else
            {
                Directory.CreateDirectory(path, OwnerOnly);
                KeepToOwner(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return path;
    }

    /// <summary>The folder holds the log, the preferences, cookies and downloads: nobody but its owner reads
    /// it. A folder made open by an older build loses its group and other rights (never gains any: a
    /// read-only folder stays read-only).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void KeepToOwner(string path)
    {
        var mode = File.GetUnixFileMode(path);
        var narrowed = mode & OwnerOnly;
        if (narrowed != mode)
        {
            File.SetUnixFileMode(path, narrowed);
        }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Room a start needs: what the preferences, the log and the embedded back end's first writes take.</summary>
    private const int ProbeBytes = 256 * 1024;

    /// <summary>
    /// Whether files can be written in the folder: writes, flushes to the disk and removes a probe file of
    /// its own. A full disk still lets an empty file be made, so the probe holds some bytes: on a disk
    /// without room for them the app runs without saving instead of failing at its first write.
    /// </summary>
    public static bool CanWrite(string path)
    {
        var probe = Path.Combine(path, $".write-probe.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                f.Write(new byte[ProbeBytes]);
                f.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
