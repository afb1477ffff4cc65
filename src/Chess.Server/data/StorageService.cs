using Chess.Server.Ladder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Chess.Server.Data;

/// <summary>
/// Opens the storage once the ports are bound: takes the data folder's lock, opens and migrates the database,
/// and takes up the games a previous run left undecided. The lock is held until the server is gone.
/// </summary>
public sealed class StorageService(IOptions<ServerOptions> options, Database db, GameReferee referee) : IHostedService, IDisposable
{
    private DataLock? _lock;

    /// <summary>Takes the data folder's lock (once).</summary>
    public void Lock() => _lock ??= DataLock.Acquire(options.Value.DataDir);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        Lock();
        db.Open();
        await referee.LoadAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose() => _lock?.Dispose();
}
