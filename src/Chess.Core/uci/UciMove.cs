using System.Globalization;
using Chess.Core.Rules;

namespace Chess.Core.Uci;

/// <summary>
/// A move as engines write it: long algebraic text ("e2e4", "e7e8q"; castling is the king's two-file move
/// "e1g1"). Squares are in the rule engine's coordinates: row is the file (0–7, a–h), col the rank (0–7, 1–8).
/// The promotion is a kind word of the rules without the side bit (<see cref="piece.QUEEN"/> … <see cref="piece.KNIGHT"/>),
/// 0 when the move does not promote.
/// </summary>
public readonly record struct UciMove
{
    public int FromRow { get; }
    public int FromCol { get; }
    public int ToRow { get; }
    public int ToCol { get; }
    public int Promotion { get; }

    private const string PromotionLetters = "qrbn";

    public UciMove(int fromRow, int fromCol, int toRow, int toCol, int promotion = 0)
    {
        if ((uint)fromRow > 7 || (uint)fromCol > 7 || (uint)toRow > 7 || (uint)toCol > 7)
            throw new ArgumentOutOfRangeException(nameof(fromRow), "squares are 0–7 on both axes");
        promotion &= 0x700;
        if (promotion is not (0 or piece.QUEEN or piece.ROOK or piece.BISHOP or piece.KNIGHT))
            throw new ArgumentOutOfRangeException(nameof(promotion), "a pawn becomes a queen, rook, bishop or knight");
        (FromRow, FromCol, ToRow, ToCol, Promotion) = (fromRow, fromCol, toRow, toCol, promotion);
    }

    /// <summary>Reads "e2e4" / "e7e8q" (lower case, as on the wire); false for anything else, "0000" included.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out UciMove move)
    {
        move = default;
        if (text.Length is not (4 or 5)) return false;
        int fromRow = text[0] - 'a', fromCol = text[1] - '1', toRow = text[2] - 'a', toCol = text[3] - '1';
        if ((uint)fromRow > 7 || (uint)fromCol > 7 || (uint)toRow > 7 || (uint)toCol > 7) return false;
        int promotion = 0;
        if (text.Length == 5)
        {
            int k = PromotionLetters.IndexOf(text[4]);
            if (k < 0) return false;
            promotion = piece.QUEEN + k * 0x100;
        }
        move = new UciMove(fromRow, fromCol, toRow, toCol, promotion);
        return true;
    }

    public static UciMove Parse(string text) =>
        TryParse(text, out var move) ? move : throw new FormatException($"not a move in long algebraic notation: '{text}'");

    public override string ToString() =>
        $"{(char)('a' + FromRow)}{FromCol + 1}{(char)('a' + ToRow)}{ToCol + 1}"
        + (Promotion == 0 ? "" : PromotionLetters[(Promotion >> 8) - 2].ToString());

    /// <summary>The promotion kind word as the rules set it on a pawn of the given side (0 when none).</summary>
    public int PromotionFor(bool white) => Promotion == 0 ? 0 : Promotion | (white ? ChessPosition.UT_WHITECHO : 0);

    /// <summary>The id of the piece on the from-square of <paramref name="position"/>; −1 when the square is empty.</summary>
    public int PieceId(ChessPosition position) => position.rule.get(FromRow, FromCol);

    /// <summary>The move of piece <paramref name="id"/> to (row, col) in <paramref name="position"/>, before it is carried out.</summary>
    public static UciMove Of(ChessPosition position, int id, int row, int col, int promoteTo = 0) =>
        new(position.pcs[id].x, position.pcs[id].y, row, col, promoteTo);

    /// <summary>
    /// The moves of a match's move log ("id,row,col" and "-2,id,newType" entries, each ended by '|'), replayed
    /// from the start position with the match's rules; a promotion entry completes the pawn move before it.
    /// False with an error naming the first entry that cannot be played.
    /// </summary>
    public static bool TryFromMoveLog(string log, out List<UciMove> moves, out string error, int ruleVersion = 9)
    {
        moves = [];
        var replay = new MoveLog(ruleVersion);
        foreach (string entry in log.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = entry.Split(',');
            int id = f.Length == 3 && int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && (uint)n < 32 ? n : -1;
            var from = id >= 0 ? replay.position.pcs[id] : default;
            if (!replay.Play(entry, out error)) return false;
            if (id >= 0)
            {
                var to = replay.position.pcs[id];
                moves.Add(new UciMove(from.x, from.y, to.x, to.y));
            }
            else
            {
                // A promotion entry, accepted only right after its pawn's move.
                var pawnMove = moves[^1];
                int newType = replay.position.pcs[int.Parse(f[1], CultureInfo.InvariantCulture)].nType;
                moves[^1] = new UciMove(pawnMove.FromRow, pawnMove.FromCol, pawnMove.ToRow, pawnMove.ToCol, newType);
            }
        }
        error = "";
        return true;
    }
}
