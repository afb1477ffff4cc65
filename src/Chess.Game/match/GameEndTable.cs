using Chess.Core.Rules;
using Chess.Core.Text;

namespace Chess.Game.Match;

/// <summary>The modal dialogs of the board scene.</summary>
public enum DLG_TYPE
{
    DLG_ALL = 0,
    DLG_CHO_SETUP = 1,
    DLG_HAN_SETUP = 2,
    DLG_WAIT_ENTER = 3,
    DLG_WAIT_SETUP = 4,
    DLG_WAIT_TIMEOUTCONFIRM = 5,
    DLG_LOCALQUIT_REGAME = 6,
    DLG_NETQUIT_GIVEUP = 7,
    DLG_EXIT = 8,
    DLG_NETQUIT_REGAME = 9,
    DLG_CONFIRM_GIVEUP = 10,
    DLG_DISCONNECT_SELF = 11,
    DLG_DISCONNECT_OPPONENT = 12,
    DLG_CHOWIN = 13,
    DLG_HANWIN = 14,
    DLG_CHOWIN_BYSCORE = 15,
    DLG_HANWIN_BYSCORE = 16,
    DLG_DRAWGAME = 17,
    DLG_NOGAME = 18,
    DLG_PROMOTION = 19,
    DLG_SIMPLEWAIT = 20,
    DLG_REQ_ANSWER = 21,
    DLG_WAIT_ANSWER = 22,
    DLG_SIMPLECONFIRM = 23,
    DLG_REQ_REGAME = 24,
    DLG_WAIT4RESPONSE = 25,
    DLG_DRAW_SUGGESTED = 26,
    DLG_DRAW_SUGGEST = 27,
}

/// <summary>
/// What a result comes to at the board: the dialog shown (null for none), its reason, the result itself, the
/// number the rated report carries (1 / −1 decided, 0 draw, 101 / 102 void) and whether the local player
/// won (null when the match was void and the flag stays as it was).
/// </summary>
public readonly record struct GameOutcome(DLG_TYPE? Dialog, csText.Type Reason, MatchResult Result, int nP1Result, bool? Victory)
{
    public ResultKind Kind => Result.kind;
    public ResultHow How => Result.how;
    public QUIT_TYPE Type => Result.type;
}

/// <summary>The table that turns an ending into its dialog and reason at the board.</summary>
public static class GameEndTable
{
    /// <param name="bPlayer1Win">White wins, or is the nominal winner of a draw rule.</param>
    /// <param name="localIsWhite">The local player plays White (false in an offline match, where nobody is local).</param>
    public static GameOutcome Resolve(bool bPlayer1Win, QUIT_TYPE type, int nTurn, int ruleVersion, bool localIsWhite)
    {
        var result = new MatchOutcome(type, bPlayer1Win).Resolve(nTurn, ruleVersion);
        int p1 = result.P1Result(localIsWhite);
        bool lost = localIsWhite != bPlayer1Win;
        if (result.kind == ResultKind.Void)
            return new(lost ? null : DLG_TYPE.DLG_NOGAME, csText.Type.NONE, result, p1, null);
        DLG_TYPE dialog = result.kind == ResultKind.Draw ? DLG_TYPE.DLG_DRAWGAME
            : result.how == ResultHow.Score ? bPlayer1Win ? DLG_TYPE.DLG_CHOWIN_BYSCORE : DLG_TYPE.DLG_HANWIN_BYSCORE
            : bPlayer1Win ? DLG_TYPE.DLG_CHOWIN : DLG_TYPE.DLG_HANWIN;
        return new(dialog, MatchOutcome.Reason(type), result, p1, !lost);
    }
}
