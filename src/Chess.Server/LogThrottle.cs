using System.Threading.RateLimiting;

namespace Chess.Server;

/// <summary>
/// Lets log lines of one kind out in a burst and then at a steady pace, so that a flood of them cannot fill the
/// log; the lines held back are counted, and the count goes out with the next line let through.
/// </summary>
public sealed class LogThrottle : IDisposable
{
    private readonly TokenBucketRateLimiter _lines;
    private long _held;

    public LogThrottle(int burst, double perSecond)
    {
        _lines = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1 / Math.Max(0.001, perSecond)),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    /// <summary>Lines held back since the last one let through.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>Whether a line may go out now, and how many were held back before it; a line held back is counted.</summary>
    public bool TryLine(out long heldBefore)
    {
        using var lease = _lines.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            Interlocked.Increment(ref _held);
            heldBefore = 0;
            return false;
        }
        heldBefore = Interlocked.Exchange(ref _held, 0);
        return true;
    }

    public void Dispose() => _lines.Dispose();
}
