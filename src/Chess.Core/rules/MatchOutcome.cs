using Chess.Core.Text;

namespace Chess.Core.Rules;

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

/// <summary>What an ending comes to: a winner, a draw, or a void match.</summary>
public enum ResultKind { Decided, Draw, Void }

/// <summary>
/// How a match ended and who won it: White (true) or Black. For the draw and material rules the winner is
/// the nominal one, the side ahead on material; whether that side wins or the match is drawn is the
/// result's to say (<see cref="Resolve"/>).
/// </summary>
public readonly record struct MatchOutcome(QUIT_TYPE type, bool bWhiteWins)
{
    /// <summary>Half-moves below which every ending voids the match.</summary>
    public const int MinimumTurns = 4;
    /// <summary>From this rule version on an impossible mate is won on material instead of drawn.</summary>
    public const int ImpossibleMateByScoreVersion = 6;

    /// <summary>The text that tells why a match ended, after its result; NONE when there is none.</summary>
    public static csText.Type Reason(QUIT_TYPE type) => type switch
    {
        QUIT_TYPE.GIVEUP => csText.Type.INFO_GIVEUP,
        QUIT_TYPE.CHECKMATE => csText.Type.INFO_CHECKMATE,
        QUIT_TYPE.TIMEOUT => csText.Type.INFO_TIMEOUT,
        QUIT_TYPE.STALEMATE_REPEAT => csText.Type.INFO_STALEMATE_REPEAT,
        QUIT_TYPE.STALEMATE_NOMOVE => csText.Type.INFO_STALEMATE_NOMOVE,
        QUIT_TYPE.STALEMATE_IDLE => csText.Type.INFO_STALEMATE_IDLE,
        QUIT_TYPE.STALEMATE_IMPOSSIBLE => csText.Type.INFO_STALEMATE_IMPOSSIBLE,
        _ => csText.Type.NONE,
    };

    /// <summary>
    /// The result of this ending after <paramref name="nTurn"/> half-moves under the rule version: void below
    /// four half-moves (its type then NO_GAME), otherwise decided or drawn as the ending calls for.
    /// Leaving after the end and a lost connection are no results of their own: they throw.
    /// </summary>
    public MatchResult Resolve(int nTurn, int ruleVersion)
    {
        if (nTurn < MinimumTurns || type == QUIT_TYPE.NO_GAME)
            return new(QUIT_TYPE.NO_GAME, ResultKind.Void, bWhiteWins, ResultHow.NoResult);
        var (t, white) = (type, bWhiteWins);
        MatchResult Decided(ResultHow how) => new(t, ResultKind.Decided, white, how);
        MatchResult Draw() => new(t, ResultKind.Draw, white, ResultHow.NoResult);
        return type switch
        {
            QUIT_TYPE.GIVEUP => Decided(ResultHow.GiveUp),
            QUIT_TYPE.CHECKMATE => Decided(ResultHow.Checkmate),
            QUIT_TYPE.TIMEOUT => Decided(ResultHow.Timeout),
            QUIT_TYPE.STALEMATE_REPEAT or QUIT_TYPE.STALEMATE_NOMOVE or QUIT_TYPE.AGREED_DRAW => Draw(),
            QUIT_TYPE.STALEMATE_IDLE => Decided(ResultHow.Score),
            QUIT_TYPE.STALEMATE_IMPOSSIBLE => ruleVersion < ImpossibleMateByScoreVersion ? Draw() : Decided(ResultHow.Score),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not an ending with a result."),
        };
    }
}

/// <summary>
/// The result of a match as it is reported and stored: the ending (NO_GAME for a void match), the kind of
/// result, the side that won (for a draw or a void match the ending's nominal winner) and how it was won.
/// </summary>
public readonly record struct MatchResult(QUIT_TYPE type, ResultKind kind, bool bWhiteWins, ResultHow how)
{
    /// <summary>
    /// The number the result report carries for the player of the given side: 1 when White won, −1 when
    /// Black won, 0 for a draw; a void match is 101 from a player who did not lose and 102 from one who did.
    /// </summary>
    public int P1Result(bool bReporterIsWhite) => kind switch
    {
        ResultKind.Decided => bWhiteWins ? 1 : -1,
        ResultKind.Draw => 0,
        _ => bReporterIsWhite == bWhiteWins ? 101 : 102,
    };
}
