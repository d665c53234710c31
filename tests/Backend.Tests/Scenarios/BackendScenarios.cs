using Backend.Tests.Support;
using Xunit.Abstractions;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>
/// End-to-end behaviour over real HTTPS on 127.0.0.1, each test with a fresh database. The same
/// scenarios run against SQLite and PostgreSQL (see the two derived classes).
/// </summary>
public abstract partial class BackendScenarios
{
    /// <summary>A fresh server; null only when the database engine is not installed (the reason is logged).</summary>
    protected abstract Task<TestBackend?> StartAsync(Action<BackendOptions>? configure = null);

    private static Task<string> RegisterAsync(TestBackend b, string email, string password, string name = "Ana", string type = "cliente", params (string, string)[] more) =>
        b.CallAsync("users", "insert", Command([("nome", name), ("email", email), ("password", password), ("type", type), .. more]));

    private static Task<string> LoginAsync(TestBackend b, string email, string? password, HttpClient? client = null) =>
        b.CallAsync("users", "login", password is null ? Command(("email", email)) : Command(("email", email), ("password", password)), client);
}

public sealed class SqliteScenarios : BackendScenarios
{
    protected override async Task<TestBackend?> StartAsync(Action<BackendOptions>? configure = null) =>
        await TestBackend.StartAsync(connectionString: null, configure);
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresScenarios(PostgresCluster cluster, ITestOutputHelper output) : BackendScenarios
{
    protected override async Task<TestBackend?> StartAsync(Action<BackendOptions>? configure = null)
    {
        if (cluster.Unavailable is not null)
        {
            output.WriteLine(cluster.Unavailable);
            return null;
        }
        return await TestBackend.StartAsync(await cluster.NewDatabaseAsync(), configure);
    }
}
