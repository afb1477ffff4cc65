namespace Chess.Server.Tests.Data;

/// <summary>
/// The cluster the tests of the PostgreSQL collection share: started when a test first asks for it, stopped
/// and deleted when the collection is done.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly Lazy<PostgresServer> _server = new(() => new PostgresServer());

    public PostgresServer Server => _server.Value;

    public void Dispose()
    {
        if (_server.IsValueCreated) _server.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, only where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.Missing is { } reason) Skip = reason;
    }
}

/// <summary>A test that needs PostgreSQL and Redis; skipped, with the reason, only where either is not installed.</summary>
public sealed class NodesFactAttribute : FactAttribute
{
    public NodesFactAttribute()
    {
        if ((PostgresServer.Missing ?? RedisServer.Missing) is { } reason) Skip = reason;
    }
}
