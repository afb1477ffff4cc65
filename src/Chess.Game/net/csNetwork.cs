using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chess.Core.Net;
using Chess.Core.Text;

namespace Chess.Game.Net;

/// <summary>
/// The one connection to the game server. A worker thread per connection opens it, reads frames byte-exactly,
/// runs their handlers and every callback, writes the send queue and keeps the line alive; callers on any thread
/// only queue frames. Callbacks are plain delegates run on the worker: they must hand engine work to the main
/// thread through the shell's queues.
/// </summary>
public partial class csNetwork : GameProtocol
{
    public const int EchoIntervalSecond = 10;
    public const int EchoTimeOut = 30;
    public const int EchoLagSecond = 20;
    public const int ThreadSleepMili = 50;
    public const int ConnectTimeoutMili = 30000;

    /// <summary>The game server's port.</summary>
    public const int DefaultPort = 17470;

    /// <summary>The stored-settings key of the page scrambling key.</summary>
    public const string KeySetting = "NetKey";

    public delegate void OnNetwork_Connected(bool bConnected, csNetwork instance);
    public delegate void OnNetwork_Notification(string strMessage);
    public delegate void OnNetwork_SystemNotify(typeNotify msg);
    public delegate void OnNetwork_AckURL(csTextFile src);
    public delegate void OnNetwork_EnterRoom(int RoomID);
    public delegate void OnNetwork_FindMatch(player? p1, player? p2);
    public delegate void OnNetwork_ResumeMatch(player? p1, player? p2);
    public delegate void OnNetwork_PlayerDisconnect(int RID);
    public delegate void OnNetwork_Talk(int id, ContentsType type, byte[] src);

    static csNetwork()
    {
        csTextFile.Decipher ??= buf => PayloadCipher.Shared.Decrypt(buf, 0, buf.Length);
    }

    /// <summary>The page scrambling key of this client (a setting, <see cref="KeySetting"/>); it must equal the server's.</summary>
    public static string ScrambleKey
    {
        get => PayloadCipher.Shared.Key;
        set => PayloadCipher.Shared = new PayloadCipher(value);
    }

    /// <summary>Takes the scrambling key from the stored settings; an absent or malformed value keeps the current key.</summary>
    public static void LoadScrambleKey()
    {
        var stored = Chess.Engine.PlayerPrefs.GetString(KeySetting, "");
        var key = KeyFromSetting(stored);
        if (key is not null) ScrambleKey = key;
        else if (stored.Length > 0) LogLine(true, $"Setting {KeySetting} is not 7 printable ASCII characters; keeping the current key");
    }

    /// <summary>The key a stored setting names, or none when it is empty or not a valid key.</summary>
    public static string? KeyFromSetting(string? stored) => PayloadCipher.IsValidKey(stored) ? stored : null;

    /// <summary>Where diagnostic lines go (the shell points it at the engine's log); the flag marks errors.</summary>
    public static Action<bool, string> LogLine { get; set; } = WriteToStandardError;
    internal static void WriteToStandardError(bool error, string line) => Console.Error.WriteLine(error ? "[Error] " + line : line);

    /// <summary>The status texts the shell shows for a closed line (entry 1) and a network error (entry 9).</summary>
    public static string InfoText(int index)
    {
        var items = csText.get(csText.Type.INFO_TEXT).Split('/');
        return index >= 0 && index < items.Length ? items[index] : "";
    }

    /// <summary>
    /// The state of one connection: its socket and read buffers belong to one worker alone, so a new connection
    /// never shares them with a worker that is still ending.
    /// </summary>
    private sealed class Link
    {
        public Socket? socket;
        public readonly byte[] recvBuffer = new byte[ReplyHeaderSize];
        /// <summary>Header bytes of the frame being read that have arrived so far (0 to 8).</summary>
        public int headerGot;
        public QFACK rh;
        public byte[]? data;
        public int ppOffset;
        /// <summary>Set by a disconnect, so a connect that completes afterwards is thrown away.</summary>
        public bool closed;
        /// <summary>A disconnect by another thread that is still writing the queue or reporting.</summary>
        public Closing? closing;
        /// <summary>A new connection is taking this one's place: its worker's ending reports nothing.</summary>
        public bool replaced;
    }

    /// <summary>The server closed its end: the worker ends the connection at once.</summary>
    private sealed class ClosedByPeerException() : IOException("the server closed the connection");

    /// <summary>How long a disconnect may spend writing the frames still queued (a give-up, a result report).</summary>
    public const int FlushTimeoutMili = 1000;

    private readonly TimeProvider _time;
    private readonly object _lock = new();
    /// <summary>Held while a frame is being written, so a disconnect's flush never interleaves with the worker's writing.</summary>
    private readonly object _sendGate = new();
    private Link? _link;

    public Thread? worker;
    public string conAddress = "";
    public int conPort;
    public readonly Queue<byte[]> queSend = new();
    public readonly object mtPoll = new();

    private byte[] _data = [];
    public int posData;

    public DateTime tmLastSend;
    public DateTime tmLastReceived;
    public DateTime tmPingFirstShooted = DateTime.MaxValue;
    public float tmPingDelay;
    public float tmLastPingTime;
    public QFMSG msgEcho = new(CMD_ECHO, null);
    private int _nRoomID = -1;
    public bool bLogging;
    private int _sseq;
    private long _framesSent;

    /// <summary>Frames written to the server by this client, over all its connections.</summary>
    public long nFramesSent => Interlocked.Read(ref _framesSent);

    public OnNetwork_Connected? cbConnect;
    public OnNetwork_SystemNotify? cbSystemNotify;
    public OnNetwork_AckURL? cbURL;
    public OnNetwork_FindMatch? cbFindMatch;
    public OnNetwork_ResumeMatch? cbResumeMatch;
    public OnNetwork_EnterRoom? cbEnterRoom;
    public OnNetwork_PlayerDisconnect? cbDisconnect;
    public OnNetwork_Talk? cbTalk;
    public OnNetwork_Notification? cbNotification;

    /// <summary>What the traffic probe sees of a frame: queued to be sent, written to the socket, or read whole.</summary>
    public enum FrameEvent { Queued, Written, Read }

    /// <summary>
    /// The traffic probe (benchmarks): every frame with its command, its payload and the <see cref="System.Diagnostics.Stopwatch"/>
    /// time, on the thread that queued, wrote or read it. It stays when the callbacks are unlinked.
    /// </summary>
    public Action<FrameEvent, int, ReadOnlyMemory<byte>, long>? Probe;

    private void Observe(FrameEvent e, byte[] frame)
    {
        if (Probe is { } probe && frame.Length >= RequestHeaderSize)
            probe(e, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(8)), frame.AsMemory(RequestHeaderSize), System.Diagnostics.Stopwatch.GetTimestamp());
    }

    public csNetwork() : this(TimeProvider.System) { }

    public csNetwork(TimeProvider time) { _time = time; }

    ~csNetwork()
    {
        if (bLogging) LogLine(false, "CommThread:Destruct");
    }

    /// <summary>The room the server last reported; -1 while connecting.</summary>
    public int nRoomID => _nRoomID;

    /// <summary>The open socket of the current connection, none when closed.</summary>
    public Socket? theSocket => _link?.socket;

    private DateTime Now => _time.GetUtcNow().UtcDateTime;

    private void Log(string line) { if (bLogging) LogLine(false, line); }

    private static string Stamp() => DateTime.Now.ToString();

    // ---- connection ----------------------------------------------------------------------

    /// <summary>Starts connecting on a new worker; the outcome arrives through <paramref name="cbConnect"/>.</summary>
    public bool Connect(string strAddress, int nPort, OnNetwork_Connected? cbConnect, OnNetwork_Notification? cbNotification)
    {
        if (worker is not null)
        {
            Log("Connect:Already connected");
            // The old worker, when it ends, finds its link replaced and leaves the new connection alone.
            lock (_lock) if (_link is { } old) old.replaced = true;
            Disconnect();
        }
        var link = new Link();
        Thread thread;
        lock (_lock)
        {
            this.cbConnect = cbConnect;
            this.cbNotification = cbNotification;
            conAddress = strAddress;
            conPort = nPort;
            lock (queSend) queSend.Clear();
            lock (mtPoll)
            {
                tmPingFirstShooted = DateTime.MaxValue;
                tmLastSend = tmLastReceived = Now;
                tmPingDelay = tmLastPingTime = 0;
            }
            _link = link;
            worker = thread = new Thread(() => CommThread(link)) { IsBackground = true, Name = "csNetwork" };
        }
        thread.Start();
        return true;
    }

    public void SetCallBacks(OnNetwork_Connected? cbConnect, OnNetwork_SystemNotify? cbSystemNotify)
    {
        this.cbConnect = cbConnect;
        this.cbSystemNotify = cbSystemNotify;
    }

    public void UnlinkAllDelegates()
    {
        cbConnect = null;
        cbSystemNotify = null;
        cbURL = null;
        cbFindMatch = null;
        cbResumeMatch = null;
        cbEnterRoom = null;
        cbDisconnect = null;
        cbTalk = null;
        cbNotification = null;
    }

    public bool isConnected() => worker is not null;

    /// <summary>
    /// Closes the connection. What is queued is written first (for at most <see cref="FlushTimeoutMili"/>: a give-up
    /// or a result report must reach the server); then the registered connection callback hears false once, else
    /// the notification callback hears "Disconnected". No lock of the client is held while they run.
    /// </summary>
    public void Disconnect() => Disconnect(null);

    /// <summary>
    /// A worker that ends calls this for its own link: when a newer connection has replaced it, only its own
    /// socket is closed and the newer connection is left alone. When another thread is closing the same link,
    /// the worker waits until that one has reported, so the reports keep their order.
    /// </summary>
    private void Disconnect(Link? ending)
    {
        if (ending is not null && ending.closing is { } closing && closing.Thread != Environment.CurrentManagedThreadId)
            closing.Done.Wait(FlushTimeoutMili + 5000);
        Socket? socket;
        bool current;
        OnNetwork_Connected? connect = null;
        OnNetwork_Notification? notify = null;
        Closing? mine = null;
        lock (_lock)
        {
            var link = ending ?? _link;
            current = ending is null || (ending == _link && !ending.replaced);
            socket = link?.socket;
            if (link is not null)
            {
                link.socket = null;
                link.closed = true;
                if (socket is not null && ending is null) link.closing = mine = new Closing(Environment.CurrentManagedThreadId);
            }
            if (current)
            {
                Log("Disconnect:0");
                worker = null;
                connect = Interlocked.Exchange(ref cbConnect, null);
                if (connect is null) notify = Interlocked.Exchange(ref cbNotification, null);
            }
        }
        try
        {
            if (socket is not null)
            {
                if (current) Flush(socket);
                Close(socket);
            }
            if (current) lock (queSend) queSend.Clear();
            if (connect is not null) connect(false, this);
            else notify?.Invoke(InfoText(1));
        }
        finally { mine?.Done.Set(); }
    }

    /// <summary>A disconnect in progress on another thread than the link's worker.</summary>
    private sealed record Closing(int Thread)
    {
        public readonly ManualResetEventSlim Done = new();
    }

    /// <summary>Writes what is queued, each frame whole, until the queue is empty or the time limit is reached.</summary>
    private void Flush(Socket s)
    {
        long until = Environment.TickCount64 + FlushTimeoutMili;
        // The worker may be in the middle of a frame the server does not take: closing the socket ends that write.
        if (!Monitor.TryEnter(_sendGate, FlushTimeoutMili)) return;
        try
        {
            try
            {
                while (Environment.TickCount64 < until)
                {
                    byte[] frame;
                    lock (queSend)
                    {
                        if (queSend.Count == 0) return;
                        frame = queSend.Dequeue();
                    }
                    s.SendTimeout = (int)Math.Max(1, until - Environment.TickCount64);
                    SendAll(s, frame);
                    Interlocked.Increment(ref _framesSent);
                }
                lock (queSend) if (queSend.Count > 0) Log("Disconnect: frames left unsent after " + FlushTimeoutMili + " ms");
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
        finally { Monitor.Exit(_sendGate); }
    }

    /// <summary>Closes a socket gracefully: what was written still reaches the server.</summary>
    private static void Close(Socket s)
    {
        try { s.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        try { s.Close(); } catch (Exception) { }
    }

    private static void SendAll(Socket s, byte[] frame)
    {
        int sent = 0;
        while (sent < frame.Length) sent += s.Send(frame, sent, frame.Length - sent, SocketFlags.None);
    }

    /// <summary>Queues a frame; dropped when there is no connected socket. Any thread.</summary>
    public void SendMsg(QFMSG msg)
    {
        var s = _link?.socket;
        if (s is null || !s.Connected) return;
        var bytes = msg.ToBytes();
        lock (queSend) queSend.Enqueue(bytes);
        Observe(FrameEvent.Queued, bytes);
    }

    // ---- ping ----------------------------------------------------------------------------

    /// <summary>Seconds since the outstanding echo was sent; 0 when none is outstanding.</summary>
    public float tmCurPingDelay
    {
        get
        {
            var shot = tmPingFirstShooted;
            if (shot == DateTime.MaxValue) return 0;
            return (float)Math.Round((Now - shot).TotalSeconds, 3);
        }
    }

    public float getAvgPing()
    {
        lock (mtPoll)
            return tmPingDelay == 0 ? tmCurPingDelay : (2 * tmPingDelay + tmCurPingDelay) / 3;
    }

    public float getCurPingTime() => Math.Max(tmLastPingTime, tmCurPingDelay);

    private void OnEcho()
    {
        lock (mtPoll)
        {
            tmLastPingTime = tmCurPingDelay;
            tmPingDelay = getAvgPing();
            tmPingFirstShooted = DateTime.MaxValue;
        }
    }

    // ---- the worker ----------------------------------------------------------------------

    private void CommThread(Link link)
    {
        if (!Open(link)) return;
        if (cbNotification is null)
        {
            Disconnect(link);
            return;
        }
        try
        {
            while (link.socket is { } s && s.Connected)
            {
                bool read = ReadStep(link, s);
                bool wrote = WriteQueued(s);
                bool echoed = Poll(link);
                if (!read && !wrote && !echoed) Idle(s);
            }
        }
        catch (ClosedByPeerException)
        {
            if (link.socket is not null) LogLine(false, "connection: closed by the server");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException && link.socket is null)
        {
        }
        catch (Exception e)
        {
            if (link.socket is not null) LogLine(true, "CommThread:Exception " + e.Message);
        }
        Disconnect(link);
    }

    private bool Open(Link link)
    {
        Socket? s = null;
        try
        {
            s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _nRoomID = -1;
            var address = Resolve(conAddress) ?? throw new SocketException((int)SocketError.HostNotFound);
            Log("BeginConnect to " + address);
            s.NoDelay = true;
            s.ReceiveTimeout = ConnectTimeoutMili;
            s.SendTimeout = ConnectTimeoutMili;
            var connecting = s.ConnectAsync(new IPEndPoint(address, conPort));
            bool done;
            try { done = connecting.Wait(ConnectTimeoutMili); }
            catch (AggregateException e) when (e.InnerException is SocketException se) { throw se; }
            if (!done || !s.Connected) throw new SocketException((int)SocketError.TimedOut);
            lock (_lock)
            {
                if (link != _link || link.closed) throw new ObjectDisposedException("closed while connecting");
                link.socket = s;
            }
            lock (mtPoll)
            {
                tmLastSend = tmLastReceived = Now;
                tmPingDelay = tmLastPingTime = 0;
            }
            cbConnect?.Invoke(true, this);
            return true;
        }
        catch (Exception e)
        {
            if (e is SocketException se) Log("Socket Creation failed:" + se.SocketErrorCode);
            if (s is not null) Close(s);
            OnNetwork_Connected? cb = null;
            lock (_lock)
            {
                if (link == _link)
                {
                    cb = Interlocked.Exchange(ref cbConnect, null);
                    worker = null;
                }
            }
            cb?.Invoke(false, this);
            return false;
        }
    }

    private static IPAddress? Resolve(string host)
    {
        if (string.IsNullOrEmpty(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return literal.AddressFamily == AddressFamily.InterNetwork ? literal : null;
        return Dns.GetHostAddresses(host).LastOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
    }

    /// <summary>
    /// Reads what is available of the current frame and dispatches it when whole; true when bytes were read.
    /// Header bytes are kept as they come, so a header that arrives in pieces is decoded once all eight are there.
    /// </summary>
    private bool ReadStep(Link link, Socket s)
    {
        int available = s.Available;
        if (available <= 0) return false;
        if (link.ppOffset == 0)
        {
            if (link.headerGot == 0)
            {
                link.rh = default;
                link.data = null;
            }
            int n = s.Receive(link.recvBuffer, link.headerGot, Math.Min(available, ReplyHeaderSize - link.headerGot), SocketFlags.None);
            if (n == 0) throw new ClosedByPeerException();
            link.headerGot += n;
            if (link.headerGot < ReplyHeaderSize) return true;
            link.headerGot = 0;
            link.rh = QFACK.Read(link.recvBuffer);
            link.ppOffset = ReplyHeaderSize;
            if (!checkProtocol(link.rh.command, link.rh.dwSize))
            {
                LogLine(true, $"Protocol Check Failed command={link.rh.command}:{link.rh.dwSize}:{s.Available}");
                throw new InvalidDataException("Protocol Check Failed");
            }
            if (link.rh.dwSize > 0) link.data = new byte[link.rh.dwSize];
            available = s.Available;
        }
        if (link.data is not null && available > 0)
        {
            int missing = link.rh.dwSize - (link.ppOffset - ReplyHeaderSize);
            int n = s.Receive(link.data, link.ppOffset - ReplyHeaderSize, Math.Min(available, missing), SocketFlags.None);
            if (n == 0) throw new ClosedByPeerException();
            link.ppOffset += n;
        }
        if (link.ppOffset == link.rh.dwSize + ReplyHeaderSize)
        {
            var rh = link.rh;
            var data = link.data ?? [];
            link.ppOffset = 0;
            link.data = null;
            Dispatch(rh, data, s);
        }
        return true;
    }

    /// <summary>Writes every frame queued now, whether or not more frames are waiting to be read.</summary>
    private bool WriteQueued(Socket s)
    {
        bool wrote = false;
        while (true)
        {
            lock (_sendGate)
            {
                byte[] frame;
                lock (queSend)
                {
                    if (queSend.Count == 0) return wrote;
                    frame = queSend.Dequeue();
                }
                // Stamped before the bytes leave, so whoever sees the frame arrive sees the stamp too.
                lock (mtPoll) tmLastSend = Now;
                SendAll(s, frame);
                Interlocked.Increment(ref _framesSent);
                Observe(FrameEvent.Written, frame);
            }
            wrote = true;
        }
    }

    /// <summary>
    /// Waits up to <see cref="ThreadSleepMili"/> for incoming bytes, waking early when a frame is queued. A socket
    /// that reads as ready with nothing to read has been closed by the server: that ends the connection at once.
    /// </summary>
    private void Idle(Socket s)
    {
        for (int waited = 0; waited < ThreadSleepMili; waited += 5)
        {
            if (s.Poll(5000, SelectMode.SelectRead))
            {
                if (s.Available == 0) throw new ClosedByPeerException();
                return;
            }
            lock (queSend) if (queSend.Count > 0) return;
        }
    }

    /// <summary>The keep-alive check; true when it just queued an echo.</summary>
    private bool Poll(Link link)
    {
        OnNetwork_Notification? notify = null;
        string? timeout = null;
        lock (mtPoll)
        {
            var now = Now;
            double silent = (now - tmLastReceived).TotalSeconds;
            if (silent > EchoTimeOut)
            {
                notify = Interlocked.Exchange(ref cbNotification, null);
                timeout = string.Format("{0:0.0} sec ,ppOffset {1:0}, {2}:{3}", silent, link.ppOffset, link.rh.command, link.rh.dwSize);
            }
            else if ((now - tmLastSend).TotalSeconds > EchoIntervalSecond)
            {
                if (tmPingFirstShooted == DateTime.MaxValue) tmPingFirstShooted = now;
                tmLastSend = now;
                if (silent > EchoLagSecond)
                    LogLine(true, "<<<ECHO Lagging " + string.Format("{0:0.0} sec ,ppOffset {1:0}, {2}:{3}", silent, link.ppOffset, link.rh.command, link.rh.dwSize));
                SendMsg(msgEcho);
                return true;
            }
            else return false;
        }
        notify?.Invoke(InfoText(9));
        LogLine(true, "Echo timeout " + timeout);
        throw new TimeoutException("Echo timeout " + timeout);
    }
}
