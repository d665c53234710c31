using Backend.Logging;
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
                for (var i = 0; i < 1000; i++) log.LogInformation("GET /x?email={Email} #{I}", "a\nforged\u001b", i);
            }

            var files = Directory.GetFiles(Path.Combine(folder, "logs")).Order().ToList();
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
}
