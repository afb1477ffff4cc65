using System.Globalization;

namespace Chess.Core.Rules;

/// <summary>
/// Replays a match's move log — entries "id,row,col" and "-2,id,newType", each ended by '|' — on a live
/// position with the match's own rules, the way the clients play it. Used wherever a log must be checked
/// or its final position known (the server comparing a reported result with the moves).
/// </summary>
public sealed class csMoveLog
{
    public readonly csPosition position;
    /// <summary>The pawn whose promotion entry must come next; −1 when none.</summary>
    public int idPromotion { get; private set; } = -1;
    /// <summary>How the last completed half-move ended the match, if it did.</summary>
    public MatchOutcome? end { get; private set; }

    /// <summary>What the log's own ending comes to (none while the moves have not ended the match).</summary>
    public MatchResult? result => end?.Resolve(position.nTurn, position.rule.nRuleVersion);

    /// <summary>A log played from the start position under the given rule version.</summary>
    public csMoveLog(int ruleVersion = 9)
    {
        position = new csPosition();
        position.resetBoard();
        position.rule.nRuleVersion = ruleVersion;
    }

    /// <summary>A log played on from the given position, which it then owns.</summary>
    public csMoveLog(csPosition start)
    {
        position = start;
    }

    /// <summary>Plays every entry of the log; false with an error naming the first entry that is not a legal move.</summary>
    public bool PlayAll(string log, out string error)
    {
        error = "";
        foreach (string entry in log.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!Play(entry, out error)) return false;
        return true;
    }

    /// <summary>
    /// Plays one entry. A move must be a target of the piece's generator for the side to move (a move that
    /// leaves the own king attacked is allowed: a player with the check alarm off may make it); a pawn that
    /// reached the last rank must be followed by its promotion to a queen, rook, bishop or knight of its side.
    /// Nothing is played after the match has ended.
    /// </summary>
    public bool Play(string entry, out string error)
    {
        error = "";
        var f = entry.Split(',');
        if (f.Length != 3 || !int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b)
            || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c))
        {
            error = $"malformed entry '{entry}'";
            return false;
        }
        if (end is not null)
        {
            error = $"entry '{entry}' after the end of the match";
            return false;
        }
        var pos = position;
        if (a == -2)
        {
            int side = b < 16 ? 0 : 0x800;
            if (b != idPromotion || c < (side | 0x200) || c > (side | 0x500) || (c & 0xFF) != 0)
            {
                error = $"illegal promotion '{entry}'";
                return false;
            }
            pos.setPromotion(b, c);
            idPromotion = -1;
            endHalfMove();
            return true;
        }
        if (idPromotion >= 0 || !pos.CanMove(a, b, c, bCheckAlarm: false))
        {
            error = $"illegal move '{entry}'";
            return false;
        }
        pos.pushPair();
        pos.updateMove(a, b, c);
        if ((pos.pcs[a].nType & 0x700) == piece.PAWN && (c == 0 || c == pos.rule.MAXCOL)) idPromotion = a;
        else endHalfMove();
        return true;
    }

    private void endHalfMove()
    {
        position.TurnOver();
        end = position.EvaluateTurnEnd();
    }
}
