using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Game.Globe;

namespace Chess.Game.Match;

/// <summary>What the dialogs and the end of a match need from the board scene and the shell.</summary>
public interface IMatchEndView
{
    /// <summary>Opens a dialog; <paramref name="answer"/> gets the button number, or −1 when the countdown ran out. Answers a handle.</summary>
    object OpenDialog(DLG_TYPE type, string message, string[] buttons, int countdown, Action<int> answer);
    void CloseDialog(object handle);
    void SetFullFrameRate(float seconds);
    /// <summary>The local player's ranking id.</summary>
    int MyRID { get; }
    /// <summary>Id of the rated game in progress; 0 when none.</summary>
    int GameRID { get; set; }
    bool BlockReturnOnDisconnect { set; }
    /// <summary>The rated report to the server (1 / −1 decided, 0 draw, 101 / 102 void).</summary>
    void UpdateGameResult(int nP1Result, ResultHow how);
    void SaveUserData();
    /// <summary>Leaves the board for the scene it was called from.</summary>
    void Return2MainMenu();
    /// <summary>Back to the start position, as the Restart button asks.</summary>
    void Restart();
    void Log(string line);
}

/// <summary>
/// The dialogs of the board scene and the end of a match: the dialog stack (creating one closes the others),
/// the answers, the result of every ending with its dialog and report, and leaving.
/// </summary>
public sealed class MatchEnd(csBoard board, IMatchEndView view)
{
    private sealed record Open(DLG_TYPE type, int nParam, object handle);

    private readonly List<Open> popup = [];

    public int DialogCount => popup.Count;
    public DLG_TYPE? TopDialog => popup.Count == 0 ? null : popup[^1].type;

    public bool isQueryPromotion() => TopDialog == DLG_TYPE.DLG_PROMOTION;

    /// <summary>Closes every open dialog and opens one of the given kind, its reason appended to the message.</summary>
    public void CreateDialog(DLG_TYPE type, csText.Type info, int nParam)
    {
        CloseAll();
        if (type == DLG_TYPE.DLG_DISCONNECT_OPPONENT) board.nAnnoying++;
        var shape = MatchDialogTexts.Shape(type, board.nTurn, board.nAnnoying);
        string message = MatchDialogTexts.Message(shape, info, board.GetPlayerSideName());
        view.SetFullFrameRate(Math.Max(3, shape.Countdown));
        var buttons = shape.Buttons.Select(csText.get).ToArray();
        Open? entry = null;
        var handle = view.OpenDialog(type, message, buttons, shape.Countdown, answer => OnDlgReturn(entry!, answer));
        entry = new Open(type, nParam, handle);
        popup.Add(entry);
    }

    /// <summary>Closes the top dialog when it is of the given kind, or every dialog for DLG_ALL.</summary>
    public void CancelDialog(DLG_TYPE type)
    {
        if (type == DLG_TYPE.DLG_ALL) CloseAll();
        else if (popup.Count > 0 && popup[^1].type == type)
        {
            view.CloseDialog(popup[^1].handle);
            popup.RemoveAt(popup.Count - 1);
        }
    }

    private void CloseAll()
    {
        foreach (var d in popup) view.CloseDialog(d.handle);
        popup.Clear();
    }

    /// <summary>The back button or key: asks before leaving, in the way the kind of match calls for.</summary>
    public void OnBack()
    {
        if (csBoard.IsReplay()) CreateDialog(DLG_TYPE.DLG_EXIT, csText.Type.NONE, 0);
        else if (csBoard.IsLocalGame()) CreateDialog(DLG_TYPE.DLG_LOCALQUIT_REGAME, csText.Type.NONE, 0);
        else if (csBoard.IsNetworkGame() && view.GameRID != 0) CreateDialog(DLG_TYPE.DLG_NETQUIT_GIVEUP, csText.Type.NONE, 0);
        else CreateDialog(DLG_TYPE.DLG_NETQUIT_REGAME, csText.Type.NONE, 0);
    }

    /// <summary>The main player plays White (the board is not shown from Black's side).</summary>
    private bool MainIsWhite => !board.bUpsideDown;

    private void OnDlgReturn(Open dialog, int answer)
    {
        popup.Remove(dialog);
        view.CloseDialog(dialog.handle);
        switch (dialog.type)
        {
            case DLG_TYPE.DLG_WAIT_ENTER:
                // The opponent never came: the match is void.
                board.ReportGameResult(MainIsWhite, QUIT_TYPE.NO_GAME);
                return;
            case DLG_TYPE.DLG_WAIT_TIMEOUTCONFIRM:
                // No move came in the grace time: the local player wins on time.
                board.ReportGameResult(MainIsWhite, QUIT_TYPE.TIMEOUT);
                return;
            case DLG_TYPE.DLG_DISCONNECT_OPPONENT:
                // The opponent did not come back in time, or was expelled: the local player wins.
                board.ReportGameResult(MainIsWhite, QUIT_TYPE.GIVEUP);
                return;
            case DLG_TYPE.DLG_LOCALQUIT_REGAME when answer == 0:
                Leave();
                return;
            case DLG_TYPE.DLG_EXIT when answer == 0:
            case DLG_TYPE.DLG_NOGAME when answer == 0:
            case DLG_TYPE.DLG_NETQUIT_REGAME when answer == 0:
                QuitGame(QUIT_TYPE.ENDGAME);
                Leave();
                return;
            case DLG_TYPE.DLG_NETQUIT_GIVEUP when answer == 0:
                // Before the fourth half-move giving up voids the match, and the player leaves at once.
                if (board.nTurn < MatchOutcome.MinimumTurns)
                {
                    QuitGame(QUIT_TYPE.GIVEUP);
                    QuitGame(QUIT_TYPE.ENDGAME);
                    Leave();
                }
                else CreateDialog(DLG_TYPE.DLG_CONFIRM_GIVEUP, csText.Type.NONE, 0);
                return;
            case DLG_TYPE.DLG_CONFIRM_GIVEUP when answer == 0:
                QuitGame(QUIT_TYPE.GIVEUP);
                return;
            case DLG_TYPE.DLG_NETQUIT_REGAME when answer == 1:
                board.RequestRegame();
                return;
            case DLG_TYPE.DLG_REQ_ANSWER:
                // Resume: the player is there; the countdown ran out: the player gave the match up.
                if (answer == 0) board.ReportAnswer();
                else if (answer < 0) QuitGame(QUIT_TYPE.GIVEUP);
                return;
            case DLG_TYPE.DLG_WAIT_ANSWER when answer < 0:
                board.OnAskTimedOut();
                return;
            case DLG_TYPE.DLG_DRAW_SUGGEST when answer == 1:
                board.RequestDraw();
                return;
            case DLG_TYPE.DLG_DRAW_SUGGESTED:
                board.AnswerDraw(answer == 1);
                return;
            case DLG_TYPE.DLG_REQ_REGAME:
                board.AnswerRegame(answer == 1);
                return;
            case DLG_TYPE.DLG_LOCALQUIT_REGAME when answer == 1:
                view.Log("restart");
                view.Restart();
                return;
            case DLG_TYPE.DLG_PROMOTION when answer is >= 0 and <= 3:
                board.OnPromotionChosen(dialog.nParam, answer);
                return;
        }
        // A pawn on the last rank waits for its new kind: whatever closed the question asks it again.
        if (popup.Count == 0 && board.idPromotion >= 0 && board.result is null)
            CreateDialog(DLG_TYPE.DLG_PROMOTION, csText.Type.NONE, board.idPromotion);
    }

    private void Leave()
    {
        view.Log("leaving the match");
        view.Return2MainMenu();
    }

    /// <summary>
    /// Leaving a connected match: the opponent is told, and giving up loses it. Giving up loses a match against
    /// the computer too, until it has its result; nothing else happens in a match that is not played against another client.
    /// </summary>
    public void QuitGame(QUIT_TYPE nAction)
    {
        if (!csBoard.IsConnected() && !(nAction == QUIT_TYPE.GIVEUP && csBoard.IsComputerGame() && board.result is null)) return;
        if (csBoard.IsConnected()) board.SendQuit(nAction);
        if (nAction == QUIT_TYPE.GIVEUP) board.ReportGameResult(!MainIsWhite, QUIT_TYPE.GIVEUP);
    }

    /// <summary>
    /// The server imposed a dialog during the match: a rated game is reported void, the opponent is told the
    /// match is given up, and the board ends.
    /// </summary>
    public void OnCorrupt()
    {
        if (view.GameRID == 0) return;
        view.Log("the match is void: the server interrupted it");
        board.result ??= new MatchOutcome(QUIT_TYPE.NO_GAME, MainIsWhite);
        view.UpdateGameResult(101, ResultHow.NoResult);
        if (csBoard.IsNetworkGame()) board.SendQuit(QUIT_TYPE.GIVEUP);
        EndBoard();
    }

    /// <summary>The result of an ending: its dialog, the victory flag, the rated report and the end of the board.</summary>
    public void ReportGameResult(bool bPlayer1Win, QUIT_TYPE type)
    {
        bool localIsWhite = csBoard.playerWhite is { } w && w.RID == view.MyRID;
        var outcome = GameEndTable.Resolve(bPlayer1Win, type, board.nTurn, board.rule.nRuleVersion, localIsWhite);
        view.Log($"result: {Describe(bPlayer1Win, outcome)} after {board.nTurn} half-moves");
        board.ResultText = ResultLine(bPlayer1Win, outcome);
        if (outcome.Dialog is { } d) CreateDialog(d, outcome.Reason, 0);
        if (outcome.Victory is { } v) csBoard.bLastPlayedGameIsVictory = v;
        view.BlockReturnOnDisconnect = true;
        if (view.GameRID != 0)
        {
            csAchievement.Open(AchievementRules.ForMatch(Summary(outcome, localIsWhite)));
            view.UpdateGameResult(outcome.nP1Result, outcome.How);
        }
        EndBoard();
    }

    /// <summary>The rated match that just ended as the achievements see it, from the local player's side.</summary>
    private MatchSummary Summary(GameOutcome o, bool localIsWhite)
    {
        var own = localIsWhite ? board.WhiteClock : board.BlackClock;
        int kind = board.idLastMoved >= 0 ? (board.pcs[board.idLastMoved].nType >> 8) & 7 : 0;
        return new MatchSummary(true, board.nTurn, o.Result, o.Victory == true, board.host.CheckAlarm,
            board.getScore(localIsWhite), board.getScore(!localIsWhite), own.Get(), own.nCountDown, kind);
    }

    /// <summary>No rated game from here on: the user data is stored and the clocks stop.</summary>
    public void EndBoard()
    {
        view.GameRID = 0;
        view.SaveUserData();
        board.DisableClocks();
    }

    /// <summary>The result as the board keeps showing it: the score and the reason, "1-0 · Checkmate".</summary>
    public static string ResultLine(bool whiteWins, GameOutcome o)
    {
        string why = o.Type switch
        {
            QUIT_TYPE.GIVEUP => "Resignation",
            QUIT_TYPE.DISCONNECT => "Disconnection",
            QUIT_TYPE.CHECKMATE => "Checkmate",
            QUIT_TYPE.TIMEOUT => "Time out",
            QUIT_TYPE.STALEMATE_REPEAT => "Repetition",
            QUIT_TYPE.STALEMATE_NOMOVE => "Stalemate",
            QUIT_TYPE.STALEMATE_IDLE => "Fifty moves",
            QUIT_TYPE.STALEMATE_IMPOSSIBLE => "Insufficient material",
            QUIT_TYPE.AGREED_DRAW => "Agreed draw",
            _ => "Match over",
        };
        return o.Kind switch
        {
            ResultKind.Void => why,
            ResultKind.Draw => "½-½ · " + why,
            _ => (whiteWins ? "1-0 · " : "0-1 · ") + why,
        };
    }

    private static string Describe(bool whiteWins, GameOutcome o) => o.Kind switch
    {
        ResultKind.Void => "void",
        ResultKind.Draw => $"draw by {o.Type}",
        _ => $"{(whiteWins ? "White" : "Black")} wins by {o.Type}",
    };
}
