/*
 * Drops the PostgreSQL database of a running server and checks what its scripts and its readiness
 * probe answer afterwards. A registration succeeds first, so the later failures can only come from
 * the loss of the database.
 */
using System.Net;
using Backend.Tests.Support;
using Npgsql;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>The database goes away under a running server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OutageScenarios(PostgresCluster cluster)
{
    [SkippableFact]
    public async Task While_the_database_is_gone_the_scripts_answer_their_failure_word_with_503()
    {
        // Ends the test as skipped, with the reason, when there is no PostgreSQL to run against.
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        var connectionString = await cluster.NewDatabaseAsync();
        await using var b = await TestBackend.StartAsync(connectionString);
        Assert.Equal("success", await b.CallAsync("users", "insert", Command(("nome", "Ana"), ("email", "ana@x.com"), ("password", "pw"))));

        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        // PostgreSQL cannot drop the database a session is connected to, so this connection goes
        // to "postgres". Without pooling it is really closed on dispose.
        await using (var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Database = "postgres", Pooling = false }.ConnectionString))
        {
            await admin.OpenAsync();
            // FORCE ends the server's own open connections, which would otherwise make the drop
            // fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", admin); // name is the cluster's own: t + a counter
            await drop.ExecuteNonQueryAsync();
        }

        foreach (var relative in new[] { "users.php?action=login&email=ana@x.com&password=pw", "users.php?action=insert&nome=B&email=b@x.com&password=pw", "dataset.php?action=get", "areas.php?action=get" })
        {
            using var reply = await b.GetAsync(relative);
            // The path stands on both sides of the comparison so that a failure message names the
            // request.
            Assert.Equal((relative, HttpStatusCode.ServiceUnavailable, "error"), (relative, reply.StatusCode, await reply.Content.ReadAsStringAsync()));
        }
        using var ready = await b.Client.GetAsync(new Uri(b.Server.BaseAddress, "health/ready"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
    }
}
