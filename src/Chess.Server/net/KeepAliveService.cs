using Chess.Core.Net;
using Chess.Server.Game;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// Keeps quiet connections alive and drops dead ones: a client that was sent nothing for a while gets a
/// SYSTEM_NOTIFY of type 0 (clients ignore it, but it resets their receive time-out); a client from which no
/// frame arrived for longer is closed, and so is a client that has stopped reading what it is sent.
/// </summary>
public sealed class KeepAliveService : BackgroundService
{
    private static readonly byte[] Harmless = GameProtocol.BuildReply(GameProtocol.SYSTEM_NOTIFY, new byte[12]);

    private readonly ServerOptions _options;
    private readonly GameHub _hub;
    private readonly TimeProvider _time;
    // Made with the service, not when its loop first runs, so the clock is watched from the server's start.
    private readonly PeriodicTimer _timer;

    public KeepAliveService(IOptions<ServerOptions> options, GameHub hub, TimeProvider time)
    {
        _options = options.Value;
        _hub = hub;
        _time = time;
        _timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(0.01, _options.KeepAliveScanSeconds)), time);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (await _timer.WaitForNextTickAsync(stoppingToken))
                Scan(_options);
        }
        catch (OperationCanceledException) { }
    }

    public override void Dispose()
    {
        _timer.Dispose();
        base.Dispose();
    }

    /// <summary>One keep-alive pass over every connection.</summary>
    public void Scan(ServerOptions o)
    {
        var now = _time.GetUtcNow();
        foreach (var s in _hub.Snapshot())
        {
            if ((now - s.LastReceived).TotalSeconds >= o.SilentDropSeconds) s.Abort(CloseKind.Silent, $"silent for {o.SilentDropSeconds:0} s");
            else if (s.IsStalled(now, TimeSpan.FromSeconds(o.SendStallSeconds)))
                s.Abort(CloseKind.Limit, $"read nothing of its send queue ({s.QueuedBytes} bytes) for {o.SendStallSeconds:0} s");
            else if ((now - s.LastSent).TotalSeconds >= o.IdleSendSeconds && s.QueuedFrames == 0) s.Send(Harmless);
        }
    }
}
