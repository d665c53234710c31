/*
 * Exercises the login throttle and session handling when requests arrive together, and the waits
 * the throttle imposes. The racing tests queue their requests behind one Barrier, on clients
 * already connected by ConnectedClientAsync, then open it and judge the replies. The last two
 * tests send logins one by one and move a TestClock instead, so that waits of minutes pass at
 * once. A refused password login is recognised throughout by the text "null" in the reply's id.
 */
using Backend.Tests.Support;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>Logins sent at the same moment as a password change or as each other, released by one barrier.</summary>
public abstract partial class BackendScenarios
{
    /// <summary>Starts every request when the barrier opens, on connections opened beforehand, so they reach the server together.</summary>
    private sealed class Barrier
    {
        /// <summary>
        /// Without this option, SetResult could run the waiting sends one after another inside
        /// Open, on the caller's thread, and they would not start together.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Calling this only queues the request: it returns a pending task at the first await, and
        /// send is not invoked until Open. The caller must keep the task and await it later to get
        /// the reply.
        /// </summary>
        public async Task<T> After<T>(Func<Task<T>> send)
        {
            await _open.Task;
            return await send();
        }

        /// <summary>
        /// SetResult throws if called a second time, so a barrier serves a single release; the
        /// trials below make a new one on each pass.
        /// </summary>
        public void Open() => _open.SetResult();
    }

    /// <summary>
    /// The health request opens a connection that the client can reuse, so connection set-up does
    /// not spread out the requests the barrier releases.
    /// </summary>
    private static async Task<HttpClient> ConnectedClientAsync(TestBackend b)
    {
        var client = b.NewClient();
        using var warm = await client.GetAsync(new Uri(b.Server.BaseAddress, "health/live"));
        return client;
    }

    /// <summary>
    /// Either order of the two requests is acceptable: the login may be refused, or it may win a
    /// session that the password change then ends. What must not happen is a session that outlives
    /// the change.
    /// </summary>
    [SkippableFact]
    public async Task A_login_with_the_old_password_racing_its_change_never_leaves_a_live_session()
    {
        // No throttle in the way: the thief's refused logins would otherwise lock the account half-way.
        await using var b = await StartAsync(o => { o.LoginThrottle.FreeFailures = 1000; o.LoginThrottle.LockFailures = 2000; });
        await RegisterAsync(b, "ana@x.com", "pw0");
        var phone = b.NewClient();
        var id = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw0", phone))["id"];
        const int trials = 40;
        int sessions = 0, alive = 0;
        for (var i = 1; i <= trials; i++)
        {
            // A new client per trial carries no cookie from an earlier one, so the later
            // auto-login can only use a session won in this trial.
            var thief = await ConnectedClientAsync(b);
            var barrier = new Barrier();
            // Trial 1 logs in with pw0 while the phone changes it to pw1, trial 2 uses pw1 against
            // pw2, and so on. Each trial depends on the change before it having succeeded.
            var login = barrier.After(() => LoginAsync(b, "ana@x.com", $"pw{i - 1}", thief));
            var change = barrier.After(() => b.CallAsync("users", "update", Command(("password", $"pw{i}"), ("user_id", id)), phone));
            barrier.Open();

            Assert.Equal("success", await change);
            if (ClientReplyParser.Single(await login)["id"] == "null") continue;
            // Passing a null password makes this an auto-login by cookie alone, and "error" is the
            // reply when the session is gone.
            sessions++;
            // The session is only harmless if the change ended it: an auto-login with it must fail.
            if (await LoginAsync(b, "ana@x.com", null, thief) != "error") alive++;
        }
        Output.WriteLine($"{trials} trials: {sessions} logins with the old password got a session, {alive} of them still alive after the change");
        Assert.Equal(0, alive);
    }

    /// <summary>
    /// The lock has to hold when many password checks are under way at once, not only when failures
    /// come one by one.
    /// </summary>
    [SkippableFact]
    public async Task Guesses_released_together_on_many_connections_check_no_more_passwords_than_the_lock_allows()
    {
        const int guesses = 400, connections = 80;
        await using var b = await StartAsync(o =>
        {
            o.LoginThrottle.FreeFailures = 5;
            o.LoginThrottle.DelaySeconds = 0; // no delays: only the lock stops them
            o.LoginThrottle.MaxDelaySeconds = 0;
            o.LoginThrottle.LockFailures = 20;
        }, new TestClock());
        await RegisterAsync(b, "ana@x.com", "right");
        var clients = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => ConnectedClientAsync(b)));
        var barrier = new Barrier();
        // The remainder spreads 400 guesses over 80 clients, five each: guesses 0, 80, 160, 240
        // and 320 share client 0.
        var sent = Enumerable.Range(0, guesses).Select(i => barrier.After(() => LoginAsync(b, "ana@x.com", $"guess{i}", clients[i % connections]))).ToList();
        barrier.Open();
        var replies = await Task.WhenAll(sent);

        Assert.All(replies, r => Assert.Equal("null", ClientReplyParser.Single(r)["id"]));
        // Replies alone can't tell a checked password from a throttled one, as both have a null
        // id, so the checks are counted from the log.
        var checkedPasswords = b.Logs.Lines.Count(l => l.Contains("Failed login for", StringComparison.Ordinal));
        var right = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "right"));
        Output.WriteLine($"{guesses} guesses on {connections} connections: {checkedPasswords} passwords checked (lock at 20); right password afterwards: id {right["id"]}");
        Assert.InRange(checkedPasswords, 1, 20);
        // The right password is refused too, which shows that the account really was locked. The
        // test never advances its clock, so the lock is not waited out.
        Assert.Equal("null", right["id"]);
    }

    [SkippableFact]
    public async Task Right_logins_sent_at_once_from_one_address_for_many_accounts_are_all_let_in()
    {
        // More users behind one address (a school, an office) than the address's free failures, all logging in together.
        var rules = new BackendOptions().LoginThrottle;
        // Derived from the default rules so the test follows them if they change: a limit of 5 and
        // a factor of 10 would give 5 * 10 + 20 = 70 users.
        var users = rules.FreeFailures * rules.ClientFactor + 20;
        await using var b = await StartAsync(clock: new TestClock());
        for (var i = 0; i < users; i++)
        {
            await RegisterAsync(b, $"aluno{i}@x.com", "certa");
        }
        var clients = await Task.WhenAll(Enumerable.Range(0, users).Select(_ => ConnectedClientAsync(b)));
        var barrier = new Barrier();
        var sent = Enumerable.Range(0, users).Select(i => barrier.After(() => LoginAsync(b, $"aluno{i}@x.com", "certa", clients[i]))).ToList();
        barrier.Open();
        var refused = (await Task.WhenAll(sent)).Count(r => ClientReplyParser.Single(r)["id"] == "null");

        Output.WriteLine($"{users} right logins at once from one address: {refused} refused");
        Assert.Equal(0, refused);
    }

    /// <summary>
    /// Each guess names a different account, so the failures add up for the address and not for
    /// ana's account.
    /// </summary>
    [SkippableFact]
    public async Task Bad_logins_from_one_address_only_slow_it_and_never_lock_out_the_right_passwords_behind_it()
    {
        var clock = new TestClock();
        await using var b = await StartAsync(clock: clock);
        var rules = b.Options.LoginThrottle;
        var pastLongestDelay = TimeSpan.FromSeconds(rules.MaxDelaySeconds + 1);
        await RegisterAsync(b, "ana@x.com", "pw");
        var lockCount = rules.LockFailures * rules.ClientFactor; // what locked an address before
        for (var i = 0; i < lockCount; i++)
        {
            Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, $"guess{i}@x.com", "pw"))["id"]);
            // The clock stays put after the last guess, so its delay is still in force when the
            // right password is tried next.
            if (i < lockCount - 1) clock.Advance(pastLongestDelay);
        }

        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"]); // slowed
        clock.Advance(pastLongestDelay);
        Assert.NotEqual("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"]);
    }

    [SkippableFact]
    public async Task A_throttled_login_says_so_and_in_how_many_minutes_to_try_again()
    {
        var clock = new TestClock();
        await using var b = await StartAsync(Throttle, clock); // delays of 10 s from the third failure, locked at the fifth for 15 min
        await RegisterAsync(b, "ana@x.com", "pw");
        string Error(string reply) => ClientReplyParser.Single(reply)["error"];

        Assert.Equal("Usuário ou senha inválidos", Error(await LoginAsync(b, "ana@x.com", "wrong")));
        await LoginAsync(b, "ana@x.com", "wrong");
        await LoginAsync(b, "ana@x.com", "wrong");
        Assert.Equal("Muitas tentativas. Tente novamente em 1 minuto.", Error(await LoginAsync(b, "ana@x.com", "pw")));
        // The third failure began a delay, and a minute outlasts it, so these two guesses are
        // checked and become the fourth and fifth failures. The fifth sets the lock.
        for (var i = 0; i < 2; i++)
        {
            clock.Advance(TimeSpan.FromMinutes(1));
            await LoginAsync(b, "ana@x.com", "wrong");
        }
        Assert.Equal("Muitas tentativas. Tente novamente em 15 minutos.", Error(await LoginAsync(b, "ana@x.com", "pw")));
        clock.Advance(TimeSpan.FromSeconds(10 * 60 + 1));
        // After 10 min 1 s of a 15 min lock, 4 min 59 s remain, and the message rounds up to 5.
        // The 10 s delay above is likewise given as 1 minute.
        Assert.Equal("Muitas tentativas. Tente novamente em 5 minutos.", Error(await LoginAsync(b, "ana@x.com", "pw")));
    }
}
