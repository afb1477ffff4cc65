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
internal sealed class PeerClient : IMatchHost, IMatchEndView
{
    public sealed record Dialog(DLG_TYPE Type, string Message, string[] Buttons, int Countdown, Action<int> Answer, float Opened);

    public readonly player Me;
    public player White, Black;
    public PLAYER_TYPE TypeWhite = PLAYER_TYPE.NONE, TypeBlack = PLAYER_TYPE.NONE;
    public bool Victory;
    public bool Alarm = true;
    public PeerClient? Peer;
    /// <summary>The talk reaches the peer (false: the connection between them is cut).</summary>
    public bool Linked = true;

    public readonly Queue<GameProtocol.typeNotify> Inbox = new();
    public readonly List<(MSG_TYPE type, int p1, int p2, int target)> Sent = [];
    public readonly List<(bool side, string entry, int nLT)> Records = [];
    public readonly List<(int p1, ResultHow how)> Reports = [];
    public readonly List<Dialog> Shown = [], Open = [];
    public readonly List<string> Messages = [], Logs = [], Calls = [];

    public csBoard Board = null!;
    public MatchEnd End = null!;
    public float Now { get; private set; }

    public PeerClient(player me, player white, player black, int gameRid)
    {
        Me = me;
        White = white;
        Black = black;
        GameRID = gameRid;
    }

    public Dialog? Top => Open.Count == 0 ? null : Open[^1];

    // ---- the device's statics ----

    /// <summary>Runs the action as this device: its settings in the statics, its queue as the shell's.</summary>
    public void As(Action action)
    {
        csBoard.typeWhite = TypeWhite;
        csBoard.typeBlack = TypeBlack;
        csBoard.playerWhite = White;
        csBoard.playerBlack = Black;
        csBoard.bLastPlayedGameIsVictory = Victory;
        csGame.my = Me;
        csGame.nGameRID = GameRID;
        csGame.netMsgs.Clear();
        while (Inbox.TryDequeue(out var m)) csGame.netMsgs.Enqueue(m);
        try { action(); }
        finally
        {
            TypeWhite = csBoard.typeWhite;
            TypeBlack = csBoard.typeBlack;
            Victory = csBoard.bLastPlayedGameIsVictory;
            while (csGame.netMsgs.TryDequeue(out var m)) Inbox.Enqueue(m);
        }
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
        Now += dt;
        Board.Step(dt);
        Board.DetectTurnEnd(dt);
        foreach (var d in Open.ToArray())
            if (d.Countdown > 0 && Now - d.Opened >= d.Countdown && Open.Contains(d)) d.Answer(-1);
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
        if (Linked && Peer is not null) Peer.Inbox.Enqueue(new GameProtocol.typeNotify { nNotifyType = (int)type, nParam1 = param1, nParam2 = param2 });
    }

    public GameProtocol.typeNotify? TakeMessage() => csGame.netMsgs.TryDequeue(out var m) ? m : null;
    public void UpdateGameRecord(bool bSide, string strParam, int nLT) => Records.Add((bSide, strParam, nLT));
    public void CreateDialog(DLG_TYPE type, csText.Type info, int nParam) => End.CreateDialog(type, info, nParam);
    public void CancelDialog(DLG_TYPE type) => End.CancelDialog(type);
    public void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type) => End.ReportGameResult(bPlayer1Win, type);
    public void ShortMessage(string text, MessageSound sound) => Messages.Add(text);
    public void Log(string line) => Logs.Add(line);

    // ---- IMatchEndView ----

    public object OpenDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer)
    {
        var d = new Dialog(type, message, buttons, countdown, answer, Now);
        Shown.Add(d);
        Open.Add(d);
        return d;
    }

    public void CloseDialog(object handle) => Open.Remove((Dialog)handle);
    public void SetFullFrameRate(float seconds) { }
    public int GameRID { get; set; }
    public bool BlockReturnOnDisconnect { set { } }
    public void UpdateGameResult(int nP1Result, ResultHow how) => Reports.Add((nP1Result, how));
    public void SaveUserData() { }
    public void Return2MainMenu() => Calls.Add("return");
    public void Restart() => Calls.Add("restart");
}

/// <summary>
/// Two clients of a rated network match wired back to back: White's device and Black's device, each with its own
/// profiles of both players, both starting their boards at once.
/// </summary>
internal sealed class PeerMatch
{
    public const int WhiteRID = 101, BlackRID = 202, GameRID = 77;
    public const float FrameTime = 0.1f;

    public readonly PeerClient White, Black;

    public PeerMatch(bool whiteAlarm = true, bool blackAlarm = true, bool start = true)
    {
        csLocale.curLoc = 1;
        White = Device(WhiteRID, whiteAlarm);
        Black = Device(BlackRID, blackAlarm);
        White.Peer = Black;
        Black.Peer = White;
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
        c.End.OnBack();
        foreach (int a in answers) c.Top!.Answer(a);
    });

    public static int Square(string s) => (s[0] - 'a') << 16 | (s[1] - '1');
}
