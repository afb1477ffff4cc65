using Chess.Game.Assets;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game.Match;

namespace Chess.Game.Tests.Match;

/// <summary>A board scene host that records what the controller shows and reports.</summary>
internal sealed class RecordingHost : IMatchHost
{
    public bool Alarm = true;
    public bool CheckAlarm => Alarm;
    public int Me;
    public int MyRID => Me;
    public readonly List<(DLG_TYPE type, int param)> Dialogs = [];
    public readonly List<string> Messages = [];
    public readonly List<(BoardMark mark, int row, int col)> Marks = [];
    public readonly List<(bool white, QUIT_TYPE type)> Results = [];
    public readonly List<string> Replay = [];
    public readonly List<(int id, int row, int col, bool capture)> Moves = [];
    /// <summary>Every message sent to the opponent's client: type, both parameters, target.</summary>
    public readonly List<(MSG_TYPE type, int p1, int p2, int target)> Sent = [];

    public void CreateDialog(DLG_TYPE type, csText.Type info, int nParam) => Dialogs.Add((type, nParam));
    public void ShortMessage(string text, MessageSound sound) => Messages.Add(text);
    public void ShowMark(BoardMark mark, int row, int col, float seconds) => Marks.Add((mark, row, col));
    public void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type) => Results.Add((bPlayer1Win, type));
    public void UpdateReplay(string entry) => Replay.Add(entry);
    public void PieceMoved(int id, int row, int col, bool bCaptureMove, bool bAnimated) => Moves.Add((id, row, col, bCaptureMove));
    public void Talk(MSG_TYPE type, int param1, int param2, int idTarget, bool bEcho) => Sent.Add((type, param1, param2, idTarget));

    /// <summary>The move counter as last shown.</summary>
    public (string text, bool modified) Count;
    public void ShowMoveCount(string text, bool bModified) => Count = (text, bModified);
    public readonly List<string> Logged = [];
    public void Log(string line) => Logged.Add(line);
}

/// <summary>
/// An offline two-player match in a board scene on the headless backend, driven by square selections,
/// one frame per selection; made in a <see cref="HeadlessTest"/>.
/// </summary>
internal sealed class Match
{
    public readonly RecordingHost Host = new();
    public readonly csBoard Board;

    public Match(string? fen = null, int? ruleVersion = null, bool checkAlarm = true)
    {
        csBoard.typeWhite = PLAYER_TYPE.LOCAL;
        csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        Host.Alarm = checkAlarm;
        HeadlessTest.Open(new HeadlessBackend(), new EngineOptions { FixedFrameTime = 0.1 });
        Board = new GameObject("Board").AddComponent<csBoard>();
        Board.host = Host;
        Board.input.bDoubleClick = false;
        HeadlessTest.Frames(1); // the scene starts: pieces set up, the start position evaluated
        if (fen is not null) Fen.LoadInto(Board.position, fen, Board.rule.nRuleVersion);
        if (ruleVersion is { } v) Board.rule.nRuleVersion = v;
        HeadlessTest.Frames(1);
    }

    public static (int row, int col) Sq(string s) => (s[0] - 'a', s[1] - '1');

    public int At(string square)
    {
        var (r, c) = Sq(square);
        return Board.rule.get(r, c);
    }

    /// <summary>Taps the two squares of each move ("e2e4"), running the frame's late update after each.</summary>
    public Match Play(string moves)
    {
        foreach (string m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Tap(m[..2]);
            Tap(m[2..4]);
        }
        return this;
    }

    public void Tap(string square)
    {
        var (r, c) = Sq(square);
        Board.Tap(r, c);
        HeadlessTest.Frames(1);
    }

    /// <summary>Plays one move and answers whether it was carried out.</summary>
    public bool TryPlay(string move)
    {
        int turn = Board.nTurn, promotion = Board.idPromotion;
        Play(move);
        return Board.nTurn != turn || Board.idPromotion != promotion;
    }

    public (bool white, QUIT_TYPE type)? Result => Host.Results.Count == 0 ? null : Host.Results[^1];
}
