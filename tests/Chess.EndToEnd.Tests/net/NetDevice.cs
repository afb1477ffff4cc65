using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Chess.Core.Net;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>
/// One player's device against the real game server: a real network client, the real match controller with its
/// dialogs and results, driven frame by frame from the test. Each device keeps its own copy of the settings a device
/// keeps in statics (the player kinds and profiles, the user, the game in progress, the peer-message queue), swapped
/// in while it runs; what the connection's worker receives waits in the device's own queues for its next frame. The
/// steps the shell takes between the board and the server (log in, search, resume, the replies) are done here as
/// the shell does them.
/// </summary>
internal sealed class NetDevice : MatchDevice, IMatchHost, IMatchEndView, IDisposable
{
    public readonly string Udid;
    public readonly string Name;
    public csNetwork net = new();
    public csBoard? Board;

    private readonly ConcurrentQueue<csTextFile> pages = new();
    private readonly ConcurrentQueue<Action> worker = new();
    private readonly Queue<Action<csTextFile>> matchRecord = new(), currentGame = new();
    private BoardBackup? resumed;
    private volatile bool connected, closed;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrame;

    public NetDevice(string name, string? udid = null) : base(new player())
    {
        Name = name;
        Udid = udid ?? "e2e-" + Guid.NewGuid().ToString("N");
    }

    public bool IsConnected => connected && !closed;

    // ---- connection, login, search, resume ----

    /// <summary>Connects to the server and logs in with the device's identity.</summary>
    public void SignIn(int port)
    {
        net.UnlinkAllDelegates();
        net.Disconnect();
        net = new csNetwork();
        connected = closed = false;
        Inbox.Clear();
        pages.Clear();
        worker.Clear();
        matchRecord.Clear();
        currentGame.Clear();
        net.cbTalk = (_, type, src) =>
        {
            if (type == csNetwork.ContentsType.Binary) Inbox.Enqueue(new csNetwork.typeNotify(src));
        };
        net.cbDisconnect = rid => worker.Enqueue(() => csBoard.OnPlayerDisconect(rid));
        net.Connect("127.0.0.1", port, (ok, _) => { if (ok) connected = true; else closed = true; }, _ => { });
        Until(() => connected || closed, 10, "connect");
        if (!connected) throw new InvalidOperationException("no connection");
        net.SetLocale("en_US");
        net.EnterRoom(GameProtocol.ID_LOGIN, null);
        net.ReqURL($"ACC_LogIn.asp?UDID={Udid}&GCM=&TM=4&VN=2.09.05&LOC=KR&Name={csTextFile.StringToBase64URLSafe(Name)}&URL=", OnPage, true);
        Until(() => { As(Pump); return Me.RID != 0; }, 10, "login");
    }

    /// <summary>Connects again (every half second until the server answers) and logs in.</summary>
    public void Reconnect(int port, float seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try
            {
                SignIn(port);
                return;
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(500);
            }
        }
    }

    /// <summary>Searches until the server pairs this device with another; the players and the game come with the pairing.</summary>
    public void Search(NetDevice other)
    {
        int room = -1;
        foreach (var d in new[] { this, other }) d.net.EnterRoom(GameProtocol.ID_READY2PLAY, r => room = r);
        Until(() => room == GameProtocol.ID_READY2PLAY, 10, $"matchmaking room ({net.nRoomID}, {other.net.nRoomID}, connected {IsConnected} {other.IsConnected})");
        var fm = new GameProtocol.typeFindMatch { MaxRP = -1, MinRP = 300, MaxLC = 100, MinLC = 0, MatchedRID = new int[3] };
        foreach (var d in new[] { this, other })
            d.net.FindMatch(fm, (p1, p2) => { if (p1 is not null && p2 is not null) d.worker.Enqueue(() => d.Paired(p1, p2)); });
        Until(() => { As(Pump); other.As(other.Pump); return GameRID != 0 && other.GameRID != 0 && White is not null && other.White is not null; }, 10, "pairing");
    }

    /// <summary>Searches, a request every 0.3 s, until the server pairs this device with anyone (a real game program, say).</summary>
    public void SearchAlone(double seconds)
    {
        int room = -1;
        net.EnterRoom(GameProtocol.ID_READY2PLAY, r => room = r);
        Until(() => room == GameProtocol.ID_READY2PLAY, 10, "matchmaking room");
        var fm = new GameProtocol.typeFindMatch { MaxRP = -1, MinRP = 300, MaxLC = 100, MinLC = 0, MatchedRID = new int[3] };
        var next = DateTime.MinValue;
        Until(() =>
        {
            if (DateTime.UtcNow > next)
            {
                next = DateTime.UtcNow.AddSeconds(0.3);
                net.FindMatch(fm, (p1, p2) => { if (p1 is not null && p2 is not null) worker.Enqueue(() => Paired(p1, p2)); });
            }
            As(Pump);
            return GameRID != 0 && White is not null;
        }, seconds, "a partner");
    }

    private void Paired(player p1, player p2)
    {
        (White, Black) = (p1, p2);
        TypeWhite = TypeBlack = PLAYER_TYPE.NONE;
    }

    /// <summary>Asks the server to resume the game in progress; answers whether it did (players and state came).</summary>
    public bool Resume()
    {
        bool? ok = null;
        resumed = null;
        net.ResumeMatch(GameRID, (p1, p2) => worker.Enqueue(() =>
        {
            if (p1 is null || p2 is null) { ok = false; return; }
            (White, Black) = (p1, p2);
            TypeWhite = p1.RID == Me.RID ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.REMOTE;
            TypeBlack = p2.RID == Me.RID ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.REMOTE;
            ok = true;
        }));
        Until(() => { As(Pump); return ok == false || (ok == true && resumed is not null); }, 10, "resume");
        return ok == true;
    }

    /// <summary>The connection is cut as a network failure cuts it: no goodbye, the socket reset.</summary>
    public void Cut()
    {
        if (net.theSocket is { } s)
        {
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        }
        Until(() => closed || !net.isConnected(), 10, "the cut");
        net.UnlinkAllDelegates();
        net.Disconnect();
        Board = null;
    }

    // ---- the board ----

    /// <summary>The board scene starts: a new match, or (after <see cref="Resume"/>) the one the server keeps.</summary>
    public void StartBoard()
    {
        Open.Clear();
        As(() =>
        {
            csBoard.recovery = resumed;
            resumed = null;
            Board = new csBoard { host = this };
            Board.input.bDoubleClick = false;
            End = new MatchEnd(Board, this);
            Board.StartMatch();
        });
    }

    /// <summary>One frame: what the worker received, the controller's update and late update, the dialogs' countdowns.</summary>
    public void Frame()
    {
        double t = clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Min(0.1, t - lastFrame);
        lastFrame = t;
        As(() =>
        {
            Pump();
            if (Board is not null) Step(Board, dt);
        });
    }

    /// <summary>The replies and notices the connection's worker handed over, handled as the shell handles them.</summary>
    private void Pump()
    {
        while (worker.TryDequeue(out var a)) a();
        while (pages.TryDequeue(out var doc)) Handle(doc);
    }

    private void OnPage(csTextFile src) => pages.Enqueue(src);

    private void Handle(csTextFile src)
    {
        if (!src.readScene(1)) return;
        int kind = src.getIntArg(0), k = src.getIntArg(1), game = src.getIntArg(2);
        if (kind == (int)csGame.ASP.LogIn)
        {
            if (src.readScene(2)) Me = new player { RID = src.getIntArg(0), RP = src.getIntArg(1), Name = src.readNextLine() ?? "" };
            return;
        }
        if (kind != (int)csGame.ASP.Report) return;
        if (k == 0 && matchRecord.TryDequeue(out var onRecord)) onRecord(src);
        else if (k == 3 && currentGame.TryDequeue(out var onState)) onState(src);
        else if (k == 1) GameRID = game;
        else if (k == 3) resumed = BoardBackup.FromRecoveryReport(src);
    }

    /// <summary>A move on this device's board, as two taps ("e2e4").</summary>
    public void Tap(string move) => As(() =>
    {
        Board!.Tap(move[0] - 'a', move[1] - '1');
        Board.Tap(move[2] - 'a', move[3] - '1');
    });

    // ---- waiting ----

    public static void Until(Func<bool> done, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs the devices' frames, about 50 a second, until the condition holds.</summary>
    public static void RunUntil(Func<bool> done, double seconds, string what, params NetDevice[] devices)
    {
        try
        {
            Until(() =>
            {
                foreach (var d in devices) d.Frame();
                Thread.Sleep(15);
                return done();
            }, seconds, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + string.Concat(devices.Select(d => "\n" + d)));
        }
    }

    /// <summary>What the device shows and said last, for a failure's message.</summary>
    public override string ToString()
    {
        string[] last;
        lock (Logs) last = Logs.TakeLast(12).ToArray();
        return $"{Name} (RID {Me.RID}, game {GameRID}, turn {Board?.nTurn}, {TypeWhite}/{TypeBlack}, dialogs {string.Join(",", Open.Select(d => d.Type))}):\n  "
            + string.Join("\n  ", last);
    }

    // ---- IMatchHost ----

    public bool CheckAlarm => true;
    float IMatchHost.Now => Now;
    public bool RatedGameInProgress => GameRID != 0;
    public int MyRID => Me.RID;
    public float AvgPing => net.getAvgPing();

    public void Talk(MSG_TYPE type, int param1, int param2, int idTarget, bool bEcho) => net.Talk((int)type, param1, param2, idTarget, null, bEcho);
    public GameProtocol.typeNotify? TakeMessage() => csGame.netMsgs.TryDequeue(out var m) ? m : null;

    public void UpdateGameRecord(bool bSide, string strParam, int nLT)
    {
        if (GameRID == 0) return;
        net.ReqURL($"GAME_Report.asp?N=0&R={GameRID}&P1={(bSide ? 0 : 1)}&P2={nLT}&P={csTextFile.StringToBase64URLSafe(strParam)}", OnPage, false);
    }

    public void RequestCurrentGame(int nGameRID, Action<BoardBackup?, int> done)
    {
        currentGame.Enqueue(src => done(BoardBackup.FromRecoveryReport(src), src.readScene(1) ? src.getIntArg(2) : 0));
        net.ReqURL($"GAME_Report.asp?N=3&R={Math.Abs(nGameRID)}", OnPage, true);
    }

    public void RequestMatchRecord(int white, int black, Action<int> done)
    {
        matchRecord.Enqueue(src => done(src.readScene(1) ? src.getIntArg(2) : 0));
        net.ReqURL($"GAME_Report.asp?N=1&p1={white}&p2={black}", OnPage, true);
    }

    public void OnNewGame(int nGameRID) => GameRID = nGameRID;

    // ---- IMatchEndView ----

    public void UpdateGameResult(int nP1Result, ResultHow how)
    {
        Reports.Add((nP1Result, how));
        int game = GameRID;
        GameRID = 0;
        net.ReqURL($"GAME_Report.asp?N=2&R={game}&P1={nP1Result}&P3={(int)how}", OnPage, false);
    }

    public void Return2MainMenu() => Board = null;
    public void Restart() { }

    public void Dispose()
    {
        net.UnlinkAllDelegates();
        net.Disconnect();
    }
}
