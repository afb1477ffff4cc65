namespace Chess.Core.Rules;

/// <summary>Moves in long algebraic notation ("e2e4", "e7e8q") read against a live position.</summary>
public static class MoveText
{
    /// <summary>
    /// Reads one move for the side to move. On success gives the piece id, the target square and the
    /// promotion kind word (0 when the move does not promote); otherwise an error text naming the move.
    /// With the check alarm on, a move that leaves the own king attacked is illegal.
    /// </summary>
    public static bool TryParse(ChessPosition pos, string text, bool bCheckAlarm, out int id, out int row, out int col, out int promoteTo, out string error)
    {
        id = -1; row = col = -1; promoteTo = 0; error = "";
        string s = text.Trim();
        if (s.Length is not (4 or 5) || !square(s[0], s[1], out int fromRow, out int fromCol) || !square(s[2], s[3], out row, out col))
        {
            error = $"malformed move '{text}'";
            return false;
        }
        int kindIndex = 0;
        if (s.Length == 5)
        {
            kindIndex = "qrbn".IndexOf(char.ToLowerInvariant(s[4]));
            if (kindIndex < 0)
            {
                error = $"malformed move '{text}': promotion must be q, r, b or n";
                return false;
            }
        }
        id = pos.rule.get(fromRow, fromCol);
        if (id < 0 || pos.pcs[id].bSide != pos.GetPlayerSide())
        {
            error = $"illegal move '{text}': no piece of the side to move on {s[..2]}";
            return false;
        }
        if (!pos.CanMove(id, row, col, bCheckAlarm))
        {
            error = $"illegal move '{text}'";
            return false;
        }
        bool promotes = (pos.pcs[id].nType & 0x700) == piece.PAWN && col == (pos.pcs[id].bSide ? 7 : 0);
        if (promotes != (s.Length == 5))
        {
            error = promotes ? $"illegal move '{text}': a promotion needs q, r, b or n" : $"illegal move '{text}': not a promotion";
            return false;
        }
        if (promotes) promoteTo = (pos.pcs[id].bSide ? 0xA00 : 0x200) + kindIndex * 0x100;
        return true;
    }

    private static bool square(char file, char rank, out int row, out int col)
    {
        row = file - 'a';
        col = rank - '1';
        return (uint)row <= 7 && (uint)col <= 7;
    }

    /// <summary>The long algebraic text of a move from (fromRow, fromCol) to (row, col).</summary>
    public static string Format(int fromRow, int fromCol, int row, int col, int promoteTo = 0) =>
        $"{(char)('a' + fromRow)}{fromCol + 1}{(char)('a' + row)}{col + 1}" + (promoteTo == 0 ? "" : "?kqrbnp"[(promoteTo >> 8) & 7].ToString());
}
