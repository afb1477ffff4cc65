using System.Globalization;
using System.Text;

namespace Chess.Core.Rules;

/// <summary>
/// Positions in Forsyth–Edwards Notation, all six fields: placement, side to move, castling rights, the
/// en-passant square, the half-move clock and the move number. Writing reads what the rules read (a king
/// and rook that never moved, the pawn that has just stepped twice, the idle count); reading sets up the
/// piece records so that the rules see the same: the kings and castling rooks get their own ids, and
/// pieces the position lacks stand beside the board as captured.
/// </summary>
public static class FenNotation
{
    public const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    /// <summary>The longest game the reader takes, in moves.</summary>
    public const int MaxMoveNumber = 10000;

    private const string Letters = " kqrbnp";

    /// <summary>The position as FEN.</summary>
    public static string Write(ChessPosition pos)
    {
        var pcs = pos.pcs;
        var rule = pos.rule;
        var sb = new StringBuilder(90);
        for (int rank = 7; rank >= 0; rank--)
        {
            int empty = 0;
            for (int file = 0; file < 8; file++)
            {
                int id = rule.get(file, rank);
                if (id < 0)
                {
                    empty++;
                    continue;
                }
                if (empty > 0) sb.Append((char)('0' + empty));
                empty = 0;
                char c = Letters[(pcs[id].nType >> 8) & 7];
                sb.Append(pcs[id].bSide ? char.ToUpperInvariant(c) : c);
            }
            if (empty > 0) sb.Append((char)('0' + empty));
            if (rank > 0) sb.Append('/');
        }
        bool white = pos.GetPlayerSide();
        sb.Append(white ? " w " : " b ");

        int rights = sb.Length;
        if (canCastle(pos, 31, 13)) sb.Append('K');
        if (canCastle(pos, 31, 12)) sb.Append('Q');
        if (canCastle(pos, 15, 13)) sb.Append('k');
        if (canCastle(pos, 15, 12)) sb.Append('q');
        if (sb.Length == rights) sb.Append('-');

        sb.Append(' ').Append(enPassantSquare(pos) is { } ep ? Square(ep.row, ep.col) : "-");
        int clock = Math.Max(0, pos.nTurn - pos.nLastCaptureTurn - 1);
        sb.Append(CultureInfo.InvariantCulture, $" {clock} {pos.nTurn / 2 + 1}");
        return sb.ToString();
    }

    /// <summary>The square's name: "e4" for (4, 3).</summary>
    public static string Square(int row, int col) => $"{(char)('a' + row)}{(char)('1' + col)}";

    // The king never moved, nor the rook of that side's file that stands three or four files from it.
    private static bool canCastle(ChessPosition pos, int king, int rookWithinSide)
    {
        ref readonly piece k = ref pos.pcs[king];
        ref readonly piece r = ref pos.pcs[(king & 16) + rookWithinSide];
        return !k.bCaptured && k.nLastMovedTurn < 0 && !r.bCaptured && r.nMoveCount == 0
            && r.y == k.y && r.x == k.x + (rookWithinSide == 13 ? 3 : -4);
    }

    // The square a pawn of the side that has just moved passed over with its double step in that half-move.
    private static (int row, int col)? enPassantSquare(ChessPosition pos)
    {
        bool moverWhite = !pos.GetPlayerSide();
        int from = moverWhite ? 16 : 0;
        for (int id = from; id < from + 16; id++)
        {
            ref readonly piece p = ref pos.pcs[id];
            if (!p.bCaptured && p.Kind == piece.PAWN && p.nMoveCount == 1 && p.nLastMovedTurn + 1 == pos.nTurn
                && p.y == (moverWhite ? 3 : 4))
                return (p.x, moverWhite ? 2 : 5);
        }
        return null;
    }

    /// <summary>Reads a FEN into a new position with the given rule version; false with an error naming the fault.</summary>
    public static bool TryRead(string fen, out ChessPosition pos, out string error, int ruleVersion = 9)
    {
        pos = new ChessPosition();
        pos.rule.nRuleVersion = ruleVersion;
        return TryLoad(pos, fen, out error);
    }

    /// <summary>
    /// Replaces what the position holds by the FEN's position (its rule version stays); on an error the
    /// position is left as it was. The history before the position is empty.
    /// </summary>
    public static bool TryLoad(ChessPosition pos, string fen, out string error)
    {
        if (!tryParse(pos, fen, out var records, out int turn, out int lastCapture, out error)) return false;
        pos.SetUp(records, turn, lastCapture);
        return true;
    }

    private static bool tryParse(ChessPosition pos, string fen, out piece[] records, out int turn, out int lastCapture, out string error)
    {
        var table = records = new piece[32];
        turn = lastCapture = 0;
        var f = fen.Split(' ');
        if (f.Length != 6) return fail(out error, $"FEN '{fen}' has {f.Length} field{(f.Length == 1 ? "" : "s")}, not six");
        var ranks = f[0].Split('/');
        if (ranks.Length != 8) return fail(out error, $"placement '{f[0]}' has {ranks.Length} ranks, not eight");

        // Every square's piece letter, rank 1 first.
        var cells = new char[64];
        for (int r = 0; r < 8; r++)
        {
            int rank = 7 - r, file = 0;
            foreach (char c in ranks[r])
            {
                if (c is >= '1' and <= '8') file += c - '0';
                else if (Letters.IndexOf(char.ToLowerInvariant(c)) > 0 && file < 8) cells[file++ + rank * 8] = c;
                else return fail(out error, $"rank {rank + 1} '{ranks[r]}' holds '{c}'");
                if (file > 8) break;
            }
            if (file != 8) return fail(out error, $"rank {rank + 1} '{ranks[r]}' is not eight squares");
        }

        if (f[1] is not ("w" or "b")) return fail(out error, $"side to move '{f[1]}' is neither w nor b");
        bool blackToMove = f[1] == "b";
        if (!int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int clock) || clock > 2 * MaxMoveNumber)
            return fail(out error, $"half-move clock '{f[4]}' is not a whole number from 0 to {2 * MaxMoveNumber}");
        if (!int.TryParse(f[5], NumberStyles.None, CultureInfo.InvariantCulture, out int move) || move < 1 || move > MaxMoveNumber)
            return fail(out error, $"move number '{f[5]}' is not a whole number from 1 to {MaxMoveNumber}");
        turn = 2 * (move - 1) + (blackToMove ? 1 : 0);
        lastCapture = turn - clock - 1;

        string castling = f[2];
        if (castling != "-" && (castling.Length == 0 || !isOrderedSubset(castling, "KQkq")))
            return fail(out error, $"castling rights '{castling}' are not '-' or some of KQkq in that order");

        int epCell = -1;
        if (f[3] != "-")
        {
            string ep = f[3];
            int epRank = blackToMove ? 2 : 5, dir = blackToMove ? 1 : -1;
            if (ep.Length != 2 || ep[0] is < 'a' or > 'h' || ep[1] - '1' != epRank)
                return fail(out error, $"en-passant square '{ep}' is not on rank {epRank + 1}");
            int file = ep[0] - 'a';
            char pawn = blackToMove ? 'P' : 'p';
            if (turn == 0 || cells[file + (epRank + dir) * 8] != pawn || cells[file + epRank * 8] != '\0' || cells[file + (epRank - dir) * 8] != '\0')
                return fail(out error, $"en-passant square '{ep}' has no pawn that just stepped past it");
            epCell = file + (epRank + dir) * 8;
        }

        int moved = Math.Max(0, turn - 2);
        var used = new bool[32];
        // Kings and castling rooks first, so they get their fixed ids.
        foreach (var (letter, row, col) in new[] { ('K', 4, 0), ('k', 4, 7) })
        {
            int cell = Array.FindIndex(cells, c => c == letter);
            if (cell < 0 || Array.FindLastIndex(cells, c => c == letter) != cell)
                return fail(out error, $"placement '{f[0]}' does not have exactly one {(letter == 'K' ? "white" : "black")} king");
            bool rights = castling.Any(c => char.IsUpper(c) == char.IsUpper(letter) && c != '-');
            if (rights && cell != row + col * 8)
                return fail(out error, $"castling rights '{castling}' for a king that is not on {Square(row, col)}");
            place(letter, cell, char.IsUpper(letter) ? 31 : 15, rights ? -1 : moved);
        }
        foreach (var (right, row, col, rook) in new[] { ('K', 7, 0, 29), ('Q', 0, 0, 28), ('k', 7, 7, 13), ('q', 0, 7, 12) })
        {
            if (!castling.Contains(right)) continue;
            char letter = char.IsUpper(right) ? 'R' : 'r';
            if (cells[row + col * 8] != letter)
                return fail(out error, $"castling right '{right}' without a rook on {Square(row, col)}");
            place(letter, row + col * 8, rook, -1);
        }
        for (int cell = 0; cell < 64; cell++)
        {
            char c = cells[cell];
            if (c == '\0') continue;
            int kind = Letters.IndexOf(char.ToLowerInvariant(c));
            bool white = char.IsUpper(c);
            int rank = cell >> 3;
            if (kind == 6 && rank is 0 or 7) return fail(out error, $"a pawn stands on {Square(cell & 7, rank)}");
            int id = freeId(kind, cell & 7, white ? 16 : 0, used);
            if (id < 0) return fail(out error, $"placement '{f[0]}' has more than sixteen {(white ? "white" : "black")} pieces");
            bool unmoved = kind switch
            {
                6 => rank == (white ? 1 : 6),
                3 => false, // a rook without a castling right
                _ => true,
            };
            place(c, cell, id, unmoved ? -1 : cell == epCell ? turn - 1 : moved);
        }

        // The pieces the position lacks: the placement table's piece of each free id, set aside as captured.
        int[] aside = new int[2];
        for (int id = 0; id < 32; id++)
        {
            if (used[id]) continue;
            bool white = id >= 16;
            int n = aside[white ? 1 : 0]++;
            records[id] = new piece
            {
                nType = (white ? ChessPosition.UT_WHITECHO : 0) | (pos.rule.getPrePosition(id & 15) & 0xFF00),
                bSide = white,
                bCaptured = true,
                x = white ? -1 - n % 4 : 8 + n % 4,
                y = white ? 8 + n / 4 : -1 - n / 4,
                nLastMovedTurn = moved,
                nMoveCount = 1,
            };
        }
        error = "";
        return true;

        void place(char letter, int cell, int id, int lastMoved)
        {
            bool white = char.IsUpper(letter);
            used[id] = true;
            table[id] = new piece
            {
                nType = (white ? ChessPosition.UT_WHITECHO : 0) | (Letters.IndexOf(char.ToLowerInvariant(letter)) << 8),
                bSide = white,
                x = cell & 7,
                y = cell >> 3,
                nLastMovedTurn = lastMoved,
                nMoveCount = lastMoved < 0 ? 0 : cell == epCell ? 1 : 2,
            };
            cells[cell] = '\0';
        }
    }

    // A free id for a piece of the kind: its own slots first (a pawn the one of its file), then a pawn's
    // (a promoted piece keeps the id of its pawn), then any other but the king's.
    private static int freeId(int kind, int file, int sideBase, bool[] used)
    {
        ReadOnlySpan<int> own = kind switch
        {
            2 => [14],
            3 => [12, 13],
            4 => [8, 9],
            5 => [10, 11],
            _ => [file],
        };
        foreach (int i in own)
            if (!used[sideBase + i]) return sideBase + i;
        for (int i = 0; i < 15; i++)
            if (!used[sideBase + i]) return sideBase + i;
        return -1;
    }

    private static bool isOrderedSubset(string text, string all)
    {
        int at = 0;
        foreach (char c in text)
        {
            int i = all.IndexOf(c, at);
            if (i < 0) return false;
            at = i + 1;
        }
        return true;
    }

    private static bool fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
