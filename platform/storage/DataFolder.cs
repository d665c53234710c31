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
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return path;
    }

    /// <summary>Whether a file can be created in the folder: writes and removes a probe file of its own.</summary>
    public static bool CanWrite(string path)
    {
        var probe = Path.Combine(path, $".write-probe.{Guid.NewGuid():N}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
