using Chess.Core.Rules;
using static Chess.Game.Globe.csAchievement;
using Type = Chess.Game.Globe.csAchievement.Type;

namespace Chess.Game.Globe;

/// <summary>
/// What a match came to, as the achievements look at it, from the local player's side. <see cref="Rated"/>: the
/// match had a rated game on the server; <see cref="Turns"/>: the rule engine's turn counter at the end;
/// <see cref="OwnClock"/>: the local player's time left in sixteenths, count-down periods included;
/// <see cref="LastMovedKind"/>: the kind (bits 8 to 10 of the type) of the piece moved last, 0 for none.
/// </summary>
public readonly record struct MatchSummary(
    bool Rated, int Turns, MatchResult Result, bool LocalWon, bool CheckAlarm,
    float OwnScore, float OpponentScore, int OwnClock, int OwnCountDown, int LastMovedKind);

/// <summary>Which achievements a match, a login and a game report open: pure answers, as sets of <see cref="csAchievement.Type"/> bits.</summary>
public static class AchievementRules
{
    /// <summary>A checkmate opens Easter when the own clock still holds at least this many sixteenths (331 s).</summary>
    public const int EasterClock = 5296;

    /// <summary>
    /// A counted match (rated, at least four turns, decided, played with the check alarm off) that did not end by
    /// giving up opens Seoul for a win and Tokyo for a loss. A win by the idle rule opens Los Angeles; a win by
    /// checkmate opens Athens (five times the opponent's material), Istanbul (by turn 20), Easter (331 s left),
    /// Moscow (at most one count-down period left) and the city of the mating piece's kind (bishop, knight, pawn).
    /// </summary>
    public static long ForMatch(in MatchSummary m)
    {
        if (!m.Rated || m.Turns < MatchOutcome.MinimumTurns || m.Result.kind != ResultKind.Decided || m.CheckAlarm) return 0;
        if (m.Result.type == QUIT_TYPE.GIVEUP) return 0;
        long set = Bit(m.LocalWon ? Type.Seoul : Type.Tokyo);
        if (!m.LocalWon) return set;
        if (m.Result.type == QUIT_TYPE.STALEMATE_IDLE) set |= Bit(Type.La);
        if (m.Result.type != QUIT_TYPE.CHECKMATE) return set;
        if (m.OwnScore >= 5 * m.OpponentScore) set |= Bit(Type.Athens);
        if (m.Turns <= 20) set |= Bit(Type.Istanbul);
        if (m.OwnClock >= EasterClock) set |= Bit(Type.Easter);
        if (m.OwnCountDown <= 1) set |= Bit(Type.Moscow);
        set |= (m.LastMovedKind << 8) switch
        {
            piece.BISHOP => Bit(Type.TajMahal),
            piece.KNIGHT => Bit(Type.Paris),
            piece.PAWN => Bit(Type.PhnomPenh),
            _ => 0,
        };
        return set;
    }

    /// <summary>The login's counts: above 9, 99 and 999 wins, above 9 and 99 tournament victories, each on its own.</summary>
    public static long ForLogin(int win, int victory)
    {
        long set = 0;
        if (win > 9) set |= Bit(Type.Rio);
        if (win > 99) set |= Bit(Type.Sydney);
        if (win > 999) set |= Bit(Type.Beijing);
        if (victory > 9) set |= Bit(Type.Ayutthaya);
        if (victory > 99) set |= Bit(Type.Newyork);
        return set;
    }

    /// <summary>
    /// A match result's report: a tournament victory opens Rome; its second scene, when the report has one, opens
    /// London when its first argument is above 2 and Barcelona when its third is.
    /// </summary>
    public static long ForReport(bool wonFinal, (long first, long third)? scene2)
    {
        long set = wonFinal ? Bit(Type.Roma) : 0;
        if (scene2 is { } s)
        {
            if (s.first > 2) set |= Bit(Type.London);
            if (s.third > 2) set |= Bit(Type.Barcelona);
        }
        return set;
    }
}
