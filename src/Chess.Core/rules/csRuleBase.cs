namespace Chess.Core.Rules;

/// <summary>
/// The abstract rule engine: owns the board array (the piece id on every square, −1 when empty),
/// the turn counter, the rule version and a stack of saved boards. Pieces themselves live in the
/// piece table of the position <see cref="go"/>; the engine reads and writes it there.
/// </summary>
public class csRuleBase
{
    /// <summary>Cell of (row, col) at row + col × (MAXROW + 1); the id standing there or −1.</summary>
    public int[] board = [];
    /// <summary>The live position whose piece table the engine reads and writes.</summary>
    public ChessPosition go;
    public int MAXROW;
    public int MAXCOL;
    /// <summary>Half-moves completed in the match; White is to move when it is even.</summary>
    public int nTurn;
    public bool bVersion2Rule = true;
    /// <summary>Version of the match rules in force; 9 unless the match says otherwise.</summary>
    public int nRuleVersion = 9;
    /// <summary>Saved boards, most recent on top.</summary>
    public readonly Stack<int[]> boardStack = new();

    // Arrays dropped by pop, kept for the next push so that trial moves allocate nothing.
    private readonly Stack<int[]> spareBoards = new();

    public csRuleBase(ChessPosition go)
    {
        this.go = go;
    }

    /// <summary>The piece id on (row, col), or −1 when the square is empty or off the board.</summary>
    public int get(int row, int col)
    {
        if ((uint)row > (uint)MAXROW || (uint)col > (uint)MAXCOL) return -1;
        return board[row + col * (MAXROW + 1)];
    }

    /// <summary>Writes id (or −1) into the cell of (row, col); off-board squares are left alone.</summary>
    public virtual void set(int row, int col, int id)
    {
        if ((uint)row > (uint)MAXROW || (uint)col > (uint)MAXCOL) return;
        board[row + col * (MAXROW + 1)] = id;
    }

    /// <summary>Saves the live board: the live array goes on the stack and a copy of it becomes live.</summary>
    public void push()
    {
        var copy = spareBoards.Count > 0 && spareBoards.Peek().Length == board.Length ? spareBoards.Pop() : new int[board.Length];
        board.AsSpan().CopyTo(copy);
        boardStack.Push(board);
        board = copy;
    }

    /// <summary>Makes the most recently saved board live again; does nothing when none is saved.</summary>
    public void pop()
    {
        if (boardStack.Count == 0) return;
        spareBoards.Push(board);
        board = boardStack.Pop();
    }

    /// <summary>Empty board, turn counter 0, no saved boards.</summary>
    public virtual void reset()
    {
        nTurn = 0;
        Array.Fill(board, -1);
        while (boardStack.Count > 0) spareBoards.Push(boardStack.Pop());
    }

    public virtual string? getSideString(bool bWhiteCho) => null;
    public virtual int getPrePosition(int index) => 0;
    public virtual float getNormalScore(bool bWhiteCho) => 1;
    public virtual string getPiecesString(bool bWhiteCho) => "";
    public virtual bool isValidMove(int id, int row, int col) => false;
    public virtual bool isSuicideMove(int id, int row, int col) => false;
    public virtual List<(int row, int col)>? findMove(int id) => null;
    public virtual bool isSafePosition(bool bMySide, int x, int y) => false;
    public virtual bool hasSuffientMaterial(bool bWhiteCho) => true;
    public virtual bool isCheckmated(bool bWhiteCho) => false;
    public virtual bool isThereAvailableMove(bool bWhiteCho) => false;
    public virtual bool isKingAttacked(bool bWhiteCho) => false;

    /// <summary>The square of the side's king as the piece table holds it, captured or not.</summary>
    public virtual void getKingPosition(bool bWhiteCho, out int row, out int col)
    {
        ref readonly piece k = ref go.pcs[bWhiteCho ? 31 : 15];
        row = k.x;
        col = k.y;
    }
}
