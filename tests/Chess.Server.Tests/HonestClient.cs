using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Chess.Core.Net;
using Chess.Server.Game;
using Chess.Core.Rules;
using Chess.Core.Text;

namespace Chess.Server.Tests;

/// <summary>
/// A player that speaks the real wire protocol the way the game's client plays a rated game when it answers
/// every move at once: it acts only on the ticks of a 60 Hz frame clock of its own (as the game loop does), and
/// for each of its half-moves sends the focus mark (MOVEFOCUS), its time report (LEFTTIME), the move record
/// (GAME_Report.asp N=0) and the move (MOVE); a promotion adds a time report, its record and PROMOTION. While
/// it waits it reports its time every 10 seconds. It counts every frame and page it sends. Used by the tests and
/// the server bench (linked there), so it needs nothing but the core.
/// </summary>
public sealed class HonestClient : IDisposable
{
    public const int FramesPerSecond = 60;
    public const int MoveFocus = 2, LeftTime = 5, Move = 6, Promotion = 9;

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
    private static readonly TimeSpan TimeReport = TimeSpan.FromSeconds(10);

    private readonly Socket _socket;
    private readonly PayloadCipher _cipher;
    private readonly Channel<(int Command, byte[] Payload)> _frames = Channel.CreateUnbounded<(int, byte[])>();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _phase;
    private int _sequence;

    public int Rid { get; private set; }
    public int Game { get; private set; }
    public bool IsWhite { get; private set; }
    public int OpponentRid { get; private set; }
    public long FramesSent { get; private set; }
    public long PagesSent { get; private set; }
    /// <summary>The time this client's frames were sent over (from the first move to its last frame).</summary>
    public TimeSpan Playing { get; private set; }
    /// <summary>The server closed the connection or said the opponent left.</summary>
    public string? Lost { get; private set; }

    private HonestClient(Socket socket, PayloadCipher cipher, int seed)
    {
        _socket = socket;
        _cipher = cipher;
        _phase = TimeSpan.FromTicks(new Random(seed).NextInt64(Frame.Ticks));
        _ = Task.Run(ReadLoopAsync);
    }

    public static async Task<HonestClient> ConnectAsync(int port, PayloadCipher cipher, int seed)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(IPAddress.Loopback, port);
        return new HonestClient(s, cipher, seed);
    }

    /// <summary>Announces itself, enters the lobby and logs in as <paramref name="udid"/>.</summary>
    public async Task LoginAsync(string udid)
    {
        Send(GameProtocol.CMD_SETLOCALE, Encoding.ASCII.GetBytes("en_US\0\0\0\0\0\0\0"));
        Send(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(GameProtocol.ID_LOGIN));
        SendPage($"ACC_LogIn.asp?UDID={udid}&GCM=&TM=4&VN=1&LOC=KR&Name={csTextFile.StringToBase64URLSafe(udid[..Math.Min(8, udid.Length)])}&URL=&CHAMP=3&BBS=0");
        var login = await PageAsync();
        Rid = int.Parse(login.Split(';').First(l => l.StartsWith("<2+")).Split('+')[1]);
    }

    /// <summary>Pairs two logged-in clients through matchmaking; both learn their colour and the game.</summary>
    public static async Task PairAsync(HonestClient a, HonestClient b)
    {
        foreach (var c in new[] { a, b })
        {
            c.Send(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(GameProtocol.ID_READY2PLAY));
            await c.NextAsync(GameProtocol.CMD_ENTERROOM);
        }
        var band = new GameProtocol.typeFindMatch { MaxRP = -1, MinRP = 0, MaxLC = 100, MinLC = 0, MatchedRID = [0, 0, 0] }.ToBytes();
        a.Send(GameProtocol.GP_FINDMATCH, band);
        await a.NextAsync(GameProtocol.GP_FINDMATCH);
        b.Send(GameProtocol.GP_FINDMATCH, band);
        foreach (var c in new[] { a, b })
        {
            await c.NextAsync(GameProtocol.CMD_ENTERROOM);
            var players = await c.NextAsync(GameProtocol.GP_FINDMATCH);
            int white = BinaryPrimitives.ReadInt32LittleEndian(players);
            c.Game = int.Parse((await c.PageAsync()).Split(';')[0].Split('+')[3]);
            c.IsWhite = white == c.Rid;
            c.OpponentRid = c == a ? b.Rid : a.Rid;
        }
    }

    /// <summary>
    /// Plays the entries of <paramref name="log"/> (as <see cref="RandomGame"/> makes them) between the pair:
    /// each client runs on its own, moving when its turn comes and waiting for the opponent's moves otherwise.
    /// </summary>
    public static async Task PlayAsync(HonestClient white, HonestClient black, IReadOnlyList<string> log, TimeSpan limit)
    {
        var sides = Sides(log);
        using var cts = new CancellationTokenSource(limit);
        await Task.WhenAll(white.PlayOwnSideAsync(log, sides, cts.Token), black.PlayOwnSideAsync(log, sides, cts.Token));
    }

    private async Task PlayOwnSideAsync(IReadOnlyList<string> log, bool[] whiteMoves, CancellationToken ct)
    {
        var started = _clock.Elapsed;
        var lastReport = started;
        int left = 6240;
        try
        {
            for (int k = 0; k < log.Count && Lost is null; k++)
            {
                var f = log[k].TrimEnd('|').Split(',').Select(int.Parse).ToArray();
                bool promotion = f[0] == -2;
                if (whiteMoves[k] == IsWhite)
                {
                    if (!promotion) await NextTickAsync(ct);
                    left -= 16;
                    if (!promotion) Peer(MoveFocus, f[1], f[2], 0);
                    Peer(LeftTime, Rid, left, OpponentRid);
                    SendPage($"GAME_Report.asp?N=0&R={Game}&P1={(IsWhite ? 0 : 1)}&P2={left}&P={csTextFile.StringToBase64URLSafe(log[k])}");
                    if (promotion) Peer(Promotion, f[1], f[2], 0);
                    else Peer(Move, f[0], (f[1] << 16) | f[2], 0);
                    lastReport = _clock.Elapsed;
                    continue;
                }
                // The opponent's turn: wait for its move (or promotion), telling the time every 10 seconds.
                int wanted = promotion ? Promotion : Move;
                while (Lost is null)
                {
                    var wait = TimeReport - (_clock.Elapsed - lastReport);
                    var frame = await ReadWithinAsync(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, ct);
                    if (frame is null)
                    {
                        await NextTickAsync(ct);
                        Peer(LeftTime, Rid, left, OpponentRid);
                        lastReport = _clock.Elapsed;
                        continue;
                    }
                    var (cmd, payload) = frame.Value;
                    if (cmd == GameProtocol.GP_DISCONNECT) Lost = "the opponent left";
                    else if (cmd is GameProtocol.CMD_TALK or GameProtocol.CMD_TALKTO && payload.Length >= 20
                        && BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8)) == wanted) break;
                }
            }
        }
        catch (OperationCanceledException) { Lost ??= "the game did not finish in time"; }
        catch (ChannelClosedException) { Lost ??= "closed by the server"; }
        Playing = _clock.Elapsed - started;
    }

    /// <summary>Whether each entry is White's (a promotion belongs to the move before it).</summary>
    internal static bool[] Sides(IReadOnlyList<string> log)
    {
        var sides = new bool[log.Count];
        bool mover = true;
        for (int k = 0; k < log.Count; k++)
        {
            if (log[k].StartsWith("-2,")) sides[k] = sides[k - 1];
            else (sides[k], mover) = (mover, !mover);
        }
        return sides;
    }

    /// <summary>
    /// A game of legal moves chosen at random (seeded), promotions to any kind included, up to
    /// <paramref name="halfMoves"/> half-moves or the end the rules reach.
    /// </summary>
    public static List<string> RandomGame(int seed, int halfMoves)
    {
        var rnd = new Random(seed);
        var log = new MoveLog();
        var moves = new int[csRuleC.MaxMoves];
        while (log.end is null && log.position.nTurn < halfMoves)
        {
            bool white = log.position.GetPlayerSide();
            int n = log.position.rule.LegalMoves(white, moves);
            if (n == 0) break;
            int m = moves[rnd.Next(n)], id = m & 31, cell = (m >> csRuleC.ToShift) & 63;
            if (!log.Play($"{id},{cell & 7},{cell >> 3}", out var error)) throw new InvalidOperationException(error);
            if (log.idPromotion >= 0 && !log.Play($"-2,{id},{(white ? 0xA00 : 0x200) + rnd.Next(4) * 0x100}", out error))
                throw new InvalidOperationException(error);
        }
        return log.entries.Select(e => e + "|").ToList();
    }

    private async Task NextTickAsync(CancellationToken ct)
    {
        var now = _clock.Elapsed - _phase;
        var next = TimeSpan.FromTicks((now.Ticks / Frame.Ticks + 1) * Frame.Ticks);
        await Task.Delay(next - now, ct);
    }

    private void Peer(int type, int param1, int param2, int target)
    {
        Send(GameProtocol.CMD_TALKTO, GameProtocol.PeerTalk(target, ++_sequence, type, param1, param2));
    }


    private void SendPage(string path)
    {
        var bytes = Encoding.UTF8.GetBytes("WM/ko/" + path);
        _cipher.Encrypt(bytes, 0, bytes.Length);
        Send(GameProtocol.CMD_REQ_URL, bytes);
        PagesSent++;
    }

    private void Send(int command, byte[] payload)
    {
        var bytes = new GameProtocol.QFMSG(command, payload).ToBytes();
        try
        {
            int sent = 0;
            while (sent < bytes.Length) sent += _socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
            FramesSent++;
        }
        catch (SocketException e) { Lost ??= "send failed: " + e.SocketErrorCode; }
        catch (ObjectDisposedException) { Lost ??= "closed"; }
    }

    private async Task<(int, byte[])?> ReadWithinAsync(TimeSpan wait, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(wait);
        try { return await _frames.Reader.ReadAsync(timeout.Token); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { return null; }
    }

    /// <summary>The next frame with <paramref name="command"/>'s payload (others are passed over).</summary>
    private async Task<byte[]> NextAsync(int command)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var (cmd, payload) = await _frames.Reader.ReadAsync(cts.Token);
            if (cmd == command) return payload;
        }
    }

    private async Task<string> PageAsync()
    {
        var bytes = await NextAsync(GameProtocol.CMD_REQ_URL);
        _cipher.Decrypt(bytes, 0, bytes.Length);
        return Encoding.UTF8.GetString(bytes);
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[8];
        try
        {
            while (await ReadExactAsync(header))
            {
                var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
                if (!await ReadExactAsync(payload)) break;
                _frames.Writer.TryWrite((BinaryPrimitives.ReadInt32LittleEndian(header), payload));
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        Lost ??= "closed by the server";
        _frames.Writer.TryComplete();
    }

    private async Task<bool> ReadExactAsync(byte[] buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = await _socket.ReceiveAsync(buf.AsMemory(got), SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public void Dispose() => _socket.Dispose();
}
