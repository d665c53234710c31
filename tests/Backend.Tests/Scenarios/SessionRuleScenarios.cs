/*
 * Checks the rules for failed logins, for changes that need a recent password login, and for
 * replacing a session. Requests go out one after another, and where time matters a TestClock is
 * moved past or just short of a limit. Throttle sets small limits on which the times in the tests
 * are built. Failures are counted both per account and per client address, so a test that aims at
 * one of the counts keeps the other low. ForwardedAddressScenarios then checks which address is
 * counted when a request carries X-Forwarded-For.
 */
using System.Net;
using Backend.Tests.Support;
using Dapper;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    /// <summary>
    /// With these limits two failures are free, the third brings a 10 s delay, later delays grow to
    /// at most 60 s, and the fifth failure locks for 15 minutes. The clock steps in the tests using
    /// it rely on these numbers and must change with them.
    /// </summary>
    private static void Throttle(BackendOptions o)
    {
        o.LoginThrottle.FreeFailures = 2;
        o.LoginThrottle.DelaySeconds = 10;
        o.LoginThrottle.MaxDelaySeconds = 60;
        o.LoginThrottle.LockFailures = 5;
        o.LoginThrottle.LockMinutes = 15;
    }

    [SkippableFact]
    public async Task Failed_logins_of_an_account_make_it_wait_longer_and_then_lock_it_and_good_logins_are_not_slowed()
    {
        var clock = new TestClock();
        await using var b = await StartAsync(Throttle, clock);
        await RegisterAsync(b, "ana@x.com", "pw");
        await LoginAsync(b, "ana@x.com", "wrong");
        // A refused login has the id "null", whether the password was wrong or the account is
        // waiting, so false covers both.
        async Task<bool> LogsIn(string password = "pw") => ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", password))["id"] != "null";

        Assert.False(await LogsIn("wrong2"));
        Assert.True(await LogsIn()); // two failures are free; a good login clears them
        for (var i = 0; i < 3; i++) Assert.False(await LogsIn("wrong"));
        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"]); // third failure: the right password waits too
        // One second past the 10 s delay of the third failure.
        clock.Advance(TimeSpan.FromSeconds(11));
        Assert.True(await LogsIn());

        for (var i = 0; i < 5; i++)
        {
            Assert.False(await LogsIn("wrong"));
            clock.Advance(TimeSpan.FromSeconds(41)); // past each delay (10, 20, 40 s)
        }
        Assert.False(await LogsIn()); // fifth failure locks the account
        // The loop has already used 41 s of the lock, so this makes 14 min 41 s of the 15 minutes,
        // and the step after it 16 min 41 s.
        clock.Advance(TimeSpan.FromMinutes(14));
        Assert.False(await LogsIn());
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True(await LogsIn());
    }

    [SkippableFact]
    public async Task Failures_are_forgotten_once_the_lock_time_has_passed_since_the_last_one()
    {
        var clock = new TestClock();
        await using var b = await StartAsync(Throttle, clock);
        await RegisterAsync(b, "ana@x.com", "pw");
        // Four failures, one short of the lock.
        for (var i = 0; i < 4; i++)
        {
            await LoginAsync(b, "ana@x.com", "wrong");
            clock.Advance(TimeSpan.FromSeconds(41)); // past each delay
        }
        // The last failure is now 16 min 41 s old, past the 15 minutes. Had the old count
        // survived, the next failure would be the fifth and the right password after it would be
        // refused.
        clock.Advance(TimeSpan.FromMinutes(16));

        await LoginAsync(b, "ana@x.com", "wrong"); // the first of a new count, not the fifth of the old one
        Assert.NotEqual("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"]);
    }

    [SkippableFact]
    public async Task Guessing_many_accounts_from_one_address_slows_that_address_only()
    {
        var clock = new TestClock();
        // The factor multiplies the limits for an address: 2 x 2 = 4 failures are free, and the
        // ten guesses below go past that.
        await using var b = await StartAsync(o => { Throttle(o); o.LoginThrottle.ClientFactor = 2; }, clock);
        await RegisterAsync(b, "ana@x.com", "pw");
        for (var i = 0; i < 10; i++) await LoginAsync(b, $"guess{i}@x.com", "pw"); // one failure per account, ten from the address

        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"]);
        // The same account and password at the same moment, only from another address. Its success
        // shows that the refusal above came from the address's count and not from the account's.
        var elsewhere = b.NewClient(from: IPAddress.Parse("127.0.0.2"));
        Assert.NotEqual("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw", elsewhere))["id"]);
    }

    [SkippableFact]
    public async Task A_password_or_email_change_needs_a_recent_password_login_in_that_session()
    {
        var clock = new TestClock();
        await using var b = await StartAsync(o => o.RecentLoginMinutes = 10, clock);
        await RegisterAsync(b, "ana@x.com", "pw");
        var id = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"];
        clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(id, ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", null))["id"]); // an auto-login does not renew it

        // The profile form sends every field: an unchanged e-mail and an empty password change nothing secret.
        Assert.Equal("success", await b.CallAsync("users", "update", Command(("nome", "Ana"), ("email", "ana@x.com"), ("password", ""), ("city", "Rio"), ("user_id", id))));
        // The two secret fields are tried one at a time, a new password with the same e-mail and
        // then a new e-mail with an empty password, so each must be refused by itself.
        Assert.Equal("error", await b.CallAsync("users", "update", Command(("email", "ana@x.com"), ("password", "new"), ("user_id", id))));
        Assert.Equal("error", await b.CallAsync("users", "update", Command(("email", "nova@x.com"), ("password", ""), ("user_id", id))));
        // The old e-mail and password still work, so the refused updates changed nothing. This
        // login also counts as the recent one that lets the update below through.
        Assert.NotEqual("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"]);

        Assert.Equal("success", await b.CallAsync("users", "update", Command(("email", "nova@x.com"), ("password", "new"), ("user_id", id))));
        Assert.NotEqual("null", ClientReplyParser.Single(await LoginAsync(b, "nova@x.com", "new"))["id"]);
    }

    [SkippableFact]
    public async Task A_password_login_whose_new_session_cannot_be_stored_keeps_the_old_session()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw");
        await LoginAsync(b, "ana@x.com", "pw");
        var db = Storage.Database.FromOptions(b.Options);
        // From here on the database refuses any new session row. The trigger is added after the
        // first login, whose session must already be stored; SQLite can raise the error in the
        // trigger itself, while PostgreSQL needs a function for it.
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync(db.Kind == Storage.DatabaseKind.Sqlite
                ? "CREATE TRIGGER refuse_sessions BEFORE INSERT ON sessions BEGIN SELECT RAISE(ABORT, 'refused'); END"
                : "CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'refused'; END $$; " +
                  "CREATE TRIGGER refuse_sessions BEFORE INSERT ON sessions FOR EACH ROW EXECUTE FUNCTION refuse()");

        using (var lost = await b.GetAsync("users.php?action=login&email=ana@x.com&password=pw"))
            Assert.False(lost.IsSuccessStatusCode); // the reply the device never sees

        // The auto-login uses the session from before the failed login. It would be gone if the
        // server had removed it for good before the new one was stored.
        Assert.Equal("ana@x.com", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", null))["email"]);
    }
}

/// <summary>
/// Starts TestBackend directly with its own tight limits, and runs the same steps with and without
/// the proxy being trusted.
/// </summary>
public sealed class ForwardedAddressScenarios
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_login_limit_counts_the_forwarded_client_only_behind_a_trusted_proxy(bool trusted)
    {
        await using var b = await TestBackend.StartAsync(configure: o =>
        {
            // With a factor of 1 an address has the same limits as an account: one free failure
            // and a lock count of two.
            o.LoginThrottle.FreeFailures = 1;
            o.LoginThrottle.LockFailures = 2;
            o.LoginThrottle.ClientFactor = 1;
            if (trusted) o.TrustedProxies = "127.0.0.1";
        }, clock: new TestClock());
        await b.CallAsync("users", "insert", Command(("nome", "Ana"), ("email", "ana@x.com"), ("password", "pw")));
        // The requests come from the same client, so only the X-Forwarded-For value can tell one
        // caller from another. Returns the id, which is "null" for a refused login.
        async Task<string> LoginFrom(string client, string email, string password)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, b.Url($"users.php?action=login&email={email}&password={password}"));
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await b.Client.SendAsync(request);
            return ClientReplyParser.Single(await response.Content.ReadAsStringAsync())["id"];
        }
        // The guesses name other accounts, so ana's own count stays at zero and a refusal of her
        // right password can only come from the address.
        for (var i = 0; i < 3; i++) await LoginFrom("10.0.0.1", $"guess{i}@x.com", "pw"); // locks whoever they are counted against

        Assert.Equal("null", await LoginFrom("10.0.0.1", "ana@x.com", "pw"));
        // Trusted: another client behind the proxy is not locked out; untrusted: the header is ignored, the address is the proxy's.
        Assert.Equal(trusted, await LoginFrom("10.0.0.2", "ana@x.com", "pw") != "null");
    }
}
