using System.Collections.Concurrent;
using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Game;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// Several nodes sharing players (Server:Redis, with a shared PostgreSQL). When a search here pairs a player of
/// this node with one connected to another node, the game is played on this node: the other node hands the
/// player over ("adopt"), forwards every frame of that connection here ("frame") and writes what this node
/// sends it ("send"); either side tells the other when the connection or the player ends ("closed", "close").
/// So rooms, talk relay with its stamping and limits, the referee and the pages all run where the game is,
/// unchanged. A login on another node closes this node's connection of the same account ("login").
/// </summary>
public sealed class NodeHub : IHostedService
{
    private static readonly TimeSpan AdoptWait = TimeSpan.FromSeconds(3);
    private const string ClosedThere = "closed on its node";

    private readonly NodeLink _link;
    private readonly GameHub _hub;
    private readonly FrameDispatcher _dispatcher;
    private readonly AccountStore _accounts;
    private readonly ServerOptions _options;
    private readonly SendBudget _budget;
    private readonly TimeProvider _time;
    private readonly CloseLog _closeLog;
    private readonly ILogger<NodeHub> _log;
    private readonly ConcurrentDictionary<(string Node, int Rid), Session> _remote = new();

    public NodeHub(NodeLink link, GameHub hub, FrameDispatcher dispatcher, AccountStore accounts, IOptions<ServerOptions> options, SendBudget budget,
        TimeProvider time, CloseLog closeLog, ILogger<NodeHub> log)
    {
        _link = link;
        _hub = hub;
        _dispatcher = dispatcher;
        _accounts = accounts;
        _options = options.Value;
        _budget = budget;
        _time = time;
        _closeLog = closeLog;
        _log = log;
    }

    /// <summary>Players of other nodes playing here now.</summary>
    public int RemotePlayers => _remote.Count;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await _link.StartAsync();
        if (!_link.Enabled) return;
        if (_options.PostgresConnection is null)
            _log.LogWarning("Nodes linked through Redis need one PostgreSQL for all of them (Server:Database); with SQLite each node keeps its own players");
        _link.Received += OnMessage;
        _hub.Adopt = AdoptAsync;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private void OnMessage(NodeMessage m)
    {
        switch (m.Kind)
        {
            case "login":
                _hub.LoggedInElsewhere(m.Rid, m.From, m.Number);
                break;
            case "adopt":
                bool released = _hub.Release(m.Rid, m.From);
                _ = _link.AnswerAsync(m, new NodeMessage { Kind = "adopt", Rid = m.Rid, Ok = released, Number = released ? _hub.SessionOf(m.Rid)?.LoginNumber ?? 0 : 0 });
                break;
            case "frame":
                if (_remote.TryGetValue((m.From, m.Rid), out var remote) && m.Frame is not null)
                    remote.Inbox!.Writer.TryWrite(new RequestFrame(m.Command, m.Frame));
                // A player this node does not play (a hand-over whose answer was lost, or one that ended here): its node lets it go.
                else _ = _link.SendAsync(m.From, new NodeMessage { Kind = "close", Rid = m.Rid, Text = "not played on its game's node" });
                break;
            case "closed":
                if (_remote.TryGetValue((m.From, m.Rid), out var gone)) gone.Close(CloseKind.Ended, ClosedThere);
                break;
            case "send":
                if (_hub.SessionOf(m.Rid) is { } s && s.ForwardTo == m.From && m.Frame is not null) s.Send(m.Frame);
                break;
            case "close":
                if (_hub.SessionOf(m.Rid) is { } c && c.ForwardTo == m.From) c.Close(CloseKind.Ended, "closed by its game's node: " + m.Text);
                break;
        }
    }

    /// <summary>Asks the node of a waiting player to hand it over; the player as it plays here, or none.</summary>
    private async Task<Session?> AdoptAsync(WaitingPlayer w)
    {
        var answer = await _link.AskAsync(w.Node, new NodeMessage { Kind = "adopt", Rid = w.Rid }, AdoptWait);
        if (answer is not { Ok: true }) return null;
        var account = await _accounts.GetAsync(w.Rid);
        if (account is null)
        {
            _ = _link.SendAsync(w.Node, new NodeMessage { Kind = "close", Rid = w.Rid, Text = "unknown account" });
            return null;
        }
        var remote = new Session(w.Node, _options, _budget, _time, _closeLog,
            // Sent in the order queued: the link publishes in call order.
            frame =>
            {
                _ = _link.SendAsync(w.Node, new NodeMessage { Kind = "send", Rid = w.Rid, Frame = frame });
                return true;
            },
            (kind, reason) =>
            {
                if (reason != ClosedThere) _ = _link.SendAsync(w.Node, new NodeMessage { Kind = "close", Rid = w.Rid, Text = reason });
            }) { Account = account, LoginNumber = answer.Number };
        if (_remote.TryGetValue((w.Node, w.Rid), out var older)) older.Close(CloseKind.Replaced, "handed over again");
        _remote[(w.Node, w.Rid)] = remote;
        _hub.Adopted(remote);
        _ = RunAsync(remote, w.Node);
        _log.LogDebug("RID {Rid} of node {Node} plays here", w.Rid, w.Node);
        return remote;
    }

    /// <summary>Handles a remote player's frames in order until it ends, then forgets it.</summary>
    private async Task RunAsync(Session remote, string node)
    {
        try
        {
            await foreach (var frame in remote.Inbox!.Reader.ReadAllAsync())
            {
                if (remote.IsClosed) break;
                remote.Touch();
                await _dispatcher.DispatchAsync(remote, frame);
            }
        }
        catch (Exception e) { _log.LogError(e, "RID {Rid} of node {Node} failed", remote.RID, node); }
        finally
        {
            remote.Close(CloseKind.Ended, remote.CloseReason ?? "ended");
            _hub.Remove(remote);
            _remote.TryRemove(new KeyValuePair<(string, int), Session>((node, remote.RID), remote));
            remote.DisposeLimiters();
        }
    }
}
