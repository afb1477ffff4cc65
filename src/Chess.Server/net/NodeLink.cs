using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chess.Server.Net;

/// <summary>One message between nodes: what it is, and what it is about.</summary>
public sealed record NodeMessage
{
    /// <summary>The kind: login, adopt, frame, send, close, closed.</summary>
    [JsonPropertyName("k")] public string Kind { get; init; } = "";
    /// <summary>The node that sent it.</summary>
    [JsonPropertyName("n")] public string From { get; init; } = "";
    [JsonPropertyName("r")] public int Rid { get; init; }
    [JsonPropertyName("i")] public long Request { get; init; }
    [JsonPropertyName("c")] public int Command { get; init; }
    [JsonPropertyName("f")] public byte[]? Frame { get; init; }
    [JsonPropertyName("t")] public string? Text { get; init; }
    [JsonPropertyName("ok")] public bool Ok { get; init; }
    /// <summary>A login's number across the nodes (the latest login of an account wins).</summary>
    [JsonPropertyName("no")] public long Number { get; init; }
    /// <summary>The answer to a request of this node's (<see cref="Request"/> names it).</summary>
    [JsonPropertyName("a")] public bool Answer { get; init; }
}

/// <summary>A player waiting in the shared matchmaking queue, as another node put it there.</summary>
public readonly record struct WaitingPlayer(int Rid, string Node);

/// <summary>
/// The link between server nodes that share players through Redis (Server:Redis): each node listens on its
/// own channel, logins are announced on one channel for all, and the players waiting for a match sit in one
/// queue that a script pairs atomically, so no player is matched twice. Without Server:Redis the link is off
/// and a node works alone.
/// </summary>
public sealed class NodeLink : IAsyncDisposable
{
    private const string Waiting = "ladder:waiting", WaitingEntries = "ladder:waiting:entries", Logins = "ladder:logins", LoginNumbers = "ladder:logins:number";

    /// <summary>How long a place in the queue lasts without a new search (clients search about once a second).</summary>
    public static readonly TimeSpan WaitingLasts = TimeSpan.FromSeconds(5);

    // Removes the searcher's old place, takes the nearest waiting player in points whose band and stage accept the
    // searcher and whom the searcher's band accepts, and removes both; or puts the searcher in the queue.
    // Entries: node|rp|lc|maxRP|minRP|maxLC|minLC|expires (ms). A band whose top is under its bottom is unlimited.
    private const string PairScript = """
        local z, h = KEYS[1], KEYS[2]
        local me, rp, lc = ARGV[1], tonumber(ARGV[2]), tonumber(ARGV[3])
        local maxrp, minrp, maxlc, minlc = tonumber(ARGV[4]), tonumber(ARGV[5]), tonumber(ARGV[6]), tonumber(ARGV[7])
        local node, now, ttl = ARGV[8], tonumber(ARGV[9]), tonumber(ARGV[10])
        local function accepts(mx, mn, mxl, mnl, orp, olc)
          return (mx < mn or (orp >= mn and orp <= mx)) and (mxl < mnl or (olc >= mnl and olc <= mxl))
        end
        redis.call('ZREM', z, me)
        redis.call('HDEL', h, me)
        local lo, hi = '-inf', '+inf'
        if maxrp >= minrp then lo, hi = minrp, maxrp end
        local cands = redis.call('ZRANGEBYSCORE', z, lo, hi)
        local best, bestd, bestnode = nil, nil, nil
        for _, rid in ipairs(cands) do
          local entry = redis.call('HGET', h, rid)
          local f = {}
          if entry then for x in string.gmatch(entry, '[^|]+') do f[#f + 1] = x end end
          if not entry or tonumber(f[8]) < now then
            redis.call('ZREM', z, rid)
            redis.call('HDEL', h, rid)
          elseif accepts(maxrp, minrp, maxlc, minlc, tonumber(f[2]), tonumber(f[3]))
              and accepts(tonumber(f[4]), tonumber(f[5]), tonumber(f[6]), tonumber(f[7]), rp, lc) then
            local d = math.abs(tonumber(f[2]) - rp)
            if best == nil or d < bestd then best, bestd, bestnode = rid, d, f[1] end
          end
        end
        if best then
          redis.call('ZREM', z, best)
          redis.call('HDEL', h, best)
          return {best, bestnode}
        end
        redis.call('ZADD', z, rp, me)
        redis.call('HSET', h, me, table.concat({node, rp, lc, maxrp, minrp, maxlc, minlc, now + ttl}, '|'))
        return false
        """;

    private readonly ILogger<NodeLink> _log;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<long, TaskCompletionSource<NodeMessage>> _requests = new();
    private ConnectionMultiplexer? _redis;
    private long _nextRequest;

    public NodeLink(IOptions<ServerOptions> options, TimeProvider time, ILogger<NodeLink> log)
    {
        _log = log;
        _time = time;
        Configuration = options.Value.Redis;
    }

    public string? Configuration { get; }

    public bool Enabled => _redis is not null;

    /// <summary>This node's name on the link.</summary>
    public string Node { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>Messages for this node, in the order they were sent; handled one at a time, so handlers only hand work on.</summary>
    public event Action<NodeMessage>? Received;

    /// <summary>Connects and subscribes; a Redis that cannot be reached stops the start with one line.</summary>
    public async Task StartAsync()
    {
        if (string.IsNullOrWhiteSpace(Configuration) || _redis is not null) return;
        ConnectionMultiplexer redis;
        try
        {
            var config = ConfigurationOptions.Parse(Configuration);
            config.AbortOnConnectFail = true;
            config.ClientName = "ladder-" + Node;
            redis = await ConnectionMultiplexer.ConnectAsync(config);
        }
        catch (Exception e) when (e is RedisException or ArgumentException)
        {
            throw new ServerStartupException($"Cannot reach Redis at {Configuration}: {e.Message}");
        }
        var sub = redis.GetSubscriber();
        (await sub.SubscribeAsync(RedisChannel.Literal(ChannelOf(Node)))).OnMessage(m => Deliver(m.Message));
        (await sub.SubscribeAsync(RedisChannel.Literal(Logins))).OnMessage(m => Deliver(m.Message));
        _redis = redis;
        _log.LogInformation("Node {Node} linked to the other nodes through Redis", Node);
    }

    private static string ChannelOf(string node) => "ladder:node:" + node;

    private void Deliver(RedisValue raw)
    {
        NodeMessage? m;
        try { m = JsonSerializer.Deserialize<NodeMessage>((byte[])raw!); }
        catch (JsonException) { return; }
        if (m is null || m.From == Node) return;
        if (m.Answer) { if (_requests.TryRemove(m.Request, out var waiting)) waiting.TrySetResult(m); }
        else Received?.Invoke(m);
    }

    /// <summary>Sends to one node; false when no node listens there any more.</summary>
    public async Task<bool> SendAsync(string node, NodeMessage m)
    {
        if (_redis is null) return false;
        try { return await _redis.GetSubscriber().PublishAsync(RedisChannel.Literal(ChannelOf(node)), JsonSerializer.SerializeToUtf8Bytes(m with { From = Node })) > 0; }
        catch (RedisException e)
        {
            _log.LogWarning("Node {Node}: a message to {Other} was lost: {Error}", Node, node, e.Message);
            return false;
        }
    }

    /// <summary>A request to one node and its answer (a message with the same request number), or none within the time.</summary>
    public async Task<NodeMessage?> AskAsync(string node, NodeMessage m, TimeSpan wait)
    {
        long id = Interlocked.Increment(ref _nextRequest);
        var tcs = new TaskCompletionSource<NodeMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _requests[id] = tcs;
        try
        {
            if (!await SendAsync(node, m with { Request = id })) return null;
            return await tcs.Task.WaitAsync(wait);
        }
        catch (TimeoutException) { return null; }
        finally { _requests.TryRemove(id, out _); }
    }

    /// <summary>The answer to a request.</summary>
    public Task<bool> AnswerAsync(NodeMessage request, NodeMessage answer) => SendAsync(request.From, answer with { Request = request.Request, Answer = true });

    /// <summary>The next number of the logins across all nodes.</summary>
    public async Task<long> NextLoginAsync() => _redis is null ? 0 : await _redis.GetDatabase().StringIncrementAsync(LoginNumbers);

    /// <summary>Tells every other node that <paramref name="rid"/> has logged in here, as login <paramref name="number"/>.</summary>
    public async Task AnnounceLoginAsync(int rid, long number)
    {
        if (_redis is null) return;
        try { await _redis.GetSubscriber().PublishAsync(RedisChannel.Literal(Logins), JsonSerializer.SerializeToUtf8Bytes(new NodeMessage { Kind = "login", From = Node, Rid = rid, Number = number })); }
        catch (RedisException e) { _log.LogWarning("Node {Node}: the login of RID {Rid} was not announced: {Error}", Node, rid, e.Message); }
    }

    /// <summary>
    /// A search in the shared queue: the player it is paired with (taken out of the queue with the searcher),
    /// or none, and the searcher waits in the queue for <see cref="WaitingLasts"/>.
    /// </summary>
    public async Task<WaitingPlayer?> PairAsync(int rid, int rp, int lc, MatchBand band)
    {
        if (_redis is null) return null;
        var result = await _redis.GetDatabase().ScriptEvaluateAsync(PairScript, [Waiting, WaitingEntries],
            [rid, rp, lc, band.MaxRP, band.MinRP, band.MaxLC, band.MinLC, Node, _time.GetUtcNow().ToUnixTimeMilliseconds(), (long)WaitingLasts.TotalMilliseconds]);
        if (result.IsNull || result.Resp2Type != ResultType.Array) return null;
        var pair = (RedisResult[])result!;
        return new WaitingPlayer(int.Parse((string)pair[0]!), (string)pair[1]!);
    }

    /// <summary>Takes a player out of the shared queue (it left the matchmaking room or was paired here).</summary>
    public async Task LeaveQueueAsync(int rid)
    {
        if (_redis is null) return;
        try
        {
            var db = _redis.GetDatabase();
            await Task.WhenAll(db.SortedSetRemoveAsync(Waiting, rid), db.HashDeleteAsync(WaitingEntries, rid));
        }
        catch (RedisException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (_redis is not null) await _redis.DisposeAsync();
        _redis = null;
    }
}
