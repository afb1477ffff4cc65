using System.Threading.RateLimiting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>Why a connection ended, as far as the log cares.</summary>
public enum CloseKind
{
    /// <summary>The client closed, or the server is stopping: nothing to report.</summary>
    Ended,
    /// <summary>A second login of the same account took over.</summary>
    Replaced,
    /// <summary>The client went over a limit (flooding, a send queue it does not read).</summary>
    Limit,
    /// <summary>A frame the server cannot take (bad signature, size, command, undecodable page).</summary>
    Malformed,
    /// <summary>Nothing arrived for too long.</summary>
    Silent,
    /// <summary>A page that does not decode: most likely a client with another key, which the operator should hear of (a warning).</summary>
    Undecodable,
}

/// <summary>
/// The one line the log gets for a connection the server closes (for a limit, a malformed frame or silence):
/// the reason, the remote address and the account, at Information (a page that does not decode, most likely
/// a client with another key, as a warning). The lines come out in a burst and then at a
/// steady pace (Server:CloseLogBurst, Server:CloseLogPerSecond), so a flood of bad connections cannot fill the
/// log; the lines held back are counted and the count is told with the next line that goes out.
/// </summary>
public sealed class CloseLog : IDisposable
{
    private readonly ILogger<CloseLog> _log;
    private readonly TokenBucketRateLimiter _lines;
    private long _held;

    public CloseLog(IOptions<ServerOptions> options, ILogger<CloseLog> log)
    {
        _log = log;
        var o = options.Value;
        _lines = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, o.CloseLogBurst),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1 / Math.Max(0.001, o.CloseLogPerSecond)),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    /// <summary>Closes that were not written out.</summary>
    public long Held => Interlocked.Read(ref _held);

    public void Closed(Session s, CloseKind kind, string reason)
    {
        if (kind is CloseKind.Ended or CloseKind.Replaced)
        {
            _log.LogDebug("Closed {Remote} (RID {Rid}): {Reason}", s.Remote, s.RID, reason);
            return;
        }
        using var lease = _lines.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            Interlocked.Increment(ref _held);
            return;
        }
        long held = Interlocked.Exchange(ref _held, 0);
        var level = kind == CloseKind.Undecodable ? LogLevel.Warning : LogLevel.Information;
        if (held == 0) _log.Log(level, "Closed {Remote} (RID {Rid}): {Reason}", s.Remote, s.RID, LogText.Escape(reason));
        else _log.Log(level, "Closed {Remote} (RID {Rid}): {Reason} ({Held} more closes not logged)", s.Remote, s.RID, LogText.Escape(reason), held);
    }

    public void Dispose() => _lines.Dispose();
}
