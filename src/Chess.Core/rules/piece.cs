namespace Chess.Core.Rules;

/// <summary>
/// One piece of the match: its kind word, side, capture state, square and move history.
/// A value record: copies are independent, and the piece table is an array of 32 of them.
/// </summary>
public struct piece
{
    /// <summary>Bit 11 (2048) set for White; bits 8–10 the kind: 1 king, 2 queen, 3 rook, 4 bishop, 5 knight, 6 pawn.</summary>
    public int nType;
    /// <summary>True for White.</summary>
    public bool bSide;
    public bool bCaptured;
    /// <summary>Row (file 0–7, a–h) of the square; outside 0–7 once captured.</summary>
    public int x;
    /// <summary>Col (rank 0–7, 1–8) of the square; outside 0–7 once captured.</summary>
    public int y;
    /// <summary>Turn counter when the piece was last placed by a move; −1 when that never happened.</summary>
    public int nLastMovedTurn;
    /// <summary>Number of placements by moves; 0 for a piece that never moved.</summary>
    public int nMoveCount;

    public const int KING = 0x100, QUEEN = 0x200, ROOK = 0x300, BISHOP = 0x400, KNIGHT = 0x500, PAWN = 0x600;

    /// <summary>The kind bits alone (0x100 … 0x600).</summary>
    public readonly int Kind => nType & 0x700;

    public override readonly string ToString() =>
        $"{(bSide ? 'w' : 'b')}{" kqrbnp"[(nType >> 8) & 7]}@{x},{y}{(bCaptured ? " captured" : "")} last={nLastMovedTurn} n={nMoveCount}";
}
