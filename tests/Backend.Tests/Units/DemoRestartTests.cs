/*
 * Starts a backend twice on one data folder, deletes one demo clip in between, and checks that the
 * second start fills only that gap. The folder on disk is all the two runs share, so the first
 * backend is disposed before its files are listed. That listing is then the measure for what the
 * second run left alone.
 */
using Backend.Tests.Support;

namespace Backend.Tests.Units;

public sealed class DemoRestartTests
{
    [Fact]
    public async Task A_later_start_on_the_same_folder_keeps_what_is_there_and_makes_only_what_is_missing()
    {
        var folder = Directory.CreateTempSubdirectory("backend-restart-").FullName;
        try
        {
            await using (var first = await TestBackend.StartAsync(dataFolder: folder, configure: o => o.Demo.ClientPassword = "pw-1"))
                Assert.Contains(first.Logs.Lines, l => l.Contains("Demo content created"));
            var content = Path.Combine(folder, "content");
            // Maps each full path to its last write time, so a file that the second start rewrites
            // shows up even if its content is the same.
            var files = Directory.GetFiles(content, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
            var removed = Path.Combine(content, "videos", "marca_centro0consultor.mp4");
            File.Delete(removed);

            await using var again = await TestBackend.StartAsync(dataFolder: folder, configure: o => o.Demo.ClientPassword = "pw-2");

            Assert.DoesNotContain(again.Logs.Lines, l => l.Contains("Demo content created") || l.Contains("Demo user"));
            Assert.Contains(again.Logs.Lines, l => l.Contains("Made 1 demo clips"));
            Assert.True(File.Exists(removed));
            // The deleted clip is left out because it is made anew and so has a later write time.
            Assert.All(files.Where(f => f.Key != removed), f => Assert.Equal(f.Value, File.GetLastWriteTimeUtc(f.Key)));
            Assert.Equal(3, ClientReplyParser.List(await again.CallAsync("dataset", "get")).Count);
            Assert.Equal(3, ClientReplyParser.List(await again.CallAsync("areas", "get")).Count);
            // The demo user keeps the password it was made with; a changed setting does not reset an account.
            var login = ClientReplyParser.Single(await again.CallAsync("users", "login", "email=cliente@demo.app360&password=pw-1"));
            Assert.Equal("cliente", login["type"]);
        }
        finally
        {
            // Pooled connections can keep the database file open after the backends are disposed,
            // and an open file cannot be deleted on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
