using Chess.Core.Text;

namespace Chess.Game.Match;

/// <summary>How a match ends; also carried by the quit message between clients.</summary>
public enum QUIT_TYPE
{
    NO_DIALOG = -1,
    GIVEUP = 0,
    DISCONNECT = 1,
    NO_GAME = 2,
    CHECKMATE = 3,
    TIMEOUT = 4,
    STALEMATE_REPEAT = 5,
    STALEMATE_NOMOVE = 6,
    STALEMATE_IDLE = 7,
    STALEMATE_IMPOSSIBLE = 8,
    AGREED_DRAW = 9,
    ENDGAME = 10,
}

/// <summary>How a decided result was reached, as the result report carries it.</summary>
public enum ResultHow
{
    NoResult = 0,
    GiveUp = 1,
    Score = 2,
    Checkmate = 3,
    Timeout = 4,
}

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

public enum ResultKind { Decided, Draw, Void }

/// <summary>
/// What a result comes to: the dialog shown (null for none), its reason, the kind of result, how it was
/// reached, the number the rated report carries for White (1 / −1 decided, 0 draw, 101 / 102 void) and
/// whether the local player won (null when the match was void and the flag stays as it was).
/// </summary>
public readonly record struct GameOutcome(
    DLG_TYPE? Dialog, csText.Type Reason, ResultKind Kind, ResultHow How, int nP1Result, QUIT_TYPE Type, bool? Victory);

/// <summary>The table that turns an ending into a result.</summary>
public static class GameEndTable
{
    /// <summary>Half-moves below which every ending voids the match.</summary>
    public const int MinimumTurns = 4;
    /// <summary>From this rule version on an impossible mate is won on material instead of drawn.</summary>
    public const int ImpossibleMateByScoreVersion = 6;

    /// <param name="bPlayer1Win">White wins, or is the nominal winner of a draw rule.</param>
    /// <param name="localIsWhite">The local player plays White (false in an offline match, where nobody is local).</param>
    public static GameOutcome Resolve(bool bPlayer1Win, QUIT_TYPE type, int nTurn, int ruleVersion, bool localIsWhite)
    {
        bool lost = localIsWhite != bPlayer1Win;
        if (nTurn < MinimumTurns || type == QUIT_TYPE.NO_GAME)
            return new(lost ? null : DLG_TYPE.DLG_NOGAME, csText.Type.NONE, ResultKind.Void, ResultHow.NoResult,
                lost ? 102 : 101, QUIT_TYPE.NO_GAME, null);

        DLG_TYPE win = bPlayer1Win ? DLG_TYPE.DLG_CHOWIN : DLG_TYPE.DLG_HANWIN;
        DLG_TYPE byScore = bPlayer1Win ? DLG_TYPE.DLG_CHOWIN_BYSCORE : DLG_TYPE.DLG_HANWIN_BYSCORE;
        int decided = bPlayer1Win ? 1 : -1;
        GameOutcome Decided(DLG_TYPE d, csText.Type r, ResultHow how) => new(d, r, ResultKind.Decided, how, decided, type, !lost);
        GameOutcome Draw(csText.Type r) => new(DLG_TYPE.DLG_DRAWGAME, r, ResultKind.Draw, ResultHow.NoResult, 0, type, !lost);

        return type switch
        {
            QUIT_TYPE.GIVEUP => Decided(win, csText.Type.INFO_GIVEUP, ResultHow.GiveUp),
            QUIT_TYPE.CHECKMATE => Decided(win, csText.Type.INFO_CHECKMATE, ResultHow.Checkmate),
            QUIT_TYPE.TIMEOUT => Decided(win, csText.Type.INFO_TIMEOUT, ResultHow.Timeout),
            QUIT_TYPE.STALEMATE_REPEAT => Draw(csText.Type.INFO_STALEMATE_REPEAT),
            QUIT_TYPE.STALEMATE_NOMOVE => Draw(csText.Type.INFO_STALEMATE_NOMOVE),
            QUIT_TYPE.STALEMATE_IDLE => Decided(byScore, csText.Type.INFO_STALEMATE_IDLE, ResultHow.Score),
            QUIT_TYPE.STALEMATE_IMPOSSIBLE => ruleVersion < ImpossibleMateByScoreVersion
                ? Draw(csText.Type.INFO_STALEMATE_IMPOSSIBLE)
                : Decided(byScore, csText.Type.INFO_STALEMATE_IMPOSSIBLE, ResultHow.Score),
            QUIT_TYPE.AGREED_DRAW => Draw(csText.Type.NONE),
            // Leaving after the end, or a lost connection, is not a result of its own.
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not an ending with a result."),
        };
    }
}
