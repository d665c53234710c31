/*
 * Lets two devices of one user send different updates at once, 25 times over, and reads the user's
 * row straight from the database to see that neither undid the other. The password change must
 * succeed in each round. The city change may be refused, because the new password ends the
 * tablet's session, so the city is checked only when its reply was success.
 */
using Backend.Security;
using Backend.Tests.Support;
using Dapper;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    [SkippableFact]
    public async Task Two_devices_changing_the_password_and_the_city_at_once_both_keep_what_was_answered_success()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw0");
        var phone = b.NewClient();
        var id = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw0", phone))["id"];
        var db = Storage.Database.FromOptions(b.Options);
        var bothAnswered = 0;
        const int tries = 25;
        for (var i = 1; i <= tries; i++)
        {
            var tablet = b.NewClient(); // the new password ends the tablet's session, so it logs in again each time
            await LoginAsync(b, "ana@x.com", $"pw{i - 1}", tablet);
            // Both calls are started before either is awaited, which is what makes them overlap.
            var password = b.CallAsync("users", "update", Command(("password", $"pw{i}"), ("user_id", id)), phone);
            var city = b.CallAsync("users", "update", Command(("city", $"Cidade {i}"), ("user_id", id)), tablet);
            var (passwordReply, cityReply) = (await password, await city);

            Assert.Equal("success", passwordReply);
            await using var c = await db.OpenAsync();
            var row = await c.QuerySingleAsync<(string City, string Hash)>("SELECT city, password_hash FROM users WHERE id = @id", new { id = long.Parse(id) });
            // A city update that wrote back a row read before the password change would restore
            // the old hash, and this check would catch it.
            Assert.True(PasswordHasher.Verify($"pw{i}", row.Hash), $"try {i}: the new password answered success was reverted");
            if (cityReply == "success")
            {
                bothAnswered++;
                Assert.Equal($"Cidade {i}", row.City);
            }
        }
        // If the city change had lost in each round, the two writes would never have been compared
        // and the test would prove nothing.
        Assert.True(bothAnswered > 0, "no try had both changes answered success");
    }
}
