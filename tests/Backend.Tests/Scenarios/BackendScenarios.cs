using Backend.Tests.Support;
using Xunit.Abstractions;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

/// <summary>
/// End-to-end behaviour over real HTTPS on 127.0.0.1, each test with a fresh database. The same
/// scenarios run against SQLite and PostgreSQL (see the two derived classes).
/// </summary>
public abstract partial class BackendScenarios(ITestOutputHelper output)
{
    /// <summary>Where a scenario writes the figures it measured (shown with the test's result).</summary>
    protected ITestOutputHelper Output { get; } = output;

    /// <summary>A fresh database: its connection string; where the engine is not installed the scenario is skipped with the reason.
    /// With <paramref name="shareable"/>, one that several servers with different data folders can open.</summary>
    protected abstract Task<string> NewDatabaseAsync(bool shareable = false);

    /// <summary>A fresh server on a fresh database (the scenario is skipped, with the reason, where the engine is not installed).</summary>
    protected async Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null, TimeProvider? clock = null) =>
        await TestBackend.StartAsync(await NewDatabaseAsync(), configure, clock: clock);

    private static Task<string> RegisterAsync(TestBackend b, string email, string password, string name = "Ana", string type = "cliente", params (string, string)[] more) =>
        b.CallAsync("users", "insert", Command([("nome", name), ("email", email), ("password", password), ("type", type), .. more]));

    private static Task<string> LoginAsync(TestBackend b, string email, string? password, HttpClient? client = null) =>
        b.CallAsync("users", "login", password is null ? Command(("email", email)) : Command(("email", email), ("password", password)), client);
}

public sealed class SqliteScenarios(ITestOutputHelper output) : BackendScenarios(output), IDisposable
{
    private readonly List<string> _folders = [];

    protected override Task<string> NewDatabaseAsync(bool shareable = false)
    {
        if (!shareable) return Task.FromResult(""); // the default: a file in the server's data folder
        var folder = Directory.CreateTempSubdirectory("backend-db-").FullName;
        _folders.Add(folder);
        return Task.FromResult("Data Source=" + Path.Combine(folder, "shared.db"));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in _folders) Directory.Delete(f, recursive: true);
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresScenarios(PostgresCluster cluster, ITestOutputHelper output) : BackendScenarios(output)
{
    protected override async Task<string> NewDatabaseAsync(bool shareable = false)
    {
        // Reported as skipped, with the reason, rather than passing without having run.
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        Output.WriteLine("PostgreSQL database for this scenario");
        return await cluster.NewDatabaseAsync();
    }
}
