/*
 * Tests updateMove, setPromotion and MoveText.TryParse on positions loaded from FEN or set to the
 * start. TryParse turns text such as e7e8q into an id, a target square and a kind without playing
 * it, while updateMove carries a move out and setPromotion finishes a pawn's last step. In these
 * calls row is the file and col the rank, both from zero, so 4, 7 is e8.
 */
using Chess.Core.Rules;


namespace Chess.Core.Tests.Rules;

/// <summary>Carrying out moves on the position: the refusals, the promotion entry and move text.</summary>
public class MoveTests
{
    [Theory]
    // A two-file king move with nothing in the corner: no rook to shift.
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 31, 6, 0)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 31, 2, 0)]
    // ... or with an enemy piece in the corner.
    [InlineData("4k3/8/8/8/8/8/8/4K2n w - - 0 1", 31, 6, 0)]
    // A pawn's diagonal step to an empty square with no pawn beside it to take.
    [InlineData("4k3/8/8/3P4/8/8/8/4K3 w - - 0 1", -1, 4, 5)]
    // ... or with an own piece beside it.
    [InlineData("4k3/8/8/3PN3/8/8/8/4K3 w - - 0 1", -1, 4, 5)]
    // The target holds an own piece.
    [InlineData("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1", 31, 4, 1)]
    // The target is off the board.
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 31, 4, -1)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 31, 8, 0)]
    public void Impossible_moves_are_refused_without_any_change(string fen, int id, int row, int col)
    {
        var pos = Fen.Load(fen);
        // An id of -1 in the data stands for a pawn whose id is given out while the FEN is read,
        // so it is looked up by its square, file 3 and rank 4.
        if (id < 0) id = pos.rule.get(3, 4); // the pawn on d5
        // Copies are taken before the call, since comparing the live arrays with themselves would
        // pass whatever the call did.
        var board = (int[])pos.rule.board.Clone();
        var pieces = (piece[])pos.pcs.Clone();
        var hashes = pos.arrayHash.ToArray();
        int idle = pos.nLastCaptureTurn;

        Assert.False(pos.updateMove(id, row, col));

        Assert.Equal(board, pos.rule.board);
        Assert.Equal(pieces, pos.pcs);
        Assert.Equal(hashes, pos.arrayHash);
        Assert.Equal(idle, pos.nLastCaptureTurn);
    }

    [Fact]
    public void A_promotion_replaces_the_pawn_moves_hash_entry_with_the_new_position()
    {
        var pos = Fen.Load("4k3/1P6/8/8/8/8/8/4K3 w - - 0 1");
        int pawn = pos.rule.get(1, 6);
        int turn = pos.nTurn;
        Assert.True(pos.updateMove(pawn, 1, 7));
        // updateMove has recorded the hash at index turn with a pawn still on b8. setPromotion
        // must overwrite that entry: the count stays at turn + 1, so the half-move is recorded
        // once.
        int asPawn = pos.arrayHash[turn];
        pos.setPromotion(pawn, 0xA00);
        Assert.Equal(pos.getHash(), pos.arrayHash[turn]);
        Assert.NotEqual(asPawn, pos.arrayHash[turn]);
        Assert.Equal(turn + 1, pos.arrayHash.Count);
    }

    [Theory]
    [InlineData("e2e5", "illegal move 'e2e5'")]
    [InlineData("e7e5", "illegal move 'e7e5': no piece of the side to move on e7")]
    [InlineData("e3e4", "illegal move 'e3e4': no piece of the side to move on e3")]
    [InlineData("e2", "malformed move 'e2'")]
    [InlineData("i2i4", "malformed move 'i2i4'")]
    [InlineData("e2e4x", "malformed move 'e2e4x': promotion must be q, r, b or n")]
    [InlineData("e2e4q", "illegal move 'e2e4q': not a promotion")]
    public void Move_text_errors_name_the_move(string text, string error)
    {
        var pos = new ChessPosition();
        pos.resetBoard();
        Assert.False(MoveText.TryParse(pos, text, true, out _, out _, out _, out _, out string message));
        Assert.Equal(error, message);
    }

    /// <summary>
    /// An expected kind of -1 marks the text that must fail, as a pawn reaching e8 needs its
    /// suffix.
    /// </summary>
    [Theory]
    [InlineData("e7e8q", 0xA00)]
    [InlineData("e7e8r", 0xB00)]
    [InlineData("e7e8b", 0xC00)]
    [InlineData("e7e8n", 0xD00)]
    [InlineData("e7e8", -1)]
    public void Promotion_suffix_gives_the_kind(string text, int expected)
    {
        var pos = Fen.Load("8/4P3/8/8/8/8/8/k3K3 w - - 0 1");
        bool ok = MoveText.TryParse(pos, text, true, out int id, out int row, out int col, out int promoteTo, out string error);
        Assert.Equal(expected >= 0, ok);
        if (ok) Assert.Equal((pos.rule.get(4, 6), 4, 7, expected), (id, row, col, promoteTo));
        else Assert.Equal("illegal move 'e7e8': a promotion needs q, r, b or n", error);
    }

    [Fact]
    public void A_move_into_check_is_illegal_with_the_check_alarm_on_only()
    {
        var pos = Fen.Load("4k3/8/8/8/8/8/8/r3K3 w - - 0 1");
        Assert.True(MoveText.TryParse(pos, "e1e2", true, out _, out _, out _, out _, out _));
        // d1 lies on the open line from the rook on a1. f1 is shielded by the king itself until it
        // steps there, so the test for check has to see e1 already empty.
        Assert.False(MoveText.TryParse(pos, "e1d1", true, out _, out _, out _, out _, out _));
        Assert.False(MoveText.TryParse(pos, "e1f1", true, out _, out _, out _, out _, out _));
        Assert.True(MoveText.TryParse(pos, "e1f1", false, out _, out _, out _, out _, out _));
    }
}
