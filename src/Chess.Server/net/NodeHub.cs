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
/// A node that dies loses nothing: every node renews a lease in Redis once a <see cref="ServerOptions.NodeScanSeconds"/>
/// and watches the others'. The connections this node forwards to a node gone, and the players it plays for one,
/// are let go (the clients reconnect and resume, the opponents hear them leave). A player resuming a game here
/// that a live node referees is handed over to play there ("resume"); a game whose node is gone is taken up by the
/// node where a player resumes it, claimed in the database so exactly one node does, and the games nobody resumes
/// are taken up after <see cref="ServerOptions.TakeUpGraceSeconds"/>. A node also checks that the games it
/// referees are still its own in the database and drops those another node took up (a node taken for dead while
/// it was only slow).
/// </summary>
public sealed class NodeHub : IHostedService, IDisposable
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
    private readonly Dictionary<string, DateTimeOffset> _goneSince = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly GameStore _games;
    private readonly Ladder.GameReferee _referee;
    private Task? _watching;

    public NodeHub(NodeLink link, GameHub hub, FrameDispatcher dispatcher, AccountStore accounts, GameStore games, Ladder.GameReferee referee,
        IOptions<ServerOptions> options, SendBudget budget, TimeProvider time, CloseLog closeLog, ILogger<NodeHub> log)
    {
        _link = link;
        _games = games;
        _referee = referee;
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
        _hub.Locate = LocateAsync;
        _watching = Task.Run(WatchAsync);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        if (_watching is not null) await _watching;
        await _link.LeaveAsync();
    }

    public void Dispose() => _stop.Dispose();

    /// <summary>Stops watching at once and leaves the lease to lapse, as a node that dies does.</summary>
    internal async Task HaltAsync()
    {
        _stop.Cancel();
        if (_watching is not null) await _watching;
    }

    private async Task WatchAsync()
    {
        var every = TimeSpan.FromSeconds(Math.Max(0.05, _options.NodeScanSeconds));
        using var timer = new PeriodicTimer(every, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try { await WatchOnceAsync(); }
                catch (Exception e) when (e is not OperationCanceledException) { _log.LogWarning("Node {Node}: watching the other nodes failed: {Error}", _link.Node, e.Message); }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>One pass: the lease renewed, players of nodes gone let go, games of nodes gone taken up, games moved away dropped.</summary>
    internal async Task WatchOnceAsync()
    {
        if (!await _link.RenewLeaseAsync())
            _log.LogWarning("Node {Node}: its lease had lapsed, so other nodes may have taken up its games; those are dropped here", _link.Node);

        // Players forwarded to other nodes, and players of other nodes played here.
        var forwarded = _hub.Snapshot().Where(x => x.ForwardTo is not null && !x.IsClosed).ToList();
        var nodes = forwarded.Select(x => x.ForwardTo!).Concat(_remote.Keys.Select(k => k.Node)).ToHashSet();
        var stored = await _games.OtherRefereesAsync(_stop.Token);
        var alive = await _link.AliveAsync(nodes.Concat(stored));
        foreach (var x in forwarded)
            if (x.ForwardTo is { } n && !alive.Contains(n)) x.Close(CloseKind.Ended, "its game's node is gone");
        foreach (var (key, remote) in _remote)
            if (!alive.Contains(key.Node)) remote.Close(CloseKind.Ended, "its node is gone");

        // Games of nodes gone that nobody resumed within the grace.
        var now = _time.GetUtcNow();
        foreach (var gone in _goneSince.Keys.Where(n => alive.Contains(n) || !stored.Contains(n)).ToList()) _goneSince.Remove(gone);
        foreach (var node in stored.Where(n => !alive.Contains(n)))
        {
            if (!_goneSince.TryGetValue(node, out var since)) _goneSince[node] = since = now;
            if (now - since < TimeSpan.FromSeconds(_options.TakeUpGraceSeconds)) continue;
            var taken = await _games.ClaimAllAsync(node, _stop.Token);
            foreach (int id in taken) await _referee.TakeUpAsync(id, _stop.Token);
            if (taken.Count > 0) _log.LogInformation("Node {Node}: took up {Count} games of node {Gone}, which is gone", _link.Node, taken.Count, node.Length > 0 ? node : "(alone)");
        }

        var asOf = _time.GetUtcNow();
        _referee.ForgetMoved(await _games.MineInProgressAsync(_stop.Token), asOf);
    }

    /// <summary>
    /// A player resumes a game this node does not referee: handed over to the node that does (true), or the game
    /// is taken up here when its node is gone (false, and the resume goes on here), or there is no such game.
    /// </summary>
    private async Task<bool> LocateAsync(Session s, int gameId)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Only a player of the game in progress moves it anywhere.
            if (await _games.OwnerAsync(gameId) is not { Decided: false } owner || (s.RID != owner.White && s.RID != owner.Black)) return false;
            if (owner.Node == _link.Node)
            {
                await _referee.TakeUpAsync(gameId);
                return false;
            }
            if (await _link.IsAliveAsync(owner.Node))
            {
                // A player handed over here already goes no further.
                if (s.Inbox is not null) return false;
                if (await HandOverAsync(s, owner.Node, gameId)) return true;
                await Task.Delay(TimeSpan.FromSeconds(_options.NodeScanSeconds));
                continue;
            }
            if (await _games.ClaimAsync(gameId, owner.Node))
            {
                _log.LogInformation("Node {Node}: took up game {Game} of node {Gone}, which is gone, for RID {Rid} resuming it",
                    _link.Node, gameId, owner.Node.Length > 0 ? owner.Node : "(alone)", s.RID);
                await _referee.TakeUpAsync(gameId);
                return false;
            }
        }
        return false;
    }

    /// <summary>Asks <paramref name="node"/> to play <paramref name="s"/>'s player, and forwards its resume request there.</summary>
    private async Task<bool> HandOverAsync(Session s, string node, int gameId)
    {
        var answer = await _link.AskAsync(node, new NodeMessage { Kind = "resume", Rid = s.RID, Number = s.LoginNumber }, AdoptWait);
        if (answer is not { Ok: true } || s.IsClosed) return false;
        _hub.Forward(s, node);
        var payload = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(payload, gameId);
        if (!await _link.SendAsync(node, new NodeMessage { Kind = "frame", Rid = s.RID, Command = GameProtocol.GP_RESUMEMATCH, Frame = payload }))
            s.Close(CloseKind.Ended, "its game's node is gone");
        _log.LogDebug("RID {Rid} resumes game {Game} on node {Other}", s.RID, gameId, node);
        return true;
    }

    /// <summary>Another node hands over a player resuming a game refereed here: it plays here from now on.</summary>
    private async Task AcceptResumeAsync(NodeMessage m)
    {
        var account = await _accounts.GetAsync(m.Rid);
        if (account is not null)
        {
            var remote = Play(m.From, account, m.Number);
            _hub.Adopted(remote, searching: false);
            _ = RunAsync(remote, m.From);
        }
        await _link.AnswerAsync(m, new NodeMessage { Kind = "resume", Rid = m.Rid, Ok = account is not null });
    }

    private void OnMessage(NodeMessage m)
    {
        switch (m.Kind)
        {
            case "login":
                _hub.LoggedInElsewhere(m.Rid, m.From, m.Number);
                break;
            case "resume":
                _ = AcceptResumeAsync(m);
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
        var remote = Play(w.Node, account, answer.Number);
        _hub.Adopted(remote);
        _ = RunAsync(remote, w.Node);
        _log.LogDebug("RID {Rid} of node {Node} plays here", w.Rid, w.Node);
        return remote;
    }

    /// <summary>A player of <paramref name="node"/> as it plays here: its frames come from there, what it is sent goes there (run it with <see cref="RunAsync"/>).</summary>
    private Session Play(string node, Account account, long loginNumber)
    {
        int rid = account.RID;
        var remote = new Session(node, _options, _budget, _time, _closeLog,
            // Sent in the order queued: the link publishes in call order.
            frame =>
            {
                _ = _link.SendAsync(node, new NodeMessage { Kind = "send", Rid = rid, Frame = frame });
                return true;
            },
            (kind, reason) =>
            {
                if (reason != ClosedThere) _ = _link.SendAsync(node, new NodeMessage { Kind = "close", Rid = rid, Text = reason });
            }) { Account = account, LoginNumber = loginNumber };
        if (_remote.TryGetValue((node, rid), out var older)) older.Close(CloseKind.Replaced, "handed over again");
        _remote[(node, rid)] = remote;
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
