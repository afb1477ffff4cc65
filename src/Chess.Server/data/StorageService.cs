using Chess.Server.Ladder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Data;

/// <summary>
/// Opens the storage once the ports are bound: takes the data folder's lock, opens and migrates the database,
/// and takes up the games a previous run left undecided. The lock is held until the server is gone. A node
/// linked to others on one PostgreSQL takes up none: the games in progress there are refereed by the nodes
/// that paired them, and two referees of one game would judge it twice.
/// </summary>
public sealed class StorageService(IOptions<ServerOptions> options, Database db, GameReferee referee, ILogger<StorageService> log) : IHostedService, IDisposable
{
    private DataLock? _lock;

    /// <summary>Takes the data folder's lock (once).</summary>
    public void Lock() => _lock ??= DataLock.Acquire(options.Value.DataDir);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        Lock();
        db.Open();
        if (!string.IsNullOrWhiteSpace(options.Value.Redis) && db.Dialect == SqlDialect.Postgres)
            log.LogInformation("Linked node: the games in progress are refereed by the nodes that paired them; none is taken up here");
        else await referee.LoadAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose() => _lock?.Dispose();
}
