namespace Platform;

/// <summary>
/// The per-user folder where the app keeps preferences, downloads and its log:
/// the given path, else $APP360_DATA, else $XDG_DATA_HOME/app360, else
/// ~/.local/share/app360. Created when missing.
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
        Directory.CreateDirectory(path);
        return path;
    }
}
