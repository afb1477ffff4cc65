using System.Buffers;
using System.Net.Sockets;
using System.Threading.Channels;
using System.Threading.RateLimiting;
using Chess.Core.Net;
using Chess.Server.Data;

namespace Chess.Server.Net;

/// <summary>
/// One client connection: its own stream (the socket, or TLS over it), read buffer, frame reader, send queue and
/// rate limits. The read loop hands whole frames to the hub one at a time. A frame sent while nothing is being
/// written goes out at once on the sender's thread; frames sent while a write is out wait in one pooled buffer
/// and leave together in the next write, so replies and relayed frames go out however fast frames keep
/// arriving, in the order they were sent. Frames over the connection's rates are refused and counted; a
/// connection that keeps going over them is closed.
/// </summary>
public sealed class Session
{
    private const int ReadBufferSize = 2048;

    /// <summary>The largest frame the server sends: a talk with the most contents.</summary>
    public const int LargestFrame = GameProtocol.ReplyHeaderSize + 8 + GameProtocol.MaxTalkContents;

    private static long s_nextId;

    private readonly Socket? _socket;
    private readonly Stream? _stream;
    private readonly Func<byte[], bool>? _relay;
    private readonly Action<CloseKind, string>? _onClose;
    private readonly object _sendGate = new();
    // Guarded by _sendGate: a write is out; the frames waiting for it (in a pooled buffer); no more frames are taken.
    private bool _writing;
    private byte[]? _waiting;
    private int _waitingBytes;
    private int _waitingFrames;
    private bool _sendEnded;
    /// <summary>Set once the last write is over and the socket is closed.</summary>
    private readonly TaskCompletionSource _sendDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TimeProvider _time;
    private readonly CloseLog _closeLog;
    private readonly SendBudget _budget;
    private readonly ServerOptions _options;
    private readonly TokenBucketRateLimiter _frameLimiter;
    private readonly TokenBucketRateLimiter _pageLimiter;
    private SlidingWindowRateLimiter? _refusals;
    private readonly CancellationTokenSource _cts = new();
    private int _closed;
    private long _lastReceivedTicks;
    private long _lastSentTicks;
    private long _writeStartedTicks;
    private long _queuedBytes;
    private long _refused;
    private readonly long _queueByteLimit;

    public long Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>The account after login; none before.</summary>
    public Account? Account { get; set; }

    public int RID => Account?.RID ?? 0;

    /// <summary>The room the client is in (hub state, guarded by the hub's lock). -1 until it enters one.</summary>
    public int RoomId { get; set; } = -1;

    /// <summary>The band of the last find-match request while in the matchmaking room (hub state).</summary>
    public MatchBand? Band { get; set; }

    /// <summary>The key under which the hub's index of waiting players holds this session, while it does (hub state).</summary>
    public (int RP, long Id)? WaitKey { get; set; }

    /// <summary>Taken out of the waiting players for a game that is being stored (hub state).</summary>
    public bool Pairing { get; set; }

    /// <summary>The remote end, for the log.</summary>
    public string Remote { get; }

    private int _noticed;

    /// <summary>True the first time only: the login notice goes out once per connection.</summary>
    public bool TryMarkNoticed() => Interlocked.Exchange(ref _noticed, 1) == 0;

    public string Locale { get; set; } = "";

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public string? CloseReason { get; private set; }

    public DateTimeOffset LastReceived => new(Interlocked.Read(ref _lastReceivedTicks), TimeSpan.Zero);

    public DateTimeOffset LastSent => new(Interlocked.Read(ref _lastSentTicks), TimeSpan.Zero);

    /// <summary>Frames waiting behind the write that is out.</summary>
    public int QueuedFrames => Volatile.Read(ref _waitingFrames);

    /// <summary>Whether anything is being written or waits to be.</summary>
    private bool Sending { get { lock (_sendGate) return _writing; } }

    private (long Started, long At) _stallSeen;

    /// <summary>
    /// Whether a write to the client has waited for <paramref name="limit"/> (the client reads nothing, so its
    /// socket takes nothing more), seen so on two passes in a row at different times: a write that has just gone
    /// out is never taken for a stall.
    /// </summary>
    public bool IsStalled(DateTimeOffset now, TimeSpan limit)
    {
        long started = Interlocked.Read(ref _writeStartedTicks);
        if (started == 0 || now - new DateTimeOffset(started, TimeSpan.Zero) < limit)
        {
            _stallSeen = (0, 0);
            return false;
        }
        if (_stallSeen.Started == started && now.UtcTicks > _stallSeen.At) return true;
        if (_stallSeen.Started != started) _stallSeen = (started, now.UtcTicks);
        return false;
    }

    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Frames and pages refused for going over this connection's rates.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public Session(Socket socket, Stream stream, ServerOptions options, SendBudget budget, TimeProvider time, CloseLog closeLog)
        : this(socket, stream, socket.RemoteEndPoint?.ToString() ?? "?", options, budget, time, closeLog) { }

    private Session(Socket? socket, Stream? stream, string remote, ServerOptions options, SendBudget budget, TimeProvider time, CloseLog closeLog)
    {
        _socket = socket;
        _stream = stream;
        Remote = remote;
        _options = options;
        _budget = budget;
        _time = time;
        _closeLog = closeLog;
        _queueByteLimit = Math.Max(LargestFrame, options.SendQueueBytes);
        _frameLimiter = Bucket(options.FramesPerSecond, options.FrameBurst);
        _pageLimiter = Bucket(options.PagesPerSecond, options.PageBurst);
        var now = time.GetUtcNow().UtcTicks;
        _lastReceivedTicks = now;
        _lastSentTicks = now;
    }

    /// <summary>
    /// A player connected to another node whose game is played here: what it is sent goes to that node
    /// (<paramref name="relay"/>), its frames come from there into <see cref="Inbox"/>, and its close is told
    /// there (<paramref name="onClose"/>).
    /// </summary>
    public Session(string node, ServerOptions options, SendBudget budget, TimeProvider time, CloseLog closeLog, Func<byte[], bool> relay, Action<CloseKind, string> onClose)
        : this(null, null, "node " + node, options, budget, time, closeLog)
    {
        _relay = relay;
        _onClose = onClose;
        Inbox = Channel.CreateUnbounded<RequestFrame>(new UnboundedChannelOptions { SingleReader = true });
    }

    /// <summary>The frames of a player on another node (see the constructor for one), in order.</summary>
    public Channel<RequestFrame>? Inbox { get; }

    /// <summary>The node this connection's player is playing on, while its frames go there instead of being handled here.</summary>
    public string? ForwardTo { get => Volatile.Read(ref _forwardTo); set => Volatile.Write(ref _forwardTo, value); }
    private string? _forwardTo;

    /// <summary>The number of this connection's latest login across linked nodes (0 alone).</summary>
    public long LoginNumber { get; set; }

    /// <summary>A frame arrived (through another node, for a player played here).</summary>
    public void Touch() => Interlocked.Exchange(ref _lastReceivedTicks, _time.GetUtcNow().UtcTicks);

    // Refilled once a second (the burst, twice the rate, covers a second's unevenness): one timer tick a second per limiter.
    private static TokenBucketRateLimiter Bucket(int perSecond, int burst) => new(new TokenBucketRateLimiterOptions
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perSecond),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    });

    /// <summary>Runs the connection until it closes; <paramref name="dispatch"/> handles each whole frame in order.</summary>
    public async Task RunAsync(Func<Session, RequestFrame, ValueTask> dispatch)
    {
        try
        {
            await ReadLoopAsync(dispatch);
        }
        finally
        {
            Close(CloseKind.Ended, CloseReason ?? "connection ended");
            try { await _sendDone.Task.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { Abort(CloseKind.Limit, "write stalled"); await _sendDone.Task; }
            DisposeLimiters();
        }
    }

    /// <summary>Lets go of the rate limiters once the connection is over.</summary>
    public void DisposeLimiters()
    {
        _frameLimiter.Dispose();
        _pageLimiter.Dispose();
        _refusals?.Dispose();
    }

    private async Task ReadLoopAsync(Func<Session, RequestFrame, ValueTask> dispatch)
    {
        var buffer = new byte[ReadBufferSize];
        // Before login a client may only announce itself, enter the lobby, log in and echo; each header is
        // judged after the frames before it were handled, so a login followed at once by a match request works.
        var reader = new RequestFrameReader
        {
            Accept = (cmd, _) => Account is not null || cmd is GameProtocol.CMD_REQ_URL or GameProtocol.CMD_ENTERROOM or GameProtocol.CMD_SETLOCALE or GameProtocol.CMD_ECHO,
        };
        var token = _cts.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                int n = await _stream!.ReadAsync(buffer, token);
                if (n == 0) { Close(CloseKind.Ended, "closed by client"); return; }
                int offset = 0;
                while (offset < n)
                {
                    var error = reader.FeedOne(buffer.AsSpan(offset, n - offset), out int used, out var frame);
                    offset += used;
                    if (frame is { } f)
                    {
                        if (IsClosed) return;
                        Interlocked.Exchange(ref _lastReceivedTicks, _time.GetUtcNow().UtcTicks);
                        using var lease = _frameLimiter.AttemptAcquire();
                        if (lease.IsAcquired) await dispatch(this, f);
                        else Refuse("frame");
                    }
                    if (error == FrameError.BadSignature) { Close(CloseKind.Malformed, "bad signature"); return; }
                    if (error == FrameError.Rejected)
                    {
                        Close(CloseKind.Malformed, $"rejected header command={reader.LastRejected.Command} size={reader.LastRejected.Size}");
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { Close(CloseKind.Ended, "read failed: " + ((e.InnerException as SocketException)?.SocketErrorCode.ToString() ?? e.Message)); }
        catch (SocketException e) { Close(CloseKind.Ended, "socket " + e.SocketErrorCode); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Counts a frame or page refused for going over the rates; past Server:FloodRefusals refusals within
    /// Server:FloodWindowSeconds the connection keeps flooding and is closed.
    /// </summary>
    private void Refuse(string what)
    {
        long refused = Interlocked.Increment(ref _refused);
        _refusals ??= new SlidingWindowRateLimiter(new SlidingWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, _options.FloodRefusals),
            Window = TimeSpan.FromSeconds(Math.Max(0.1, _options.FloodWindowSeconds)),
            SegmentsPerWindow = 10,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
        using var lease = _refusals.AttemptAcquire();
        if (!lease.IsAcquired)
            CloseFor(what == "page" ? GameProtocol.CLOSE_PAGES : GameProtocol.CLOSE_FRAMES, $"{what} flood: {refused} frames refused over the rate limits");
    }

    /// <summary>
    /// Writes <paramref name="length"/> bytes of <paramref name="buffer"/> (rented), then whatever frames were sent
    /// meanwhile, all in one write each time, until nothing waits; the buffers go back to the pool. Runs on the
    /// sender's thread until a write has to wait for the socket. After the last write of a closed connection the
    /// socket is closed.
    /// </summary>
    private async Task WriteAsync(byte[] buffer, int length)
    {
        byte[]? spare = null;
        try
        {
            while (true)
            {
                Interlocked.Exchange(ref _writeStartedTicks, _time.GetUtcNow().UtcTicks);
                await _stream!.WriteAsync(buffer.AsMemory(0, length));
                Interlocked.Exchange(ref _lastSentTicks, _time.GetUtcNow().UtcTicks);
                Interlocked.Exchange(ref _writeStartedTicks, 0);
                Dequeued(length);
                length = 0;
                lock (_sendGate)
                {
                    if (_waitingBytes == 0)
                    {
                        _writing = false;
                        (spare, _waiting) = (_waiting, null);
                        return;
                    }
                    (buffer, _waiting) = (_waiting!, buffer);
                    length = _waitingBytes;
                    _waitingBytes = 0;
                    Volatile.Write(ref _waitingFrames, 0);
                }
            }
        }
        catch (Exception e)
        {
            // Whatever stops a write ends the connection (a socket reset, the stream closed under it, TLS failing).
            Interlocked.Exchange(ref _writeStartedTicks, 0);
            Close(CloseKind.Ended, e is SocketException se ? "socket " + se.SocketErrorCode : "write failed");
            // What was never written leaves the server's budget too.
            lock (_sendGate)
            {
                Dequeued(length + _waitingBytes);
                _waitingBytes = 0;
                Volatile.Write(ref _waitingFrames, 0);
                _writing = false;
                (spare, _waiting) = (_waiting, null);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (spare is not null) ArrayPool<byte>.Shared.Return(spare);
            bool done;
            lock (_sendGate) done = _sendEnded && !_writing;
            if (done) EndSending();
        }
    }

    /// <summary>Closes the socket once; what was sent before the close has been written.</summary>
    private void EndSending()
    {
        if (!_sendDone.TrySetResult()) return;
        if (_socket is null) return;
        try { _socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        try { _stream!.Dispose(); } catch (IOException) { } catch (SocketException) { }
        _socket.Dispose();
    }

    private void Dequeued(int bytes)
    {
        if (bytes == 0) return;
        Interlocked.Add(ref _queuedBytes, -bytes);
        _budget.Add(-bytes);
    }

    /// <summary>
    /// Sends a server frame: written at once when nothing is being written, else added to the frames waiting
    /// for the next write. A client whose queue is full, or that holds more than its share while the server's
    /// budget is spent, is dropped rather than buffered without end. The frame is copied; the caller keeps it.
    /// </summary>
    public bool Send(ReadOnlySpan<byte> frame)
    {
        if (IsClosed) return false;
        if (_relay is not null) return _relay(frame.ToArray());
        string? over;
        byte[] now;
        lock (_sendGate)
        {
            if (_sendEnded) return false;
            long mine = Interlocked.Add(ref _queuedBytes, frame.Length);
            long all = _budget.Add(frame.Length);
            over = mine > _queueByteLimit ? "send queue full"
                : all > _budget.Limit && mine > _budget.Share ? "send queue over its share of the server's budget"
                : _waitingFrames >= _options.SendQueueLimit ? "send queue full"
                : null;
            if (over is null && _writing)
            {
                Wait(frame);
                return true;
            }
            if (over is null)
            {
                _writing = true;
                now = ArrayPool<byte>.Shared.Rent(frame.Length);
                frame.CopyTo(now);
            }
            else
            {
                now = null!;
                Dequeued(frame.Length);
            }
        }
        if (over is not null)
        {
            Abort(CloseKind.Limit, over);
            return false;
        }
        _ = WriteAsync(now, frame.Length);
        return true;
    }

    /// <summary>Adds a frame to those waiting for the next write, in a pooled buffer that grows as needed.</summary>
    private void Wait(ReadOnlySpan<byte> frame)
    {
        int need = _waitingBytes + frame.Length;
        if (_waiting is null || _waiting.Length < need)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, (int)Math.Min(Math.Max(4096, 2L * (_waiting?.Length ?? 0)), _queueByteLimit)));
            if (_waiting is not null)
            {
                _waiting.AsSpan(0, _waitingBytes).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_waiting);
            }
            _waiting = bigger;
        }
        frame.CopyTo(_waiting.AsSpan(_waitingBytes));
        _waitingBytes = need;
        Volatile.Write(ref _waitingFrames, _waitingFrames + 1);
    }

    public bool Send(byte[] frame) => Send(frame.AsSpan());

    public bool Send(int command, ReadOnlySpan<byte> payload) => Send(GameProtocol.BuildReply(command, payload));

    /// <summary>Whether a page request may go ahead under this connection's page rate; a refused one is counted.</summary>
    public bool AcquirePage()
    {
        using var lease = _pageLimiter.AttemptAcquire();
        if (lease.IsAcquired) return true;
        Refuse("page");
        return false;
    }

    /// <summary>Closes the connection: what is already queued is still written, then the socket closes. Logged once (<see cref="CloseLog"/>).</summary>
    public void Close(CloseKind kind, string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        CloseReason = reason;
        _closeLog.Closed(this, kind, reason);
        bool idle;
        lock (_sendGate)
        {
            _sendEnded = true;
            idle = !_writing;
        }
        if (idle) EndSending();
        Inbox?.Writer.TryComplete();
        _cts.Cancel();
        _onClose?.Invoke(kind, reason);
    }

    /// <summary>Closes for a limit: the client is told why first (SYSTEM_NOTIFY type 2), so it can say so.</summary>
    private void CloseFor(int reason, string why)
    {
        Send(GameProtocol.SYSTEM_NOTIFY, new GameProtocol.typeNotify { nNotifyType = GameProtocol.NTF_CLOSING, nParam1 = reason }.ToBytes());
        Close(CloseKind.Limit, why);
    }

    /// <summary>Closes at once without writing what is queued.</summary>
    public void Abort(CloseKind kind, string reason)
    {
        Close(kind, reason);
        try { _socket?.Close(0); } catch (ObjectDisposedException) { }
    }

    /// <summary>Waits until the send queue is empty or the time is up.</summary>
    public async Task FlushAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Sending && DateTime.UtcNow < until)
            await Task.Delay(10);
    }
}

/// <summary>
/// The ranking-point and league-class band of a find-match request: what the requester accepts in an opponent.
/// A band whose top is under its bottom (the 16-bit value wrapped) is unlimited.
/// </summary>
public readonly record struct MatchBand(short MaxRP, short MinRP, short MaxLC, short MinLC)
{
    public bool UnlimitedRP => MaxRP < MinRP;

    public bool AcceptsRP(int rp) => UnlimitedRP || (rp >= MinRP && rp <= MaxRP);

    public bool AcceptsLC(int lc) => MaxLC < MinLC || (lc >= MinLC && lc <= MaxLC);

    /// <summary>Whether an opponent with these points and stage is within the band.</summary>
    public bool Accepts(int rp, int lc) => AcceptsRP(rp) && AcceptsLC(lc);
}
