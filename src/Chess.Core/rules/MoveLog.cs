using System.Globalization;

namespace Chess.Core.Rules;

/// <summary>
/// Replays a match's move log — entries "id,row,col" and "-2,id,newType", each ended by '|' — on a live
/// position with the match's own rules, the way the clients play it, and writes every half-move in SAN as
/// it goes. Used wherever a log must be checked or its final position known (the server comparing a
/// reported result with the moves), and to turn a log into a game record and back (<see cref="PlaySan"/>).
/// </summary>
public sealed class MoveLog
{
    public readonly ChessPosition position;
    /// <summary>The pawn whose promotion entry must come next; −1 when none.</summary>
    public int idPromotion { get; private set; } = -1;
    /// <summary>How the last completed half-move ended the match, if it did.</summary>
    public MatchOutcome? end { get; private set; }

    /// <summary>What the log's own ending comes to (none while the moves have not ended the match).</summary>
    public MatchResult? result => end?.Resolve(position.nTurn, position.rule.nRuleVersion);

    /// <summary>The entries played so far, in order.</summary>
    public readonly List<string> entries = [];
    /// <summary>Every completed half-move in SAN, with its check or mate mark.</summary>
    public readonly List<string> san = [];
    // The SAN of a pawn's move to the last rank, completed by its promotion entry.
    private string pendingSan = "";

    /// <summary>The log text of the entries played: each followed by '|'.</summary>
    public string Text => string.Concat(entries.Select(e => e + "|"));

    /// <summary>A log played from the start position under the given rule version.</summary>
    public MoveLog(int ruleVersion = 9)
    {
        position = new ChessPosition();
        position.resetBoard();
        position.rule.nRuleVersion = ruleVersion;
    }

    /// <summary>A log played on from the given position, which it then owns.</summary>
    public MoveLog(ChessPosition start)
    {
        position = start;
    }

    /// <summary>
    /// Plays every entry of the log ("PROMOTION" may stand for −2 and "FORMATION" for −1); false with an
    /// error naming the first entry that is not a legal move.
    /// </summary>
    public bool PlayAll(string log, out string error)
    {
        error = "";
        log = log.Replace("FORMATION", "-1").Replace("PROMOTION", "-2");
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
            pendingSan += "=" + " KQRBNP"[(c >> 8) & 7];
            entries.Add($"-2,{b},{c}");
            endHalfMove();
            return true;
        }
        if (idPromotion >= 0 || !pos.CanMove(a, b, c, bCheckAlarm: false))
        {
            error = $"illegal move '{entry}'";
            return false;
        }
        pendingSan = SanNotation.Body(pos, a, b, c);
        pos.pushPair();
        pos.updateMove(a, b, c);
        entries.Add($"{a},{b},{c}");
        if ((pos.pcs[a].nType & 0x700) == piece.PAWN && (c == 0 || c == pos.rule.MAXCOL)) idPromotion = a;
        else endHalfMove();
        return true;
    }

    /// <summary>
    /// Plays one move written in SAN (a move that leaves the own king attacked is allowed, as in
    /// <see cref="Play"/>): its entry and, for a promotion, the promotion entry.
    /// </summary>
    public bool PlaySan(string text, out string error)
    {
        if (end is not null)
        {
            error = $"move '{text}' after the end of the match";
            return false;
        }
        if (idPromotion >= 0)
        {
            error = $"move '{text}' before the promotion of piece {idPromotion}";
            return false;
        }
        if (!SanNotation.TryRead(position, text, bCheckAlarm: false, out int id, out int row, out int col, out int promoteTo, out error)) return false;
        return Play($"{id},{row},{col}", out error) && (promoteTo == 0 || Play($"-2,{id},{promoteTo}", out error));
    }

    private void endHalfMove()
    {
        position.TurnOver();
        san.Add(pendingSan + SanNotation.Mark(position));
        end = position.EvaluateTurnEnd();
    }
}
