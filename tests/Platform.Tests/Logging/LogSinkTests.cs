/*
 * Checks what the console and file sinks make of the same four log entries. A helper sends one
 * entry of each level through a real Log, and the tests compare the resulting text. Each test has
 * its own temporary folder, deleted afterwards, so the files of one cannot affect another.
 */
using Platform;

namespace Platform.Tests.Logging;

public sealed class LogSinkTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));

    private string LogPath => Path.Combine(_folder, "app.log");

    public void Dispose()
    {
        // The console test writes no file, so the folder may not exist, and deleting a missing
        // folder would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    private static void WriteAll(ILogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        // One entry with two lines, to show that the file sink prefixes both. The warning below
        // carries markup, which both sinks are expected to remove.
        log.Debug("Key found:id    Value:7\nKey found:nome    Value:Ana");
        log.Info("AutoLogin: Start");
        log.Warning("<b>sem conexão</b>");
        log.Error("falhou");
    }

    [Fact]
    public void A_console_from_warnings_up_shows_warnings_and_errors_only()
    {
        var output = new StringWriter();
        WriteAll(new ConsoleLogSink(output, colours: false, minimum: LogLevel.Warning));
        Assert.Equal(["[aviso] sem conexão", "[erro] falhou"], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_log_file_keeps_every_entry_whole_each_line_with_its_level()
    {
        // The sink is closed before the file is read back, so everything it holds has been
        // written.
        using (var sink = new FileLogSink(LogPath))
        {
            WriteAll(sink);
        }
        var lines = File.ReadAllLines(LogPath);
        // The time varies between runs, so each line is cut after its first space; the level and
        // text remain.
        Assert.Equal(["DEBUG Key found:id    Value:7", "DEBUG Key found:nome    Value:Ana", "INFO AutoLogin: Start", "WARNING sem conexão", "ERROR falhou"],
            lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        // Both lines of the one entry carry the same time.
        Assert.Equal(lines[0].Split(' ')[0], lines[1].Split(' ')[0]);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_log_file_is_for_its_owner_only_also_when_an_older_one_was_open_to_all()
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (new FileLogSink(LogPath))
        {
        }
        Assert.Equal(ownerOnly, File.GetUnixFileMode(LogPath));

        File.WriteAllText(LogPath, "old line\n");
        // Widens the existing file to group and other readers, so opening it again has to tighten
        // the mode, not just set it on creation.
        File.SetUnixFileMode(LogPath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var sink = new FileLogSink(LogPath))
        {
            sink.Write(LogLevel.Info, "new line");
        }
        Assert.Equal(ownerOnly, File.GetUnixFileMode(LogPath));
        // The earlier line is still first, so reopening appends and does not truncate.
        Assert.Equal("old line", File.ReadAllLines(LogPath)[0]);
    }
}
