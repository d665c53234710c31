namespace Backend.Tests.Support;

/// <summary>The throwaway PostgreSQL cluster of the whole test run (see <see cref="PostgresServer"/>).</summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private readonly PostgresServer _server = new();

    /// <summary>Why the cluster could not be started (only when the binaries are absent); null when it runs.</summary>
    public string? Unavailable => _server.Unavailable;

    public Task InitializeAsync() => _server.StartAsync();

    public Task<string> NewDatabaseAsync() => _server.NewDatabaseAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
