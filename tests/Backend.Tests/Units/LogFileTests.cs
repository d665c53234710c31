/*
 * Checks the rotating log file from the outside, by logging through the escaping wrapper and
 * reading what is on disk. One test writes far more than the files may hold and looks at their
 * names, sizes and text. The other fills a small mounted disk and follows the lines that could not
 * be written. Both dispose the provider before reading, so the last lines are in the file.
 */
using Backend.Logging;
using Backend.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Units;

public sealed class LogFileTests
{
    [Fact]
    public void The_service_log_rotates_at_its_size_keeping_the_set_count_of_files_one_escaped_line_per_message()
    {
        var folder = Directory.CreateTempSubdirectory("backend-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "logs", "backend.log");
            using (var provider = new EscapingLoggerProvider(new RotatingFileLoggerProvider(path, maxBytes: 4096, keep: 3)))
            {
                var log = provider.CreateLogger("Backend.Requests");
                // Each message is at least 29 bytes once escaped, so 1000 of them need over 29,000
                // bytes while four files of 4096 hold 16,384. The oldest lines therefore have to
                // go. The line feed and escape character in the value test that one message cannot
                // become two lines.
                for (var i = 0; i < 1000; i++) log.LogInformation("GET /x?email={Email} #{I}", "a\nforged\u001b", i);
            }

            var files = Directory.GetFiles(Path.Combine(folder, "logs")).Order().ToList();
            // The keep count of 3 covers the numbered files only; the current file comes on top,
            // which makes four.
            Assert.Equal([path, path + ".1", path + ".2", path + ".3"], files);
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
            var last = File.ReadAllLines(path);
            Assert.All(last, l => Assert.Contains("GET /x?email=a\\nforged\\x1B #", l));
            Assert.EndsWith("#999", last[^1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void On_a_full_disk_lines_are_dropped_without_an_error_said_once_on_the_console_and_counted_in_the_file_once_it_has_room()
    {
        var folder = Directory.CreateTempSubdirectory("backend-log-full-").FullName;
        try
        {
            using var disk = SmallDisk.Mount(Path.Combine(folder, "logs"), "64k");
            var path = Path.Combine(disk.Folder, "backend.log");
            var console = new StringWriter();
            // The size limit of 1 MiB is far above the 64k disk, so the disk fills before a
            // rotation could make room.
            var file = new RotatingFileLoggerProvider(path, maxBytes: 1 << 20, keep: 1, console);
            using (var provider = new EscapingLoggerProvider(file))
            {
                var log = provider.CreateLogger("Backend.Requests");
                log.LogInformation("before the disk filled");
                // Puts the first line on disk while there is still space; left in a buffer, it
                // could end up among the dropped ones.
                file.Flush();
                disk.Fill();
                for (var i = 0; i < 300; i++) log.LogInformation("GET /x #{I} {Padding}", i, new string('x', 200));
                file.Flush();
                Assert.InRange(file.DroppedLines, 1, 300);
                disk.Free();
                log.LogInformation("after the disk had room again");
            }

            // Up to 300 lines are lost, yet the console gets a single line about it.
            Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var text = File.ReadAllText(path);
            Assert.Contains("before the disk filled", text);
            Assert.Contains($"{file.DroppedLines} log lines were dropped", text);
            Assert.EndsWith("after the disk had room again\n", text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
