/*
 * Starts headless hosts on folders under the system's temporary path and checks what start-up
 * makes of them: whether preferences can be saved, and which leftover files are deleted. xUnit
 * builds a new instance for each test case, so each has a folder of its own, made in the
 * constructor and deleted in Dispose. The hosts are disposed when their test method ends, before
 * the folder goes.
 */
using Platform;

namespace Platform.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "datafolder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_folder_that_cannot_be_created_starts_the_engine_without_saving()
    {
        // Even for a user who may write anywhere, nothing can be made under a plain file.
        var blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");

        using var host = new HeadlessHost(Path.Combine(blocker, "data"));

        Assert.False(host.Engine.CanSave);
        host.Engine.Preferences.SetInt("HighScore", 3);
        // The change stays unsaved over these three frames, so an error logged on each would push
        // the count below past two.
        host.Step(3);
        Assert.False(host.Engine.Preferences.Save());
        Assert.Equal(3, host.Engine.Preferences.GetInt("HighScore"));
        // One line for the end of the first frame, one for the explicit save: not one per frame.
        Assert.Equal(2, host.LogCapture.Lines(LogLevel.Error).Count(l => l.StartsWith("Preferences could not be saved", StringComparison.Ordinal)));
        using var writable = new HeadlessHost(_folder);
        Assert.True(writable.Engine.CanSave);
    }

    /// <summary>
    /// The names that go have a leading dot, 32 hex digits before .tmp or .part, and an age of two
    /// hours. Half an hour is too young, and 16 digits or no digits do not match.
    /// </summary>
    [Theory]
    [InlineData(".version.xml.0123456789abcdef0123456789abcdef.tmp", 2, false)]
    [InlineData(".marca0cliente.mp4.0123456789abcdef0123456789abcdef.part", 2, false)]
    [InlineData(".marca0cliente.mp4.0123456789abcdef0123456789abcdef.part", 0.5, true)]
    [InlineData("tracker.features.tmp", 2, true)]
    [InlineData(".tracker.0123456789abcdef.part", 2, true)]
    [InlineData("marca.dat", 2, true)]
    public void At_start_our_old_partial_and_temporary_files_go_and_every_other_file_stays(string name, double hoursOld, bool stays)
    {
        var sub = Path.Combine(_folder, "backend");
        Directory.CreateDirectory(sub);
        // The same name is tried in a subfolder too, since the clean-up has to reach below the top
        // folder.
        var paths = new[] { Path.Combine(_folder, name), Path.Combine(sub, name) };
        foreach (var path in paths)
        {
            File.WriteAllText(path, "x");
            // Set after the write, which would otherwise reset the time to now.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - TimeSpan.FromHours(hoursOld));
        }

        using var host = new HeadlessHost(_folder);

        Assert.All(paths, p => Assert.Equal(stays, File.Exists(p)));
    }
}
