using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// The bytes queued for all clients together (Server:SendBudgetBytes). Once they are over the budget, a client
/// holding more than its share is dropped instead of being given more; clients that read what they are sent
/// hold next to nothing and go on.
/// </summary>
public sealed class SendBudget(IOptions<ServerOptions> options)
{
    private long _queued;

    public long Limit { get; } = Math.Max(1, options.Value.SendBudgetBytes);

    /// <summary>What one client may hold while the budget is spent.</summary>
    public long Share { get; } = Math.Max(Session.LargestFrame, options.Value.SendQueueBytes / 16);

    public long Queued => Interlocked.Read(ref _queued);

    /// <summary>Counts <paramref name="bytes"/> more (or fewer) queued; returns the new total.</summary>
    public long Add(long bytes) => Interlocked.Add(ref _queued, bytes);
}
