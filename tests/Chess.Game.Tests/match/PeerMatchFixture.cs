using Chess.Core.Rules;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Match;

/// <summary>
/// One client of a network match as its device runs it, without a window or a server: its own match controller,
/// dialogs and result, its own copy of the settings every device keeps in statics (the player kinds and profiles,
/// the local player, the peer-message queue), swapped in while it runs. What it sends lands in its peer's queue.
/// </summary>
internal sealed class PeerClient : MatchDevice, IMatchHost, IMatchEndView
{
    public bool Alarm = true;
    public PeerClient? Peer;
    /// <summary>The talk reaches the peer (false: the connection between them is cut).</summary>
    public bool Linked = true;

    public readonly List<(MSG_TYPE type, int p1, int p2, int target)> Sent = [];
    public readonly List<(bool side, string entry, int nLT)> Records = [];
    public readonly List<string> Calls = [];

    public csBoard Board = null!;
    /// <summary>The game server both devices talk to; none: the device has no server.</summary>
    public PeerServer? Server;
    /// <summary>What the device's connection measures as the echo's delay.</summary>
    public float AvgPing { get; set; }
    /// <summary>The are-you-there and draw-offer buttons as last shown.</summary>
    public (bool ask, bool draw) Buttons;
    /// <summary>Server replies waiting for the device's next frame (they come on the connection's worker).</summary>
    private readonly Queue<Action> replies = new();

    public PeerClient(player me, player white, player black, int gameRid) : base(me)
    {
        White = white;
        Black = black;
        GameRID = gameRid;
    }

    public void Start() => As(() =>
    {
        Board = new csBoard { host = this };
        Board.input.bDoubleClick = false;
        End = new MatchEnd(Board, this);
        Board.StartMatch();
    });

    /// <summary>One frame: the controller's update and late update, and the countdowns of the dialogs.</summary>
    public void Frame(float dt) => As(() =>
    {
        while (replies.TryDequeue(out var reply)) reply();
        Step(Board, dt);
    });

    /// <summary>A message as if the opponent's client had sent it.</summary>
    public void Receive(MSG_TYPE type, int p1, int p2) =>
        Inbox.Enqueue(new GameProtocol.typeNotify { nNotifyType = (int)type, nParam1 = p1, nParam2 = p2 });

    // ---- IMatchHost ----

    public bool CheckAlarm => Alarm;
    float IMatchHost.Now => Now;
    public bool RatedGameInProgress => GameRID != 0;
    public int MyRID => Me.RID;

    public void Talk(MSG_TYPE type, int param1, int param2, int idTarget, bool bEcho)
    {
        Sent.Add((type, param1, param2, idTarget));
        var msg = new GameProtocol.typeNotify { nNotifyType = (int)type, nParam1 = param1, nParam2 = param2 };
        if (Linked && Peer is not null) Peer.Inbox.Enqueue(msg);
        // The server returns an echoed talk to its sender, behind what is queued already.
        if (bEcho && Linked) csGame.netMsgs.Enqueue(msg);
    }

    public GameProtocol.typeNotify? TakeMessage() => csGame.netMsgs.TryDequeue(out var m) ? m : null;
    public void UpdateGameRecord(bool bSide, string strParam, int nLT)
    {
        Records.Add((bSide, strParam, nLT));
        Server?.Record(GameRID, strParam);
    }

    public void RequestCurrentGame(int nGameRID, Action<BoardBackup?, int> done)
    {
        Calls.Add($"N=3 {nGameRID}");
        var state = Server?.State(nGameRID, Me.RID);
        replies.Enqueue(() => done(state, state is null ? 0 : nGameRID));
    }

    public void RequestMatchRecord(int white, int black, Action<int> done)
    {
        Calls.Add($"N=1 {white} {black}");
        int n = Server?.Rematch(white, black) ?? 0;
        replies.Enqueue(() => done(n));
    }

    public void OnNewGame(int nGameRID) => GameRID = nGameRID;
    public void ShowMatchButtons(bool bAsk, bool bDraw) => Buttons = (bAsk, bDraw);
    // ---- IMatchEndView ----

    public void UpdateGameResult(int nP1Result, ResultHow how)
    {
        Reports.Add((nP1Result, how));
        Server?.InProgress.Remove(GameRID);
    }
    public void Return2MainMenu() => Calls.Add("return");
    public void Restart() => Calls.Add("restart");
}

/// <summary>
/// The game server of a <see cref="PeerMatch"/>: the games in progress with their move logs, as the devices recorded
/// them, the state of a game for its players, and the rematch's new game.
/// </summary>
internal sealed class PeerServer(int white, int black)
{
    /// <summary>Every game's log; the games in progress.</summary>
    public readonly Dictionary<int, System.Text.StringBuilder> Logs = [];
    public readonly HashSet<int> InProgress = [];
    public int NextGame = PeerMatch.GameRID + 1;

    public void Open(int game)
    {
        Logs[game] = new();
        InProgress.Add(game);
    }

    public void Record(int game, string entry)
    {
        if (InProgress.Contains(game)) Logs[game].Append(entry);
    }

    public BoardBackup? State(int game, int rid) =>
        (rid == white || rid == black) && InProgress.Contains(game) ? new BoardBackup(Logs[game].ToString(), 6240, 6240) : null;

    public int Rematch(int w, int b)
    {
        if (w != white || b != black) return 0;
        Open(NextGame);
        return NextGame++;
    }
}

/// <summary>
/// Two clients of a rated network match wired back to back: White's device and Black's device, each with its own
/// profiles of both players, both starting their boards at once.
/// </summary>
internal sealed class PeerMatch
{
    public const int WhiteRID = 101, BlackRID = 202, GameRID = 77;
    public const float FrameTime = 0.1f;

    public PeerClient White, Black;
    public readonly PeerServer Server = new(WhiteRID, BlackRID);

    public PeerMatch(bool whiteAlarm = true, bool blackAlarm = true, bool start = true)
    {
        csLocale.curLoc = 1;
        Server.Open(GameRID);
        White = Device(WhiteRID, whiteAlarm);
        Black = Device(BlackRID, blackAlarm);
        White.Peer = Black;
        Black.Peer = White;
        White.Server = Black.Server = Server;
        if (!start) return;
        White.Start();
        Black.Start();
        Run(FrameTime);
    }

    private static PeerClient Device(int me, bool alarm)
    {
        var white = new player { RID = WhiteRID, Name = "Ann", RP = 1000 };
        var black = new player { RID = BlackRID, Name = "Bo", RP = 1000 };
        return new PeerClient(me == WhiteRID ? white : black, white, black, GameRID) { Alarm = alarm };
    }

    public PeerClient Of(bool white) => white ? White : Black;

    /// <summary>
    /// The device of one side starts again (its connection was lost, or the program restarted) and resumes the match:
    /// each side played by its own player's device, and the server's state of the game to rebuild from.
    /// </summary>
    public PeerClient Resume(bool white)
    {
        var old = Of(white);
        var c = Device(old.Me.RID, old.Alarm);
        c.Server = Server;
        c.TypeWhite = white ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.REMOTE;
        c.TypeBlack = white ? PLAYER_TYPE.REMOTE : PLAYER_TYPE.LOCAL;
        c.Peer = old.Peer;
        old.Peer!.Peer = c;
        old.Linked = false;
        old.Peer = null;
        if (white) White = c;
        else Black = c;
        var state = Server.State(GameRID, c.Me.RID);
        c.As(() => csBoard.recovery = state);
        c.Start();
        return c;
    }

    /// <summary>Runs both devices frame by frame for the given time.</summary>
    public PeerMatch Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / FrameTime); i++)
        {
            White.Frame(FrameTime);
            Black.Frame(FrameTime);
        }
        return this;
    }

    /// <summary>Each move ("e2e4") tapped on the device of the side to move, then a frame for the other to follow.</summary>
    public PeerMatch Play(string moves)
    {
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var c = White.Board.GetPlayerSide() ? White : Black;
            c.As(() =>
            {
                c.Board.Tap(m[0] - 'a', m[1] - '1');
                c.Board.Tap(m[2] - 'a', m[3] - '1');
            });
            Run(FrameTime);
        }
        return this;
    }

    /// <summary>The device presses the back button and answers the dialogs it opens, in order.</summary>
    public static void Leave(PeerClient c, params int[] answers) => c.As(() =>
    {
        c.End!.OnBack();
        foreach (int a in answers) c.Top!.Answer(a);
    });

    public static int Square(string s) => (s[0] - 'a') << 16 | (s[1] - '1');
}
