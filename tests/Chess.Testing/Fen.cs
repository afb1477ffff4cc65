/*
 * Builds a ChessPosition from a FEN string for tests. LoadInto empties the position, sets the
 * turn, the hash list and the last capture turn, then places the pieces, taking an id for each
 * from pickId. Ids 0 to 15 are Black's and 16 to 31 White's. Throughout, "row" is the file (0 is
 * a) and "col" is the rank (0 is rank 1).
 */
using Chess.Core.Rules;

namespace Chess.Testing;

/// <summary>
/// Test-only set-up of a position from FEN. Ids follow the match's table where they matter: kings 15 and 31,
/// a rook that may still castle gets the rook id of its file. Moved-ness is derived from the FEN: castling
/// rights, pawns off their start rank, and the en-passant square (its pawn moved in the half-move before).
/// </summary>
public static class Fen
{
    public const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    public static ChessPosition Load(string fen, int ruleVersion = 9) => LoadInto(new ChessPosition(), fen, ruleVersion);

    /// <summary>Replaces whatever the position held by the FEN position; the history before it is empty.</summary>
    public static ChessPosition LoadInto(ChessPosition pos, string fen, int ruleVersion = 9)
    {
        var f = fen.Split(' ');
        pos.rule.reset();
        pos.arrayHash.Clear();
        while (pos.pcsStack.Count > 0) pos.pop();
        pos.rule.nRuleVersion = ruleVersion;
        bool blackToMove = f.Length > 1 && f[1] == "b";
        // Even turns are White's: 100 with White to move, 101 with Black. Starting this high
        // leaves room for the earlier turns that the halfmove clock refers to.
        pos.rule.nTurn = 100 + (blackToMove ? 1 : 0);
        // One zero for each earlier turn keeps the list as long as the turn number.
        for (int i = 0; i < pos.nTurn; i++) pos.arrayHash.Add(0);
        string castling = f.Length > 2 ? f[2] : "-";
        string ep = f.Length > 3 ? f[3] : "-";
        int clock = f.Length > 4 ? int.Parse(f[4]) : 0;
        // At turn 100 a halfmove clock of 12 gives 88. The FEN clock also restarts on pawn moves,
        // so this may be the turn of a pawn move.
        pos.nLastCaptureTurn = pos.nTurn - clock;

        var used = new bool[32];
        // All 32 ids start as captured and off the board; those the FEN does not fill stay so.
        for (int id = 0; id < 32; id++)
            pos.pcs[id] = new piece { bCaptured = true, x = -1, y = -1, nLastMovedTurn = 0, nMoveCount = 1, bSide = id >= 16, nType = id >= 16 ? 0x800 : 0 };

        var squares = new List<(char c, int row, int col)>();
        var ranks = f[0].Split('/');
        for (int r = 0; r < 8; r++)
        {
            int file = 0;
            foreach (char c in ranks[r])
            {
                // A digit skips empty files: "r3k2r" puts pieces on files 0, 4 and 7. FEN lists
                // rank 8 first, hence 7 - r.
                if (char.IsDigit(c)) file += c - '0';
                else squares.Add((c, file++, 7 - r));
            }
        }

        // Kings and castling rooks first, so they get their fixed ids.
        foreach (var (c, row, col) in squares.OrderBy(s => char.ToLower(s.c) == 'k' || isCastlingRook(s) ? 0 : 1))
        {
            bool white = char.IsUpper(c);
            int sideBase = white ? 16 : 0;
            // The question mark takes index 0, so kinds run from 1 (king) to 6 (pawn).
            int kind = "?kqrbnp".IndexOf(char.ToLower(c));
            int id = pickId(c, row, col, sideBase, used);
            used[id] = true;
            bool moved;
            int moveCount = 1;
            switch (char.ToLower(c))
            {
                case 'k':
                    moved = !castling.Any(ch => char.IsUpper(ch) == white && "KQkq".Contains(ch));
                    break;
                case 'r':
                    moved = !isCastlingRook((c, row, col));
                    break;
                case 'p':
                    moved = col != (white ? 1 : 6);
                    moveCount = 2;
                    // The en-passant square lies behind the pawn that has just advanced. For "e3"
                    // that is the white pawn on file 4 with col 3; it gets a move count of 1 and
                    // the previous turn as its last move.
                    if (ep != "-" && ep[0] - 'a' == row && col == (white ? 3 : 4) && (ep[1] - '1') == (white ? 2 : 5))
                    {
                        moveCount = 1;
                    }
                    break;
                default:
                    moved = false;
                    break;
            }
            pos.pcs[id] = new piece
            {
                nType = (white ? 0x800 : 0) | (kind << 8),
                bSide = white,
                x = row,
                y = col,
                nLastMovedTurn = moved ? (moveCount == 1 && char.ToLower(c) == 'p' ? pos.nTurn - 1 : 0) : -1,
                nMoveCount = moved ? moveCount : 0,
            };
            pos.rule.set(row, col, id);
        }
        return pos;

        bool isCastlingRook((char c, int row, int col) s)
        {
            if (s.c == 'R' && s.col == 0) return (s.row == 0 && castling.Contains('Q')) || (s.row == 7 && castling.Contains('K'));
            if (s.c == 'r' && s.col == 7) return (s.row == 0 && castling.Contains('q')) || (s.row == 7 && castling.Contains('k'));
            return false;
        }
    }

    /// <summary>
    /// Returns the first free id among those preferred for the kind of piece, or else any free one
    /// of that side.
    /// </summary>
    private static int pickId(char c, int row, int col, int sideBase, bool[] used)
    {
        int[] preferred = char.ToLower(c) switch
        {
            'k' => [15],
            'q' => [14],
            'r' => (char.IsUpper(c) ? col == 0 : col == 7) && row is 0 or 7 ? [row == 0 ? 12 : 13, 12, 13] : [12, 13],
            'b' => [8, 9],
            'n' => [10, 11],
            _ => [0, 1, 2, 3, 4, 5, 6, 7],
        };
        foreach (int i in preferred)
            if (!used[sideBase + i]) return sideBase + i;
        // Extra pieces, such as a second queen after a promotion, borrow a free id from 0 to 14.
        // Id 15 is left out because it is the king's.
        for (int i = 0; i < 15; i++)
            if (!used[sideBase + i]) return sideBase + i;
        throw new ArgumentException($"too many pieces of one side for '{c}'");
    }
}
