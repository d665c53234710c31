/*
 * Runs three backend instances on one PostgreSQL database and one S3 bucket, reached through a
 * round-robin proxy. ClusterServers starts the two servers once for the collection, and StartAsync
 * gives each test a new database and bucket, its instances, the proxy and a client. One test
 * checks that data, sessions and content are common to the instances; the other stops an instance
 * while writes are under way. Both end in DisposeAsync, which takes down what StartAsync built but
 * leaves the shared servers to the fixture.
 */
using System.Net;
using Backend.Tests.Support;
using Dapper;
using Xunit.Abstractions;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>A PostgreSQL cluster and an S3 server of their own for the several-instance scenarios.</summary>
public sealed class ClusterServers : IAsyncLifetime
{
    public PostgresServer Postgres { get; } = new();
    public S3Server S3 { get; } = new();

    /// <summary>
    /// The first reason found, or null when both servers can be used; StartAsync turns a reason
    /// into a skipped test.
    /// </summary>
    public string? Unavailable => Postgres.Unavailable ?? S3.Unavailable;

    /// <summary>
    /// The two do not depend on each other, so they start side by side.
    /// </summary>
    public async Task InitializeAsync() => await Task.WhenAll(Postgres.StartAsync(), S3.InitializeAsync());

    public async Task DisposeAsync()
    {
        await S3.DisposeAsync();
        await Postgres.DisposeAsync();
    }
}

/// <summary>
/// xUnit creates one ClusterServers for the classes that carry this collection name and does not
/// run tests of one collection in parallel.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterServers>
{
    public const string Name = "cluster";
}

/// <summary>Three instances on one database and one bucket behind a round-robin proxy.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterScenarios(ClusterServers servers, ITestOutputHelper output)
{
    /// <summary>
    /// Needs the fixture to be initialised. The caller owns the instances, proxy and client it
    /// returns and must hand them to DisposeAsync.
    /// </summary>
    private async Task<(TestBackend[] Instances, RoundRobinProxy Proxy, HttpClient Client, string Connection, ContentFilesOptions Bucket)> StartAsync()
    {
        // This has to come before the servers are used: Skip.If throws, and SkippableFact reports
        // that as a skip instead of a failure.
        Skip.If(servers.Unavailable is not null, servers.Unavailable);
        output.WriteLine("PostgreSQL cluster and S3 server of their own");
        var cs = await servers.Postgres.NewDatabaseAsync();
        var bucket = await servers.S3.NewBucketAsync();
        // Started together on an empty database and an empty bucket.
        var instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestBackend.StartAsync(cs, o =>
        {
            // Port 0 lets the system pick a free port for each instance, so three can run on one
            // machine; the proxy learns the real ones from BaseAddress below.
            o.Urls = "http://127.0.0.1:0"; // behind the proxy, which speaks HTTPS to the clients
            o.ContentFiles = bucket;
            o.TrustedProxies = "127.0.0.1";
        })));
        var proxy = await RoundRobinProxy.StartAsync(instances.Select(i => i.Server.BaseAddress));
        // The cookie jar lets a session opened through one instance go along with a request that
        // reaches another.
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer() };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, proxy.CertificateSha256);
        return (instances, proxy, new HttpClient(handler), cs, bucket);
    }

    /// <summary>
    /// Goes from the outside in: the client first, then the proxy, then the instances it forwards
    /// to, so nothing is still sending to a server that has gone.
    /// </summary>
    private static async Task DisposeAsync(TestBackend[] instances, RoundRobinProxy proxy, HttpClient client)
    {
        client.Dispose();
        await proxy.DisposeAsync();
        foreach (var i in instances) await i.DisposeAsync();
    }

    /// <summary>
    /// GetStringAsync throws HttpRequestException for a status that is not a success, and
    /// WithRetriesAsync depends on that to recognise gateway errors.
    /// </summary>
    private static async Task<string> CallAsync(RoundRobinProxy proxy, HttpClient client, string script, string action, string command = "") =>
        await client.GetStringAsync(new Uri(Escape(proxy.Address + "apps/app360/" + script + ".php?action=" + action + "&" + command)));

    [SkippableFact]
    public async Task Users_sessions_and_content_are_shared_and_demo_content_is_made_once()
    {
        var (instances, proxy, client, cs, bucket) = await StartAsync();
        try
        {
            Assert.Equal("success", await CallAsync(proxy, client, "users", "insert", Command(("nome", "Ana"), ("email", "ana@x.com"), ("password", "pw&x=1"))));
            var id = ClientReplyParser.Single(await CallAsync(proxy, client, "users", "login", Command(("email", "ana@x.com"), ("password", "pw&x=1"))))["id"];
            Assert.Equal("success", await CallAsync(proxy, client, "users", "update", Command(("city", "Rio"), ("user_id", id))));
            // Every instance knows the session and the change: log in again until each has answered one
            // (the balancer's turn is not ours to count on when instances are slow to say they are ready).
            bool AllServed() => instances.All(i => i.Logs.Lines.Any(l => l.Contains("users.php")));
            // At least 3 logins and at most 30, stopping early once each instance has logged a
            // users.php request; the insert, login and update above count too. These logins send
            // no password, so only a session known to the answering instance can return the
            // record.
            for (var i = 0; i < 3 || (i < 30 && !AllServed()); i++)
                Assert.Equal("Rio", ClientReplyParser.Single(await CallAsync(proxy, client, "users", "login", Command(("email", "ana@x.com"))))["city"]);
            // An instance logs a request once its reply has gone, so the last line may come a moment after the reply.
            SpinWait.SpinUntil(AllServed, TimeSpan.FromSeconds(5));
            // SpinUntil gives up quietly after its five seconds, so this assertion is what fails
            // the test when an instance was never reached.
            Assert.All(instances, i => Assert.Contains(i.Logs.Lines, l => l.Contains("users.php")));

            await using (var c = new Npgsql.NpgsqlConnection(cs))
            {
                // Three instances seeded at the same moment, so a count of 9 here would mean that
                // each had added its own copy.
                Assert.Equal(3, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM datasets"));
                Assert.Equal(3, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM areas"));
                Assert.Equal(3, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM vr_videos"));
                // Four rows for each of the three data sets, 12 in all.
                Assert.Equal(3 * 4, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM videos"));
            }

            // The last argument points the tool at the bucket the instances use; the data folder
            // alone belongs to the first instance's options.
            Assert.Equal(0, await Admin.CommandLine.RunAsync(["dataset", "--name", "marca_nova", "--data", instances[0].Options.DataFolder, "--connection", cs],
                TextWriter.Null, TextReader.Null, CancellationToken.None, o => o.ContentFiles = bucket));
            var expected = await File.ReadAllBytesAsync(Path.Combine(instances[0].Options.DataFolder, "content", "data", "marca_nova.dat"));
            // Each instance is asked directly, not through the proxy, so that none can hide behind
            // another's answer.
            foreach (var instance in instances)
                Assert.Equal(expected, await instance.Client.GetByteArrayAsync(instance.Url("data/marca_nova.dat")));
            Assert.Contains("marca_nova", await CallAsync(proxy, client, "dataset", "get"));
        }
        finally
        {
            await DisposeAsync(instances, proxy, client);
        }
    }

    [SkippableFact]
    public async Task An_instance_stopping_at_once_under_load_costs_retried_requests_no_wrong_reply_and_no_answered_write()
    {
        var (instances, proxy, client, cs, _) = await StartAsync();
        try
        {
            // 6 users with 30 updates each make 180 writes, spread over the time before, during
            // and after the stop.
            const int users = 6, updates = 30;
            var ids = new string[users];
            var clients = new HttpClient[users];
            for (var u = 0; u < users; u++)
            {
                // A client and cookie jar per user keep the six sessions apart.
                var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer() };
                handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, proxy.CertificateSha256);
                clients[u] = new HttpClient(handler);
                Assert.Equal("success", await CallAsync(proxy, clients[u], "users", "insert", Command(("nome", "U"), ("email", $"u{u}@x.com"), ("password", "pw"))));
                ids[u] = ClientReplyParser.Single(await CallAsync(proxy, clients[u], "users", "login", Command(("email", $"u{u}@x.com"), ("password", "pw"))))["id"];
            }
            var answered = new int[users];
            var stopped = new TaskCompletionSource();
            // ToList starts the workers. Select alone is lazy, so without it the wait on stopped
            // below would never end.
            var work = Enumerable.Range(0, users).Select(async u =>
            {
                for (var n = 1; n <= updates; n++)
                {
                    // User 0 gives the signal just before its update 10 (30 / 3), when plenty of
                    // writes are still to come.
                    if (u == 0 && n == updates / 3) stopped.TrySetResult();
                    // Repeating an update is harmless because it sets the city to a fixed value: a
                    // write that was stored but whose reply was cut gives the same row when sent
                    // again.
                    var reply = await WithRetriesAsync(() => CallAsync(proxy, clients[u], "users", "update", Command(("city", $"C{n}"), ("user_id", ids[u]))));
                    Assert.Equal("success", reply);
                    // Recorded only after a success reply, so it holds the last write the client
                    // was told about.
                    answered[u] = n;
                }
            }).ToList();
            await stopped.Task;
            using (var now = new CancellationTokenSource())
            {
                await now.CancelAsync();
                await instances[1].Server.StopAsync(now.Token); // no grace: requests under way are cut
            }
            await Task.WhenAll(work);

            await using var c = new Npgsql.NpgsqlConnection(cs);
            // Once the workers are done answered[u] is 30, so each row must read "C30"; a lower
            // number would mean that an answered write was lost or overwritten by an older one.
            for (var u = 0; u < users; u++)
                Assert.Equal($"C{answered[u]}", await c.ExecuteScalarAsync<string>("SELECT city FROM users WHERE id = @id", new { id = long.Parse(ids[u]) }));
            foreach (var x in clients) x.Dispose();
        }
        finally
        {
            await DisposeAsync(instances, proxy, client);
        }
    }

    /// <summary>A client's retry: a failed connection or a gateway error is tried again (the proxy then picks a live instance).</summary>
    private static async Task<string> WithRetriesAsync(Func<Task<string>> call)
    {
        // The loop ends by returning a reply or by letting an exception through. A null StatusCode
        // means that no HTTP reply came; that and 502, 503 or 504 are tried again at once, while
        // any other status, or a failure on attempt 20, reaches the caller.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (HttpRequestException e) when (attempt < 20 && e.StatusCode is null or HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout)
            {
            }
        }
    }
}
