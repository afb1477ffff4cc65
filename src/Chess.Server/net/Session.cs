using System.Net.Sockets;
using System.Threading.Channels;
using System.Threading.RateLimiting;
using Chess.Core.Net;
using Chess.Server.Data;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Net;

/// <summary>
/// One client connection: its own socket, read buffer, frame reader, send queue and rate limits. The read loop
/// hands whole frames to the hub one at a time; the write loop drains the send queue on its own, so replies and
/// relayed frames go out however fast frames keep arriving.
/// </summary>
public sealed class Session
{
    private const int ReadBufferSize = 2048;

    private static long s_nextId;

    private readonly Socket _socket;
    private readonly Channel<byte[]> _sendQueue;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly TokenBucketRateLimiter _frameLimiter;
    private readonly TokenBucketRateLimiter _pageLimiter;
    private readonly CancellationTokenSource _cts = new();
    private int _closed;
    private long _lastReceivedTicks;
    private long _lastSentTicks;
    private long _queuedBytes;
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

    public int QueuedFrames => _sendQueue.Reader.Count;

    public Session(Socket socket, ServerOptions options, TimeProvider time, ILogger log)
    {
        _socket = socket;
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
        _time = time;
        _log = log;
        _sendQueue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(1, options.SendQueueLimit))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _queueByteLimit = Math.Max(GameProtocol.ReplyHeaderSize + 8 + GameProtocol.MaxTalkContents, options.SendQueueBytes);
        _frameLimiter = Bucket(options.FramesPerSecond, options.FrameBurst);
        _pageLimiter = Bucket(options.PagesPerSecond, options.PageBurst);
        var now = time.GetUtcNow().UtcTicks;
        _lastReceivedTicks = now;
        _lastSentTicks = now;
    }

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
        var writer = Task.Run(WriteLoopAsync);
        try
        {
            await ReadLoopAsync(dispatch);
        }
        finally
        {
            Close(CloseReason ?? "connection ended");
            try { await writer.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { Abort("write stalled"); await writer; }
            _frameLimiter.Dispose();
            _pageLimiter.Dispose();
        }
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
                int n = await _socket.ReceiveAsync(buffer, SocketFlags.None, token);
                if (n == 0) { Close("closed by client"); return; }
                int offset = 0;
                while (offset < n)
                {
                    var error = reader.FeedOne(buffer.AsSpan(offset, n - offset), out int used, out var frame);
                    offset += used;
                    if (frame is { } f)
                    {
                        if (IsClosed) return;
                        Interlocked.Exchange(ref _lastReceivedTicks, _time.GetUtcNow().UtcTicks);
                        if (!_frameLimiter.AttemptAcquire().IsAcquired) { Close("frame flood"); return; }
                        await dispatch(this, f);
                    }
                    if (error == FrameError.BadSignature) { Close("bad signature"); return; }
                    if (error == FrameError.Rejected)
                    {
                        Close($"rejected header command={reader.LastRejected.Command} size={reader.LastRejected.Size}");
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException e) { Close("socket " + e.SocketErrorCode); }
        catch (ObjectDisposedException) { }
    }

    private async Task WriteLoopAsync()
    {
        var reader = _sendQueue.Reader;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var frame))
                {
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    int sent = 0;
                    while (sent < frame.Length)
                        sent += await _socket.SendAsync(frame.AsMemory(sent), SocketFlags.None);
                    Interlocked.Exchange(ref _lastSentTicks, _time.GetUtcNow().UtcTicks);
                }
            }
        }
        catch (SocketException e) { Close("socket " + e.SocketErrorCode); }
        catch (ObjectDisposedException) { }
        finally
        {
            try { _socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            _socket.Dispose();
        }
    }

    /// <summary>Queues a server frame; a client whose queue is full is dropped rather than buffered without end.</summary>
    public bool Send(byte[] frame)
    {
        if (IsClosed) return false;
        if (Interlocked.Add(ref _queuedBytes, frame.Length) <= _queueByteLimit && _sendQueue.Writer.TryWrite(frame)) return true;
        Abort("send queue full");
        return false;
    }

    public bool Send(int command, ReadOnlySpan<byte> payload) => Send(GameProtocol.BuildReply(command, payload));

    /// <summary>Whether a page request may go ahead under this connection's page rate.</summary>
    public bool AcquirePage() => _pageLimiter.AttemptAcquire().IsAcquired;

    /// <summary>Closes the connection: what is already queued is still written, then the socket closes.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        CloseReason = reason;
        _log.LogDebug("Session {Id} (RID {Rid}) closing: {Reason}", Id, RID, reason);
        _sendQueue.Writer.TryComplete();
        _cts.Cancel();
    }

    /// <summary>Closes at once without writing what is queued.</summary>
    public void Abort(string reason)
    {
        Close(reason);
        try { _socket.Close(0); } catch (ObjectDisposedException) { }
    }

    /// <summary>Waits until the send queue is empty or the time is up.</summary>
    public async Task FlushAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (_sendQueue.Reader.Count > 0 && DateTime.UtcNow < until)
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
