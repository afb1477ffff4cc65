using Chess.Core.Net;
using Chess.Server.Game;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// Keeps quiet connections alive and drops dead ones: a client that was sent nothing for a while gets a
/// SYSTEM_NOTIFY of type 0 (clients ignore it, but it resets their receive time-out); a client from which no
/// frame arrived for longer is closed.
/// </summary>
public sealed class KeepAliveService(IOptions<ServerOptions> options, GameHub hub, TimeProvider time) : BackgroundService
{
    private static readonly byte[] Harmless = csProtocol.BuildReply(csProtocol.SYSTEM_NOTIFY, new byte[12]);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var o = options.Value;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(0.01, o.KeepAliveScanSeconds)), time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                Scan(o);
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>One keep-alive pass over every connection.</summary>
    public void Scan(ServerOptions o)
    {
        var now = time.GetUtcNow();
        foreach (var s in hub.Snapshot())
        {
            if ((now - s.LastReceived).TotalSeconds >= o.SilentDropSeconds) s.Abort("silent");
            else if ((now - s.LastSent).TotalSeconds >= o.IdleSendSeconds && s.QueuedFrames == 0) s.Send(Harmless);
        }
    }
}
