/*
 * Plays rated games over a raw socket and measures what happens to them across cuts and lost
 * nodes. RunAsync is the outer loop: connect, then search for an opponent or resume the current
 * game, then PlayAsync. ReadLoopAsync fills a channel from the socket, and the player's own task
 * takes frames from it through NextAsync, which is also where a due cut or a lost connection
 * surfaces as an exception. CutException and LostException unwind from any depth to RunAsync,
 * which reconnects; Game and the script position survive this and decide how play goes on.
 * SoakFigures is shared by all players, so it is changed only through concurrent collections and
 * Interlocked.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Chess.Core.Net;
using Chess.Server.Game;
using Chess.Core.Text;

namespace Chess.Bench;

/// <summary>What a soak measures across its players.</summary>
sealed class SoakFigures
{
    /// <summary>
    /// Send times of moves under way, keyed by the sender's Rid and sequence number. SendEntry adds
    /// an entry and the opponent's PlayAsync removes it. Both run in this process, so their
    /// Stopwatch timestamps can be compared.
    /// </summary>
    public readonly ConcurrentDictionary<(int Rid, int Seq), (long At, int Node)> Sent = new();
    public readonly ConcurrentBag<double> SameNode = new(), OtherNode = new();
    /// <summary>
    /// Plain fields because Interlocked.Increment needs a reference. Several are counted per player
    /// and not per game: when both players see a game end by the rules, RuleEnds rises by two.
    /// </summary>
    public int Cuts, Vanished, Resumed, ResumedEmpty, Synced, Reconnects, GaveUpWins, VoidReports, Resigned, RuleEnds;
    /// <summary>
    /// Used as a set; the byte value carries nothing. Both players add the same number and it
    /// counts once.
    /// </summary>
    public readonly ConcurrentDictionary<int, byte> Games = new();
    /// <summary>Players who will not come back after their cut: their opponents must not vanish too.</summary>
    public readonly ConcurrentDictionary<int, byte> VanishedGames = new();
}

/// <summary>
/// A player on the wire for the soaks, as the game's client plays a rated game: it logs in, searches once a second
/// until paired, greets its opponent (READY and the rule version), and for each of its half-moves, about a second
/// after the opponent's, sends the focus mark, its time, the move record and the move (a promotion: its time, its
/// record and the promotion); while it waits it reports its time every 10 seconds. A lost connection (a cut, or its
/// node gone) is followed, as the client does, by a new connection to the next host, a login without the champions
/// and a resume request (RESUMEMATCH); the game goes on from the server's log, and a greeting whose turn count
/// differs from its own makes it fetch the log (N=3). An opponent who left is waited for 30 seconds and then the
/// game is claimed as given up (void below four half-moves). The script of a game is drawn from its number, so both
/// players play the same one; at its end the rules' result is reported, or the player to move gives up.
/// </summary>
sealed class SoakPlayer
{
    const int Ready = 0, MoveFocus = 2, LeftTime = 5, Move = 6, Quit = 7, Promotion = 9, CanCheckmate = 10;
    const int QuitGiveUp = 0;
    static readonly TimeSpan OpponentWait = TimeSpan.FromSeconds(30), TimeReport = TimeSpan.FromSeconds(10), Echo = TimeSpan.FromSeconds(20);

    readonly int _index;
    readonly int[] _ports;
    readonly PayloadCipher _cipher;
    readonly SoakFigures _figures;
    readonly Random _rnd;
    readonly int _halfMoves;
    /// <summary>
    /// Starts at construction, not at RunAsync. CutAt, the until of RunAsync and all waits are
    /// measured on it.
    /// </summary>
    readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Replaced at every connect. An old read loop still holds the old channel's writer, so its
    /// late frames and its end mark cannot reach the new connection.
    /// </summary>
    Channel<(int Command, byte[] Payload)> _frames = Channel.CreateUnbounded<(int, byte[])>();
    /// <summary>
    /// Frames that PageAsync passed over with keep; NextAsync hands them out before it looks at the
    /// channel.
    /// </summary>
    readonly Queue<(int Command, byte[] Payload)> _later = new();
    Socket? _socket;
    /// <summary>
    /// Set by ConnectAsync and cleared before PlayAsync. With a game in progress it tells RunAsync
    /// that the game must be resumed on this connection first.
    /// </summary>
    bool _socketIsNew;
    /// <summary>
    /// Goes on counting across reconnects, so a pair of Rid and sequence number is not used twice
    /// in SoakFigures.Sent.
    /// </summary>
    int _seq;

    public int Node { get; private set; }
    public int Rid { get; private set; }
    /// <summary>
    /// Number of the current game, 0 when there is none. It is kept when the connection is lost,
    /// which is how RunAsync chooses between searching and resuming.
    /// </summary>
    public int Game { get; private set; }
    public bool IsWhite { get; private set; }
    public int Opponent { get; private set; }
    public int GamesFinished { get; private set; }
    /// <summary>When to cut the connection (time since the player started), once; none for no cut.</summary>
    public TimeSpan? CutAt { get; set; }
    /// <summary>After the cut the player does not come back.</summary>
    public bool Vanishes { get; set; }
    public string? Failure { get; private set; }

    List<string> _script = [];
    /// <summary>
    /// Runs parallel to the script: true where White plays the entry.
    /// </summary>
    bool[] _whiteMoves = [];
    /// <summary>
    /// How many script entries have been played, by both sides together; it is also the index of
    /// the next one. A promotion is an entry of its own, so this can exceed the number of
    /// half-moves.
    /// </summary>
    int _entries;
    /// <summary>
    /// True once the opponent's READY has come or the game was resumed. No move is made before
    /// that.
    /// </summary>
    bool _setUp;
    /// <summary>
    /// The player's remaining time as it reports it. SendEntry takes 16 off for each entry, so it
    /// is a scripted value and not measured: after 10 own entries it is 6080.
    /// </summary>
    int _left = 6240;

    public SoakPlayer(int index, int[] ports, PayloadCipher cipher, SoakFigures figures, int halfMoves)
    {
        _index = index;
        _ports = ports;
        _cipher = cipher;
        _figures = figures;
        // A seed of its own for each index, so the thinking times and pauses of a player repeat
        // from run to run.
        _rnd = new Random(index * 7919 + 1);
        _halfMoves = halfMoves;
        // Spreads the players evenly at the start: with three ports, indexes 0, 1, 2, 3 begin on
        // nodes 0, 1, 2, 0.
        Node = index % ports.Length;
    }

    /// <summary>
    /// The player's own cut, after which it may vanish. LostException stands for everything else
    /// that makes the connection useless, including a reply that did not come in time.
    /// </summary>
    sealed class CutException : Exception;
    sealed class LostException : Exception;

    /// <summary>Plays games until <paramref name="until"/> has passed (one game at least), or the player vanishes.</summary>
    public async Task RunAsync(TimeSpan until, CancellationToken stop)
    {
        bool connected = false;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Looked at only between games, so a game under way is played to its end after
                    // the time has passed. With until at zero the player stops after one game.
                    if (Game == 0 && GamesFinished > 0 && _clock.Elapsed >= until) break;
                    if (!connected)
                    {
                        await ConnectAsync();
                        connected = true;
                    }
                    // Without a game it searches, whether the connection is new or not. With a
                    // game on a new connection it must resume before it may play.
                    if (Game == 0) await SearchAsync(stop);
                    else if (_socketIsNew && !await ResumeAsync())
                    {
                        // The server no longer has the game open. It counts as finished, and the
                        // next round searches for a new one or stops.
                        Interlocked.Increment(ref _figures.ResumedEmpty);
                        EndGame();
                        continue;
                    }
                    _socketIsNew = false;
                    await PlayAsync(stop);
                    EndGame();
                }
                catch (CutException)
                {
                    connected = false;
                    Interlocked.Increment(ref _figures.Cuts);
                    // Cut may have cleared Vanishes just before throwing, when the opponent had
                    // already vanished from the same game. This player then comes back like the
                    // others.
                    if (Vanishes)
                    {
                        Interlocked.Increment(ref _figures.Vanished);
                        return;
                    }
                    // Stays away for 1 to 10 seconds, less than the 30 the opponent waits, so the
                    // game can usually go on.
                    await Task.Delay(TimeSpan.FromSeconds(1 + _rnd.NextDouble() * 9), stop);
                    NextNode();
                }
                catch (LostException)
                {
                    connected = false;
                    Interlocked.Increment(ref _figures.Reconnects);
                    await Task.Delay(TimeSpan.FromSeconds(0.5 + _rnd.NextDouble()), stop);
                    NextNode();
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Failure = e.GetType().Name + ": " + e.Message; }
        finally { Close(); }
    }

    void NextNode() => Node = (Node + 1) % _ports.Length;

    /// <summary>
    /// Game at 0 sends RunAsync back to searching, and clearing the set-up flag makes the next game
    /// wait for a READY again. BeginGame resets the rest.
    /// </summary>
    void EndGame()
    {
        Game = 0;
        _setUp = false;
        GamesFinished++;
    }

    async Task ConnectAsync()
    {
        Close();
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // A refused connect moves on to the next node after 200 ms. After 20 such retries the
        // filter no longer matches, and the SocketException ends the player as its Failure.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, _ports[Node]);
                break;
            }
            catch (SocketException) when (attempt < 20)
            {
                // A node gone refuses: the next host.
                s.Dispose();
                s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                NextNode();
                await Task.Delay(200);
            }
        }
        _socket = s;
        _socketIsNew = true;
        // Created before the read loop starts, which gets its writer. Frames set aside from the
        // old connection are dropped as well, since a resumed game takes its state from the
        // server's log.
        _frames = Channel.CreateUnbounded<(int, byte[])>(new UnboundedChannelOptions { SingleReader = true });
        _later.Clear();
        _ = ReadLoopAsync(s, _frames.Writer);
        // The locale is padded with zeros to 12 bytes: five letters and seven zeros.
        Send(GameProtocol.CMD_SETLOCALE, Encoding.ASCII.GetBytes("en_US\0\0\0\0\0\0\0"));
        Send(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(GameProtocol.ID_LOGIN));
        string udid = "soak-" + _index;
        // The UDID comes from the index and stays the same, so a reconnect logs in to the same
        // account. The champions are asked for only when no game is waiting to be resumed.
        SendPage($"ACC_LogIn.asp?UDID={udid}&GCM=&TM=4&VN=1&LOC=KR&Name={csTextFile.StringToBase64URLSafe("s" + _index)}&URL={(Game == 0 ? "&CHAMP=3&BBS=0" : "")}");
        var login = await PageAsync(l => l.StartsWith("<1+1+"), TimeSpan.FromSeconds(60));
        // Takes the second field of the line starting with <2+ as the player's number: <2+57+...
        // gives 57.
        Rid = int.Parse(login.Split(';').First(l => l.StartsWith("<2+")).Split('+')[1]);
    }

    async Task SearchAsync(CancellationToken stop)
    {
        Send(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(GameProtocol.ID_READY2PLAY));
        var band = new GameProtocol.typeFindMatch { MaxRP = -1, MinRP = 0, MaxLC = 100, MinLC = 0, MatchedRID = [0, 0, 0] }.ToBytes();
        while (true)
        {
            // The search is repeated every second until a match comes. Frames of other kinds that
            // arrive in between are dropped.
            Send(GameProtocol.GP_FINDMATCH, band);
            var until = _clock.Elapsed + TimeSpan.FromSeconds(1);
            while (_clock.Elapsed < until)
            {
                var f = await NextAsync(until - _clock.Elapsed);
                if (f is not { } frame) continue;
                // A reply with an empty payload means no match yet.
                if (frame.Command == GameProtocol.GP_FINDMATCH && frame.Payload.Length > 0)
                {
                    int white = BinaryPrimitives.ReadInt32LittleEndian(frame.Payload);
                    IsWhite = white == Rid;
                    // The payload holds White's record first and Black's directly after it, each
                    // beginning with the player's number. White therefore has to skip the first
                    // record to find its opponent.
                    Opponent = IsWhite ? BinaryPrimitives.ReadInt32LittleEndian(frame.Payload.AsSpan(PlayerSize(frame.Payload, 0))) : white;
                    // The game number follows in a page of its own, as the fourth field of the
                    // first line: <1+2+1+873 gives 873. If it does not come, the LostException
                    // leads to a new connection and a new search.
                    var start = await PageAsync(l => l.StartsWith("<1+2+1+"), TimeSpan.FromSeconds(30));
                    BeginGame(int.Parse(start.Split(';')[0].Split('+')[3]), 0);
                    Greet();
                    return;
                }
            }
        }
    }

    /// <summary>
    /// A record is 14 fixed bytes plus a variable part whose length is the 16-bit number at offset
    /// 12. With 20 there, the record has 34 bytes and the next one starts at 34.
    /// </summary>
    static int PlayerSize(byte[] p, int at) => 14 + BinaryPrimitives.ReadInt16LittleEndian(p.AsSpan(at + 12));

    /// <summary>
    /// Used for a new game with 0 entries and for a resumed one with the count from the server's
    /// log. The script is drawn again from the number and comes out the same.
    /// </summary>
    void BeginGame(int game, int entries)
    {
        Game = game;
        _figures.Games.TryAdd(game, 0);
        _script = Chess.Server.Tests.HonestClient.RandomGame(game, _halfMoves);
        _whiteMoves = Chess.Server.Tests.HonestClient.Sides(_script);
        _entries = entries;
        _left = 6240;
    }

    /// <summary>The board's start: READY with the turn count, and the rule version.</summary>
    void Greet()
    {
        Peer(Ready, Rid, HalfMoves(_entries), 0);
        Peer(CanCheckmate, Rid, 9, 0);
    }

    /// <summary>
    /// Asks for the game on a new connection and rebuilds the position from the answer. The replies
    /// are awaited in the order players, log, room, and each wait drops other frames, so the order
    /// of the calls matters. False means the game cannot be resumed; a missing reply throws
    /// LostException instead.
    /// </summary>
    async Task<bool> ResumeAsync()
    {
        var p = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(p, Game);
        Send(GameProtocol.GP_RESUMEMATCH, p);
        var players = await CommandAsync(GameProtocol.GP_RESUMEMATCH, TimeSpan.FromSeconds(60));
        if (players.Length == 0) return false;
        var report = await PageAsync(l => l.StartsWith("<1+2+3+"), TimeSpan.FromSeconds(30));
        var lines = report.Split(';');
        if (lines.Length < 3 || !lines[1].StartsWith("<49")) return false;
        await CommandAsync(GameProtocol.CMD_ENTERROOM, TimeSpan.FromSeconds(30));
        int game = Game;
        BeginGame(game, Count(lines[2]));
        var clocks = lines[1].Split('+');
        // BeginGame has just set the time back to 6240, so this takes the server's figure but
        // never more than the full time: 6000 stays 6000, 7000 becomes 6240.
        _left = Math.Min(_left, int.Parse(clocks[IsWhite ? 3 : 4]));
        // The game is already running, so the player may move without waiting for another READY.
        _setUp = true;
        Interlocked.Increment(ref _figures.Resumed);
        Greet();
        return true;
    }

    /// <summary>
    /// Every entry of the log ends with a bar: 12,3,4|13,5,6| counts as 2.
    /// </summary>
    static int Count(string log) => log.Count(c => c == '|');

    /// <summary>
    /// Promotions, the entries starting with -2, belong to the move before them and are not
    /// counted: five entries with one promotion are four half-moves.
    /// </summary>
    int HalfMoves(int entries) => _script.Take(entries).Count(e => !e.StartsWith("-2,"));

    bool MyTurn => _entries < _script.Count && _whiteMoves[_entries] == IsWhite;

    /// <summary>
    /// Plays the script from the current entry until a result is reported. Each round makes a due
    /// move or waits for a frame no longer than the nearest deadline. While awayUntil is set the
    /// opponent is gone: the player neither moves nor finishes, until a READY clears it or the
    /// deadline passes.
    /// </summary>
    async Task PlayAsync(CancellationToken stop)
    {
        var nextMove = _clock.Elapsed + Think();
        var began = _clock.Elapsed;
        var lastReport = _clock.Elapsed;
        var lastSent = _clock.Elapsed;
        TimeSpan? awayUntil = null;
        while (!stop.IsCancellationRequested)
        {
            if (_setUp && _entries == _script.Count && awayUntil is null)
            {
                await FinishAsync();
                return;
            }
            if (_setUp && MyTurn && awayUntil is null && _clock.Elapsed >= nextMove)
            {
                // A move, and the promotion that goes with it.
                do SendEntry(_script[_entries++]);
                while (MyTurn && _script[_entries].StartsWith("-2,"));
                lastReport = lastSent = _clock.Elapsed;
                continue;
            }
            // The wait is the shortest of the time to the next report, the own move and the end of
            // the opponent's absence: a report due in 6 s and a move due in 0.8 s give 0.8 s. A
            // passed deadline gives a negative value, which is raised to zero.
            var wake = TimeReport - (_clock.Elapsed - lastReport);
            if (_setUp && MyTurn && awayUntil is null) wake = Min(wake, nextMove - _clock.Elapsed);
            if (awayUntil is { } away) wake = Min(wake, away - _clock.Elapsed);
            var f = await NextAsync(Max(wake, TimeSpan.Zero));
            if (awayUntil is { } a && _clock.Elapsed >= a)
            {
                // The opponent did not come back: the game is claimed as given up (void below four half-moves).
                Interlocked.Increment(ref _figures.GaveUpWins);
                // The result code is 1 for White, -1 for Black, 0 for a draw and 101 for void. The
                // player that stayed reports its own colour as the winner.
                Report(HalfMoves(_entries) < 4 ? 101 : IsWhite ? 1 : -1, 1);
                return;
            }
            if (!_setUp && _clock.Elapsed - began >= OpponentWait)
            {
                // The opponent never came to the board: the match is void.
                Interlocked.Increment(ref _figures.VoidReports);
                Report(101, 0);
                return;
            }
            if (f is not { } frame)
            {
                if (_clock.Elapsed - lastReport >= TimeReport)
                {
                    if (_setUp) Peer(LeftTime, Rid, _left, Opponent);
                    else Send(GameProtocol.CMD_ECHO, []);
                    lastReport = _clock.Elapsed;
                }
                continue;
            }
            switch (frame.Command)
            {
                // Only a disconnect of the opponent after the start counts here. Before that, the
                // limit counted from the beginning of PlayAsync covers an opponent who does not
                // come.
                case GameProtocol.GP_DISCONNECT when BinaryPrimitives.ReadInt32LittleEndian(frame.Payload) == Opponent && _setUp:
                    if (HalfMoves(_entries) < 4)
                    {
                        Interlocked.Increment(ref _figures.VoidReports);
                        Report(101, 0);
                        return;
                    }
                    awayUntil = _clock.Elapsed + OpponentWait;
                    break;
                // 20 bytes are needed because the last of the four numbers read below lies at
                // offset 16.
                case GameProtocol.CMD_TALK or GameProtocol.CMD_TALKTO when frame.Payload.Length >= 20:
                {
                    int seq = BinaryPrimitives.ReadInt32LittleEndian(frame.Payload);
                    int type = BinaryPrimitives.ReadInt32LittleEndian(frame.Payload.AsSpan(8));
                    int p1 = BinaryPrimitives.ReadInt32LittleEndian(frame.Payload.AsSpan(12));
                    int p2 = BinaryPrimitives.ReadInt32LittleEndian(frame.Payload.AsSpan(16));
                    switch (type)
                    {
                        case Ready when p1 == Opponent:
                            // A READY means that the opponent is at the board, for the first time
                            // or again. The first one is answered with the own greeting; a later
                            // one with the rule version and the time, followed by a comparison of
                            // the turn counts. An opponent that resumed with 12 half-moves against
                            // 13 here makes this player fetch the log.
                            awayUntil = null;
                            if (!_setUp)
                            {
                                _setUp = true;
                                Greet();
                            }
                            else
                            {
                                Peer(CanCheckmate, Rid, 9, 0);
                                Peer(LeftTime, Rid, _left, Opponent);
                                if (p2 != HalfMoves(_entries)) await SyncAsync();
                            }
                            nextMove = _clock.Elapsed + Think();
                            break;
                        case Move or Promotion when !MyTurn && _entries < _script.Count:
                            // Removing the send time measures each move once. The node stored by
                            // the sender decides whether the move stayed on one node or crossed
                            // between two.
                            if (_figures.Sent.TryRemove((Opponent, seq), out var sent))
                                (sent.Node == Node ? _figures.SameNode : _figures.OtherNode).Add(Stopwatch.GetElapsedTime(sent.At).TotalMilliseconds);
                            var e = _script[_entries].TrimEnd('|').Split(',').Select(int.Parse).ToArray();
                            // A move carries its last two numbers packed into one: entry 12,3,4
                            // must arrive as 12 and 3 * 65536 + 4 = 196612. A promotion sends its
                            // two numbers unpacked. Anything that differs from the script makes
                            // the player fetch the log.
                            bool same = type == Move ? e[0] == p1 && ((e[1] << 16) | e[2]) == p2 : e[0] == -2 && e[1] == p1 && e[2] == p2;
                            if (same) _entries++;
                            else await SyncAsync();
                            nextMove = _clock.Elapsed + Think();
                            break;
                        case Quit when p1 == Opponent && p2 == QuitGiveUp:
                            Report(HalfMoves(_entries) < 4 ? 101 : IsWhite ? 1 : -1, 1);
                            return;
                    }
                    break;
                }
            }
            if (_clock.Elapsed - lastSent >= Echo && !_setUp)
            {
                Send(GameProtocol.CMD_ECHO, []);
                lastSent = _clock.Elapsed;
            }
        }
    }

    /// <summary>The end of the script: the rules' result, or the player to move gives up.</summary>
    async Task FinishAsync()
    {
        // Replays the whole script to see whether the rules ended the game. Both players do this
        // with the same script, so they report the same result.
        var log = new Chess.Core.Rules.MoveLog();
        log.PlayAll(string.Concat(_script), out _);
        if (log.end is { } end)
        {
            var d = Chess.Server.Ladder.Adjudicator.FromLog(end, 9);
            Interlocked.Increment(ref _figures.RuleEnds);
            Report(HalfMoves(_entries) < 4 ? 101 : d.Result switch
            {
                Chess.Server.Data.GameResult.WhiteWins => 1,
                Chess.Server.Data.GameResult.BlackWins => -1,
                _ => 0,
            }, d.How);
            return;
        }
        // An even number of half-moves leaves White to move, an odd one Black: after 60 it is
        // White who gives up, after 59 Black.
        if (_whiteMoves.Length > 0 && (_script.Count(e => !e.StartsWith("-2,")) % 2 == 0) == IsWhite)
        {
            // White to move after the script: White gives up (Black likewise).
            Interlocked.Increment(ref _figures.Resigned);
            // The opponent is told before the report is sent; it waits for this Quit in the loop
            // below.
            Peer(Quit, Rid, QuitGiveUp, 0);
            Report(IsWhite ? -1 : 1, 1);
            return;
        }
        // The opponent gives up: its quit comes, or it leaves.
        var until = _clock.Elapsed + OpponentWait + OpponentWait;
        // Waits up to 60 seconds for the Quit. If the opponent disconnects instead, it gets 30
        // seconds more. In all three cases the win is then reported, so the game has a report even
        // when the opponent is gone.
        while (_clock.Elapsed < until)
        {
            var f = await NextAsync(until - _clock.Elapsed);
            if (f is not { } frame) continue;
            if (frame.Command is GameProtocol.CMD_TALK or GameProtocol.CMD_TALKTO && frame.Payload.Length >= 20
                && BinaryPrimitives.ReadInt32LittleEndian(frame.Payload.AsSpan(8)) == Quit)
                break;
            if (frame.Command == GameProtocol.GP_DISCONNECT) { await Task.Delay(OpponentWait); break; }
        }
        Report(IsWhite ? 1 : -1, 1);
    }

    /// <summary>
    /// N selects what GAME_Report does: 0 records an entry, 2 reports the result, 3 asks for the
    /// log.
    /// </summary>
    void Report(int code, int how) => SendPage($"GAME_Report.asp?N=2&R={Game}&P1={code}&P3={how}");

    /// <summary>The server's log of the game (N=3): the board is rebuilt from it.</summary>
    async Task SyncAsync()
    {
        Interlocked.Increment(ref _figures.Synced);
        SendPage($"GAME_Report.asp?N=3&R={Game}");
        // Frames that arrive before the log are kept, because an opponent's move or a disconnect
        // may be among them and PlayAsync still has to see it.
        var reply = await PageAsync(l => l.StartsWith("<1+2+3+"), TimeSpan.FromSeconds(30), keep: true);
        var lines = reply.Split(';');
        // Only the position is taken over, as the script already holds the moves. A reply without
        // a log leaves it unchanged.
        if (lines.Length >= 3 && lines[1].StartsWith("<49")) _entries = Count(lines[2]);
    }

    TimeSpan Think() => TimeSpan.FromSeconds(0.5 + _rnd.NextDouble());

    static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>
    /// Sends one entry in the client's order: focus, time, record for the server, then the move for
    /// the opponent. A promotion has no focus mark, but it takes 16 off the time like a move.
    /// </summary>
    void SendEntry(string entry)
    {
        var f = entry.TrimEnd('|').Split(',').Select(int.Parse).ToArray();
        bool promotion = f[0] == -2;
        _left -= 16;
        if (!promotion) Peer(MoveFocus, f[1], f[2], 0);
        Peer(LeftTime, Rid, _left, Opponent);
        SendPage($"GAME_Report.asp?N=0&R={Game}&P1={(IsWhite ? 0 : 1)}&P2={_left}&P={csTextFile.StringToBase64URLSafe(entry)}");
        // Peer raises the counter before using it, so this is the number the move will carry; no
        // other Peer call may come in between. The time is stored before sending because the
        // opponent runs in parallel and may receive the move at once.
        int seq = _seq + 1;
        _figures.Sent[(Rid, seq)] = (Stopwatch.GetTimestamp(), Node);
        if (promotion) Peer(Promotion, f[1], f[2], 0);
        else Peer(Move, f[0], (f[1] << 16) | f[2], 0);
    }

    /// <summary>The next frame within <paramref name="wait"/>, or none; a cut due now or a lost connection throws.</summary>
    async Task<(int Command, byte[] Payload)?> NextAsync(TimeSpan wait)
    {
        // Set-aside frames come first to keep their order before newer ones. They are returned
        // without looking at the cut, which then happens on a later call.
        if (_later.Count > 0) return _later.Dequeue();
        if (CutAt is { } cut)
        {
            if (_clock.Elapsed >= cut) Cut();
            // Shortens the wait so that the cut happens on time: with 6 s to wait and a cut due in
            // 2 s, it waits 2 s.
            if (cut - _clock.Elapsed < wait) wait = cut - _clock.Elapsed;
        }
        // At least one millisecond, because the constructor rejects most negative times and takes
        // minus one millisecond as no limit.
        using var timeout = new CancellationTokenSource(Max(wait, TimeSpan.FromMilliseconds(1)));
        try
        {
            var f = await _frames.Reader.ReadAsync(timeout.Token);
            // The end mark written by ReadLoopAsync. It is queued after the frames received before
            // it, so those are handled first.
            if (f.Command == int.MinValue) throw new LostException();
            return f;
        }
        catch (OperationCanceledException)
        {
            if (CutAt is { } c && _clock.Elapsed >= c) Cut();
            return null;
        }
        catch (ChannelClosedException) { throw new LostException(); }
    }

    void Cut()
    {
        // Cleared first, so the cut happens once and not again on the next connection.
        CutAt = null;
        // Abruptly: a reset, nothing said.
        try { _socket!.LingerState = new LingerOption(true, 0); } catch (SocketException) { } catch (ObjectDisposedException) { }
        Close();
        // The first player of a game to vanish enters the game here. If its opponent is cut later,
        // TryAdd fails and the opponent loses its Vanishes mark, so one of them returns to finish
        // the game.
        if (Game != 0 && Vanishes && !_figures.VanishedGames.TryAdd(Game, 0)) Vanishes = false;
        throw new CutException();
    }

    /// <summary>
    /// Returns the payload of the next frame with this command and drops the frames before it. A
    /// timeout is treated like a lost connection, so RunAsync connects again.
    /// </summary>
    async Task<byte[]> CommandAsync(int command, TimeSpan within)
    {
        var until = _clock.Elapsed + within;
        while (_clock.Elapsed < until)
            if (await NextAsync(until - _clock.Elapsed) is { } f && f.Command == command) return f.Payload;
        throw new LostException();
    }

    /// <summary>The next page reply whose text <paramref name="wanted"/> accepts; with <paramref name="keep"/> the frames passed over are handled later.</summary>
    async Task<string> PageAsync(Func<string, bool> wanted, TimeSpan within, bool keep = false)
    {
        var until = _clock.Elapsed + within;
        // Collected here and queued only when the method ends. Put back at once, a frame would be
        // handed out again by the next NextAsync call, and the loop would never get to the
        // channel.
        var kept = new List<(int, byte[])>();
        try
        {
            while (_clock.Elapsed < until)
            {
                if (await NextAsync(until - _clock.Elapsed) is not { } f) continue;
                if (f.Command == GameProtocol.CMD_REQ_URL)
                {
                    // Decrypt works in place, so it gets a copy and the frame's own bytes stay as
                    // received.
                    var copy = (byte[])f.Payload.Clone();
                    _cipher.Decrypt(copy, 0, copy.Length);
                    var text = Encoding.UTF8.GetString(copy);
                    if (wanted(text)) return text;
                }
                else if (keep) kept.Add(f);
            }
        }
        finally { foreach (var k in kept) _later.Enqueue(k); }
        throw new LostException();
    }

    /// <summary>
    /// Takes the next sequence number for every message to a player, whatever its type; SendEntry
    /// relies on this when it stores the send time.
    /// </summary>
    void Peer(int type, int param1, int param2, int target)
    {
        Send(GameProtocol.CMD_TALKTO, GameProtocol.PeerTalk(target, ++_seq, type, param1, param2));
    }


    void SendPage(string path)
    {
        var bytes = Encoding.UTF8.GetBytes("WM/ko/" + path);
        _cipher.Encrypt(bytes, 0, bytes.Length);
        Send(GameProtocol.CMD_REQ_URL, bytes);
    }

    void Send(int command, byte[] payload)
    {
        var bytes = new GameProtocol.QFMSG(command, payload).ToBytes();
        try
        {
            // Send may accept only part of the bytes, so the loop goes on until all are out. A
            // failure becomes a LostException and takes the caller back to RunAsync.
            int sent = 0;
            while (sent < bytes.Length) sent += _socket!.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }
        catch (SocketException) { throw new LostException(); }
        catch (ObjectDisposedException) { throw new LostException(); }
    }

    /// <summary>
    /// May be called repeatedly and without a socket. Disposing the socket also ends the read loop
    /// that is waiting on it.
    /// </summary>
    void Close()
    {
        try { _socket?.Dispose(); } catch (SocketException) { }
        _socket = null;
    }

    /// <summary>
    /// The only reader of the socket. It splits the byte stream into frames: command at offset 0,
    /// payload length at offset 4, then the payload. The channel has no limit, so a busy player
    /// does not hold up the reading.
    /// </summary>
    static async Task ReadLoopAsync(Socket s, ChannelWriter<(int, byte[])> frames)
    {
        var header = new byte[8];
        try
        {
            while (await ReadExactAsync(s, header))
            {
                var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
                if (!await ReadExactAsync(s, payload)) break;
                frames.TryWrite((BinaryPrimitives.ReadInt32LittleEndian(header), payload));
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        // Written however the loop ended, so that a waiting player learns of the loss at once and
        // not only at its timeout.
        frames.TryWrite((int.MinValue, []));
    }

    /// <summary>
    /// A receive may return fewer bytes than asked for, so it repeats until the buffer is full.
    /// False means the other side closed first, even in the middle of a frame. An empty buffer is
    /// full at once, which lets frames without a payload through.
    /// </summary>
    static async Task<bool> ReadExactAsync(Socket s, byte[] buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = await s.ReceiveAsync(buf.AsMemory(got), SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}
