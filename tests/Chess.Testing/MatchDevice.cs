using System.Collections.Concurrent;
using Chess.Core.Net;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Testing;

/// <summary>
/// One device of a network match in a test, without a window: its match controller's dialogs, results and messages,
/// and what a device keeps in statics — the player kinds and profiles, the user, the game in progress, the victory
/// flag and the peer-message queue — held per device so that two devices can run in one process: <see cref="As"/>
/// swaps a device's copy in while it runs and takes it back after. The device's board and end of match hear it as
/// their host and view (the derived device adds the network).
/// </summary>
public abstract class MatchDevice(player me)
{
    public sealed record Dialog(DLG_TYPE Type, string Message, string[] Buttons, int Countdown, Action<int> Answer, float Opened);

    public player Me = me;
    public player? White, Black;
    public PLAYER_TYPE TypeWhite = PLAYER_TYPE.NONE, TypeBlack = PLAYER_TYPE.NONE;
    public bool Victory;
    public int GameRID { get; set; }
    /// <summary>The device's peer messages; any thread may add to it, and what arrives while the device runs waits behind what it left.</summary>
    public readonly ConcurrentQueue<GameProtocol.typeNotify> Inbox = new();

    public MatchEnd? End;
    public float Now { get; private set; }
    public readonly List<Dialog> Shown = [], Open = [];
    public readonly List<string> Messages = [], Logs = [];
    public readonly List<(int p1, ResultHow how)> Reports = [];

    public Dialog? Top => Open.Count == 0 ? null : Open[^1];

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
            var left = csGame.netMsgs.ToArray();
            csGame.netMsgs.Clear();
            var later = new List<GameProtocol.typeNotify>();
            while (Inbox.TryDequeue(out var m)) later.Add(m);
            foreach (var m in left.Concat(later)) Inbox.Enqueue(m);
        }
    }

    /// <summary>One frame of the board's update and late update, then the dialogs whose countdown ran out answer −1.</summary>
    protected void Step(csBoard board, float dt)
    {
        Now += dt;
        board.Step(dt);
        board.DetectTurnEnd(dt);
        foreach (var d in Open.ToArray())
            if (d.Countdown > 0 && Now - d.Opened >= d.Countdown && Open.Contains(d)) d.Answer(-1);
    }

    // ---- what the board and the end of the match ask ----

    public void CreateDialog(DLG_TYPE type, csText.Type info, int nParam) => End!.CreateDialog(type, info, nParam);
    public void CancelDialog(DLG_TYPE type) => End!.CancelDialog(type);
    public void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type) => End!.ReportGameResult(bPlayer1Win, type);
    public void ShortMessage(string text, MessageSound sound) => Messages.Add(text);

    public void Log(string line)
    {
        lock (Logs) Logs.Add(line);
    }

    public object OpenDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer)
    {
        var d = new Dialog(type, message, buttons, countdown, answer, Now);
        Shown.Add(d);
        Open.Add(d);
        return d;
    }

    public void CloseDialog(object handle) => Open.Remove((Dialog)handle);
    public void SetFullFrameRate(float seconds) { }
    public bool BlockReturnOnDisconnect { set { } }
    public void SaveUserData() { }
}
