using App360.Testing;

namespace Desktop.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderPrivacyWindowTests
{
    /// <summary>A folder left open by an older build and a preferences file that cannot be read: after one run the
    /// folder and the embedded back end's log are the owner's alone, and app.log says once that the file was set aside.</summary>
    [XvfbFact]
    public void The_data_folder_and_the_back_ends_log_are_owner_only_and_a_set_aside_preferences_file_is_in_app_log()
    {
        using var display = VirtualDisplay.Start(540, 960);
        var data = Directory.CreateTempSubdirectory("app360-privacy-").FullName;
        try
        {
            File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{ broken");
            var (code, lines) = AppRun.Run(display.Name, data, "--frames", "200");
            Assert.True(code == 0, lines);

            var appLog = File.ReadAllLines(Path.Combine(data, "app.log"));
            var setAside = appLog.Count(l => l.Contains("preferences.json.unreadable", StringComparison.Ordinal));
            Assert.Equal(
                (1, UnixFileMode.UserRead | UnixFileMode.UserWrite, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute),
                (setAside, File.GetUnixFileMode(Path.Combine(data, "backend.log")), File.GetUnixFileMode(data)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
