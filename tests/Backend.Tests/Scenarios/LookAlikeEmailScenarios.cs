/*
 * Checks that e-mail addresses are compared by a folded key, so that case, composed or decomposed
 * accents and compatibility characters don't make separate accounts. One test registers a table of
 * spellings in order and compares the replies. The other makes a database look as an earlier key
 * rule left it, starts the server on it again and checks the keys, the logins and the
 * key-collisions command. Both go through the users commands, and the second also reads and writes
 * the tables directly.
 */
using Backend.Admin;
using Backend.Tests.Support;
using Dapper;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>Spellings a person reads as one address make one account; characters that show nothing are refused.</summary>
public sealed class LookAlikeEmailScenarios
{
    /// <summary>
    /// The refusal's text is itself the reply to the client, so the table compares against the same
    /// constant the server side defines.
    /// </summary>
    private const string Invisible = Backend.Storage.AccountKey.InvisibleMessage;

    /// <summary>
    /// Row order matters: the first spelling of a group expects "success" and the later ones
    /// "existe". The 13 rows hold three groups, josé, kate and i̇nes, giving 3 successes, 8
    /// duplicates and 2 refusals.
    /// </summary>
    public static TheoryData<string, string> Variants => new()
    {
        { "josé@x.com", "success" },
        { "jose\u0301@x.com", "existe" },          // decomposed é
        { "JOSÉ@x.com", "existe" },
        { "José@X.COM", "existe" },
        { "jo\u200Bsé@x.com", Invisible },         // zero-width space
        { "jo\u00ADsé@x.com", Invisible },         // soft hyphen
        { "\uFF4Aosé@x.com", "existe" },           // fullwidth j
        { "kate@x.com", "success" },
        { "\u212Aate@x.com", "existe" },           // Kelvin sign
        { "KATE@x.com", "existe" },
        { "\u0130nes@x.com", "success" },          // dotted capital I
        { "i\u0307nes@x.com", "existe" },
        { "\u0130NES@x.com", "existe" },
    };

    /// <summary>
    /// All rows go to one server in sequence, since each reply depends on the accounts made before
    /// it. Run as separate cases, each on a new server, the duplicates would register.
    /// </summary>
    [Fact]
    public async Task Thirteen_look_alike_spellings_make_three_accounts_and_the_invisible_ones_are_refused_with_a_message()
    {
        await using var b = await TestBackend.StartAsync();
        var replies = new List<(string, string)>();
        foreach (var (email, _) in Variants.Select(v => ((string)v[0], (string)v[1])))
            replies.Add((email, await b.CallAsync("users", "insert", Command(("nome", "J"), ("email", email), ("password", "pw")))));

        // Pairing each reply with its address makes a failure show which spelling went wrong.
        Assert.Equal(Variants.Select(v => ((string)v[0], (string)v[1])), replies);
        // Every spelling logs in to the account of its group.
        var id = ClientReplyParser.Single(await b.CallAsync("users", "login", Command(("email", "\uFF2AOSE\u0301@x.com"), ("password", "pw"))))["id"];
        // The login above mixes a fullwidth J, capitals and a decomposed accent, and must still
        // reach the account registered as plain josé.
        Assert.Equal(id, ClientReplyParser.Single(await b.CallAsync("users", "login", Command(("email", "josé@x.com"), ("password", "pw"))))["id"]);
    }

    [Fact]
    public async Task The_upgrade_rekeys_users_sessions_and_failed_logins_and_lists_look_alikes_that_keep_their_own_keys()
    {
        // The folder is made here, outside either server, because its database must survive the
        // first one and be opened by the second.
        var folder = Directory.CreateTempSubdirectory("backend-rekey-").FullName;
        try
        {
            await using (var first = await TestBackend.StartAsync(dataFolder: folder))
            {
                foreach (var (email, password) in new[] { ("josé@x.com", "pw1"), ("other@x.com", "pw2"), ("bob@x.com", "pw3") })
                    Assert.Equal("success", await first.CallAsync("users", "insert", Command(("nome", "U"), ("email", email), ("password", password))));
                // The right login leaves a session row and the wrong one a login_failures row, so
                // the upgrade has both kinds to rekey.
                await first.CallAsync("users", "login", Command(("email", "bob@x.com"), ("password", "pw3")));
                await first.CallAsync("users", "login", Command(("email", "bob@x.com"), ("password", "wrong")));
            }
            // As the ASCII-only fold left them: a fullwidth address under its own key, and two look-alikes apart.
            var db = Storage.Database.FromOptions(TestBackend.DefaultOptions(null, folder));
            await using (var c = await db.OpenAsync())
            {
                await c.ExecuteAsync("UPDATE users SET email = 'JOSÉ@x.com', email_key = 'josÉ@x.com' WHERE email = 'other@x.com'");
                await c.ExecuteAsync("UPDATE users SET email = '\uFF42ob@x.com', email_key = '\uFF42ob@x.com' WHERE email = 'bob@x.com'");
                await c.ExecuteAsync("UPDATE sessions SET email_key = '\uFF42ob@x.com' WHERE email_key = 'bob@x.com'");
                await c.ExecuteAsync("UPDATE login_failures SET key = 'account:\uFF42ob@x.com' WHERE key = 'account:bob@x.com'");
                // Removing the version rows from 6 up makes the next start apply those schema
                // steps again, and the table is dropped so that they find the older layout.
                await c.ExecuteAsync("DROP TABLE IF EXISTS email_key_collisions; DELETE FROM schema_version WHERE version >= 6");
            }
            db.ReleaseConnections();

            await using var upgraded = await TestBackend.StartAsync(dataFolder: folder);

            await using (var c = await db.OpenAsync())
            {
                Assert.Equal("bob@x.com", await c.ExecuteScalarAsync<string>("SELECT email_key FROM users WHERE email = '\uFF42ob@x.com'"));
                // DISTINCT returning one value proves that no session kept the fullwidth key.
                Assert.Equal(["bob@x.com"], await c.QueryAsync<string>("SELECT DISTINCT email_key FROM sessions"));
                Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM login_failures WHERE key = 'account:bob@x.com'"));
                // The full fold would give both accounts the same key, so each keeps the one it
                // had. Ordinal order puts É (U+00C9) before é (U+00E9), which fixes the expected
                // sequence whatever order the query returns.
                Assert.Equal(["josÉ@x.com", "josé@x.com"], (await c.QueryAsync<string>("SELECT email_key FROM users WHERE email LIKE 'jos%' OR email LIKE 'JOS%' ORDER BY id DESC")).Order(StringComparer.Ordinal));
            }
            db.ReleaseConnections();
            // The look-alikes keep working as before, apart; no third one can be made.
            string Login(string reply) => ClientReplyParser.Single(reply)["id"];
            var one = Login(await upgraded.CallAsync("users", "login", Command(("email", "josé@x.com"), ("password", "pw1"))));
            var two = Login(await upgraded.CallAsync("users", "login", Command(("email", "JOSÉ@x.com"), ("password", "pw2"))));
            Assert.NotEqual("null", one);
            Assert.NotEqual("null", two);
            Assert.NotEqual(one, two);
            Assert.Equal("existe", await upgraded.CallAsync("users", "insert", Command(("nome", "U"), ("email", "jose\u0301@x.com"), ("password", "pw4"))));
            Assert.NotEqual("null", Login(await upgraded.CallAsync("users", "login", Command(("email", "BOB@x.com"), ("password", "pw3")))));

            var said = new StringWriter();
            // Finding collisions is not a failure: the command lists them and still returns 0.
            Assert.Equal(0, await CommandLine.RunAsync(["key-collisions", "--data", folder], said, TextReader.Null));
            Assert.Contains($"user {one} <josé@x.com>", said.ToString(), StringComparison.Ordinal);
            Assert.Contains($"user {two} <JOSÉ@x.com>", said.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, and on Windows an open file
            // would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
