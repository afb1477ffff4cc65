using System.Runtime.InteropServices;
using Chess.Core.Net;
using Chess.Server.Game;
using Chess.Server.Pages;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// What the operator tells the players: the notice dialog after login (reply kind 117, configured in
/// Server:Notice), and a planned restart, announced with the seconds left (SYSTEM_NOTIFY type 1) from the
/// trigger on, again at 10 minutes, 5, 2, 1, 30 seconds and 10 seconds before, and then the server stops (the
/// stop itself tells every client 0). The trigger is SIGUSR1 or <see cref="AnnounceRestart"/>; while a restart
/// is announced no new games are paired.
/// </summary>
public sealed class ServerNotices : IHostedService, IDisposable
{
    /// <summary>SIGUSR1 on Linux.</summary>
    private const int SigUsr1 = 10;

    private static readonly int[] Marks = [600, 300, 120, 60, 30, 10];

    private readonly ServerOptions _options;
    private readonly GameHub _hub;
    private readonly PayloadCipher _cipher;
    private readonly TimeProvider _time;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly ILogger<ServerNotices> _log;
    private readonly CancellationTokenSource _stopping = new();
    private PosixSignalRegistration? _signal;
    private int _announced;

    public ServerNotices(IOptions<ServerOptions> options, GameHub hub, PayloadCipher cipher, TimeProvider time, IHostApplicationLifetime lifetime, ILogger<ServerNotices> log)
    {
        _options = options.Value;
        _hub = hub;
        _cipher = cipher;
        _time = time;
        _lifetime = lifetime;
        _log = log;
    }

    /// <summary>The configured notice as a reply, or none.</summary>
    public ReplyDocument? Notice()
    {
        var n = _options.Notice;
        if (!n.Enabled || n.ButtonCodes is not { } codes) return null;
        var doc = new ReplyDocument(117);
        foreach (var line in SplitLines(n.Title)) doc.Line(line);
        doc.Scene(10);
        foreach (var line in SplitLines(n.Message)) doc.Line(line);
        // The client splits the labels at "/" itself; each label is cleaned on its own.
        return doc.Scene(11, codes).Line(string.Join('/', n.ButtonLabels.Select(ReplyDocument.Clean)));
    }

    private static IEnumerable<string> SplitLines(string text) =>
        string.IsNullOrEmpty(text) ? [] : text.Replace("\r\n", "\n").Split('\n');

    /// <summary>
    /// After a login on <paramref name="session"/>: the notice, once per connection, a little later (see
    /// <see cref="ServerOptions.NoticeDelaySeconds"/>), unless the player is in a game by then.
    /// </summary>
    public void AfterLogin(Session session)
    {
        if (Notice() is null || !session.TryMarkNoticed()) return;
        _ = SendNoticeLaterAsync(session);
    }

    private async Task SendNoticeLaterAsync(Session session)
    {
        try
        {
            var delay = TimeSpan.FromSeconds(Math.Max(0, _options.NoticeDelaySeconds));
            if (delay > TimeSpan.Zero) await Task.Delay(delay, _time, _stopping.Token);
            if (session.IsClosed || session.RoomId >= GameProtocol.ID_ROOM_GAME || Notice() is not { } doc) return;
            session.Send(GameProtocol.CMD_REQ_URL, doc.ToPayload(_cipher));
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Whether a restart has been announced.</summary>
    public bool RestartPending => Volatile.Read(ref _announced) != 0;

    /// <summary>Announces a restart in <paramref name="seconds"/> and stops the server then; a second call while one is pending does nothing.</summary>
    public bool AnnounceRestart(int seconds)
    {
        if (Interlocked.Exchange(ref _announced, 1) != 0) return false;
        seconds = Math.Max(0, seconds);
        _hub.PairingClosed = true;
        _log.LogWarning("Restart announced: the server stops in {Seconds} s", seconds);
        _ = RunRestartAsync(seconds);
        return true;
    }

    private async Task RunRestartAsync(int seconds)
    {
        try
        {
            var end = _time.GetUtcNow() + TimeSpan.FromSeconds(seconds);
            if (seconds > 0) Tell(seconds);
            foreach (int mark in Marks.Where(m => m < seconds))
            {
                var wait = end - TimeSpan.FromSeconds(mark) - _time.GetUtcNow();
                if (wait > TimeSpan.Zero) await Task.Delay(wait, _time, _stopping.Token);
                Tell(mark);
            }
            var rest = end - _time.GetUtcNow();
            if (rest > TimeSpan.Zero) await Task.Delay(rest, _time, _stopping.Token);
            _lifetime.StopApplication();
        }
        catch (OperationCanceledException) { }
    }

    private void Tell(int seconds)
    {
        _hub.Broadcast(GameProtocol.BuildReply(GameProtocol.SYSTEM_NOTIFY,
            new GameProtocol.typeNotify { nNotifyType = GameProtocol.NTF_SERVERDOWN, nParam1 = seconds }.ToBytes()));
        _log.LogInformation("Restart notice sent: {Seconds} s left", seconds);
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (OperatingSystem.IsLinux())
        {
            _signal = PosixSignalRegistration.Create((PosixSignal)SigUsr1, ctx =>
            {
                ctx.Cancel = true;
                AnnounceRestart(_options.RestartNoticeSeconds);
            });
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stopping.Cancel();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _signal?.Dispose();
        _stopping.Dispose();
    }
}
