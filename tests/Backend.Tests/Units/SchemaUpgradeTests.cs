/*
 * Takes a data folder back to schema version 1 by hand and checks that the next start upgrades it
 * without locking anyone out. A first backend creates the account, direct SQL then rewrites the
 * key and removes what later versions added, and a second backend opens the result. Each step must
 * let go of the database before the next one begins.
 */
using Backend.Tests.Support;
using Dapper;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Units;

public sealed class SchemaUpgradeTests
{
    [Fact]
    public async Task An_account_whose_email_key_was_written_with_the_old_full_fold_still_logs_in_after_the_upgrade()
    {
        var folder = Directory.CreateTempSubdirectory("backend-upgrade-").FullName;
        try
        {
            await using (var first = await TestBackend.StartAsync(dataFolder: folder))
                await first.CallAsync("users", "insert", Command(("nome", "Élodie"), ("email", "ÉLODIE@x.com"), ("password", "pw")));
            // As the previous version left it: the key folded with the full Unicode rules, schema at version 1.
            var db = Storage.Database.FromOptions(TestBackend.DefaultOptions(null, folder));
            await using (var c = await db.OpenAsync())
            {
                await c.ExecuteAsync("UPDATE users SET email_key = @old", new { old = "ÉLODIE@x.com".ToLowerInvariant() });
                // The version rows and the objects added since go together, so the second start
                // finds a consistent version 1 schema and has to build the rest itself.
                await c.ExecuteAsync("DROP TABLE login_failures; DROP TABLE health_probe; ALTER TABLE users DROP COLUMN credential_generation; ALTER TABLE vr_videos DROP COLUMN stereo; DELETE FROM schema_version WHERE version > 1");
            }
            db.ReleaseConnections();

            await using var upgraded = await TestBackend.StartAsync(dataFolder: folder);

            Assert.NotEqual("null", ClientReplyParser.Single(await upgraded.CallAsync("users", "login", Command(("email", "ÉLODIE@x.com"), ("password", "pw"))))["id"]);
            Assert.NotEqual("null", ClientReplyParser.Single(await upgraded.CallAsync("users", "login", Command(("email", "Élodie@X.COM"), ("password", "pw"))))["id"]);
            // 360 videos listed before eyes were told apart are single pictures.
            Assert.All(System.Text.Json.JsonSerializer.Deserialize<List<Dictionary<string, string>>>(await upgraded.Client.GetStringAsync(upgraded.Url("vrvideos.php?action=get")))!,
                e => Assert.Equal("mono", e["stereo"]));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
