using System.Text;
using System.Text.RegularExpressions;

namespace Chess.Core.Rules;

/// <summary>
/// Moves in Standard Algebraic Notation ("Nbd7", "exd6", "O-O-O", "e8=Q+", "Qh4#") read and written against
/// a live position. A piece's origin is named only where another piece of its kind could make the same move
/// legally (by file first, then rank, then both); a capture is marked with x (a pawn's with its file), check
/// with + and mate with #. The reader is strict: the text must be the move exactly as the writer writes it.
/// </summary>
public static partial class SanNotation
{
    private const string Letters = " KQRBNP";

    /// <summary>The SAN of a move of the side to move, before it is made; <paramref name="promoteTo"/> is the pawn's new kind word (0: none).</summary>
    public static string Write(ChessPosition pos, int id, int row, int col, int promoteTo = 0)
    {
        string body = Body(pos, id, row, col, promoteTo);
        if (!pos.MakeMove(id, row, col, promoteTo, out var undo)) return body;
        string mark = Mark(pos);
        pos.UnmakeMove(in undo);
        return body + mark;
    }

    /// <summary>The SAN of a move without its check or mate mark, written before the move is made.</summary>
    public static string Body(ChessPosition pos, int id, int row, int col, int promoteTo = 0)
    {
        ref readonly piece p = ref pos.pcs[id];
        int kind = p.Kind;
        if (kind == piece.KING && Math.Abs(row - p.x) == 2) return row > p.x ? "O-O" : "O-O-O";
        var rule = pos.rule;
        int target = rule.get(row, col);
        bool capture = target >= 0 || (kind == piece.PAWN && row != p.x);
        var sb = new StringBuilder(8);
        if (kind == piece.PAWN)
        {
            if (capture) sb.Append((char)('a' + p.x)).Append('x');
        }
        else
        {
            sb.Append(Letters[kind >> 8]);
            appendOrigin(sb, pos, id, row, col);
            if (capture) sb.Append('x');
        }
        sb.Append(FenNotation.Square(row, col));
        if (promoteTo != 0) sb.Append('=').Append(Letters[(promoteTo >> 8) & 7]);
        return sb.ToString();
    }

    /// <summary>The mark of the position a move made: # when the side to move is mated (or has lost its king), + when in check.</summary>
    public static string Mark(ChessPosition after)
    {
        bool side = after.GetPlayerSide();
        return after.rule.isCheckmated(side) ? "#" : after.rule.isKingAttacked(side) ? "+" : "";
    }

    // The file, rank or both of the mover's square when another piece of its kind could go there too: legally,
    // or, for a move that itself leaves its king attacked (a player with the check alarm off), in any way.
    private static void appendOrigin(StringBuilder sb, ChessPosition pos, int id, int row, int col)
    {
        var rule = pos.rule;
        ref readonly piece p = ref pos.pcs[id];
        bool anyWay = rule.isSuicideMove(id, row, col);
        bool others = false, sameFile = false, sameRank = false;
        int from = id & 16;
        var targets = new List<(int row, int col)>(28);
        for (int other = from; other < from + 16; other++)
        {
            ref readonly piece o = ref pos.pcs[other];
            if (other == id || o.bCaptured || o.nType != p.nType) continue;
            rule.findMove(other, targets);
            if (!targets.Contains((row, col)) || (!anyWay && rule.isSuicideMove(other, row, col))) continue;
            others = true;
            sameFile |= o.x == p.x;
            sameRank |= o.y == p.y;
        }
        if (!others) return;
        if (!sameFile) sb.Append((char)('a' + p.x));
        else if (!sameRank) sb.Append((char)('1' + p.y));
        else sb.Append(FenNotation.Square(p.x, p.y));
    }

    [GeneratedRegex(@"^(?:(?<castle>O-O(?:-O)?)|(?<piece>[KQRBN])(?<file>[a-h])?(?<rank>[1-8])?x?(?<to>[a-h][1-8])|(?:(?<file>[a-h])x)?(?<to>[a-h][1-8])(?:=(?<promotion>[QRBN]))?)[+#]?$")]
    private static partial Regex Syntax();

    /// <summary>
    /// Reads one move of the side to move. On success gives the piece id, the target square and the promotion
    /// kind word (0 when the move does not promote); otherwise an error naming the move. With the check alarm
    /// on, a move that leaves the own king attacked is illegal.
    /// </summary>
    public static bool TryRead(ChessPosition pos, string text, bool bCheckAlarm, out int id, out int row, out int col, out int promoteTo, out string error)
    {
        id = row = col = -1;
        promoteTo = 0;
        error = "";
        var m = Syntax().Match(text);
        if (!m.Success)
        {
            error = $"malformed move '{text}'";
            return false;
        }
        bool white = pos.GetPlayerSide();
        int from = white ? 16 : 0;
        int kind, fileFilter = -1, rankFilter = -1;
        if (m.Groups["castle"].Success)
        {
            kind = piece.KING;
            ref readonly piece king = ref pos.pcs[from + 15];
            row = king.x + (m.Groups["castle"].Value.Length == 3 ? 2 : -2);
            col = king.y;
            fileFilter = king.x;
        }
        else
        {
            kind = m.Groups["piece"].Success ? Letters.IndexOf(m.Groups["piece"].Value[0]) << 8 : piece.PAWN;
            row = m.Groups["to"].Value[0] - 'a';
            col = m.Groups["to"].Value[1] - '1';
            if (m.Groups["file"].Success) fileFilter = m.Groups["file"].Value[0] - 'a';
            if (m.Groups["rank"].Success) rankFilter = m.Groups["rank"].Value[0] - '1';
        }

        var found = new List<int>(2);
        var targets = new List<(int row, int col)>(28);
        for (int i = from; i < from + 16; i++)
        {
            ref readonly piece p = ref pos.pcs[i];
            if (p.bCaptured || p.Kind != kind || (fileFilter >= 0 && p.x != fileFilter) || (rankFilter >= 0 && p.y != rankFilter)) continue;
            pos.rule.findMove(i, targets);
            if (targets.Contains((row, col)) && (!bCheckAlarm || !pos.rule.isSuicideMove(i, row, col))) found.Add(i);
        }
        if (found.Count == 0)
        {
            error = $"illegal move '{text}'";
            return false;
        }

        bool promotes = kind == piece.PAWN && col == (white ? 7 : 0);
        if (promotes != m.Groups["promotion"].Success)
        {
            error = promotes ? $"illegal move '{text}': a promotion needs =Q, =R, =B or =N" : $"illegal move '{text}': not a promotion";
            return false;
        }
        if (promotes) promoteTo = (white ? 0xA00 : 0x200) + ("QRBN".IndexOf(m.Groups["promotion"].Value[0]) << 8);

        // The text must be the one move's own writing: nothing left out, nothing more.
        string? written = null;
        foreach (int i in found)
        {
            string san = Write(pos, i, row, col, promoteTo);
            if (san != text)
            {
                written ??= san;
                continue;
            }
            id = i;
            return true;
        }
        error = found.Count > 1 ? $"ambiguous move '{text}'" : $"move '{text}' is written '{written}'";
        return false;
    }
}
