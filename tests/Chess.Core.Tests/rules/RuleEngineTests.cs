/*
 * Tests the rules on positions built by Start or loaded from FEN: move targets, check and mate,
 * captures, undo, material and the position hash. A piece on the board is kept twice, as a record
 * in pcs with file x and rank y and as an id in a cell of rule.board, and the two must agree, so
 * tests that place a piece by hand write to both. Side true is White and false is Black.
 * updateMove does not pass the turn; the tests call TurnOver themselves.
 */
using Chess.Core.Rules;


namespace Chess.Core.Tests.Rules;

public class RuleEngineTests
{
    static ChessPosition Start()
    {
        var pos = new ChessPosition();
        pos.resetBoard();
        return pos;
    }

    [Fact]
    public void Start_position_cells_and_off_board_squares()
    {
        var pos = Start();
        var rule = pos.rule;
        // A cell's index is rank * 8 + file: 4 is e1 and 7 * 8 + 4 = 60 is e8. Cells 16 to 47,
        // ranks 3 to 6, hold -1 for empty.
        Assert.Equal(31, rule.board[4]);
        Assert.Equal(15, rule.board[60]);
        for (int i = 16; i < 48; i++) Assert.Equal(-1, rule.board[i]);
        foreach (var (r, c) in new[] { (-1, 0), (8, 0), (0, -1), (0, 8), (-1, -1), (8, 8) })
        {
            // Off the board get gives the same -1 as an empty cell and set does nothing, so a
            // caller that must tell the edge from an empty square has to check the range itself.
            Assert.Equal(-1, rule.get(r, c));
            var before = (int[])rule.board.Clone();
            rule.set(r, c, 5);
            Assert.Equal(before, rule.board);
        }
        // Black stands on the same files as White, on ranks 8 and 7.
        Assert.Equal((4, 7), (pos.pcs[15].x, pos.pcs[15].y));
        Assert.Equal((0, 6), (pos.pcs[0].x, pos.pcs[0].y));
        Assert.Equal(0x900, pos.pcs[31].nType);
    }

    [Fact]
    public void Saved_pair_restores_every_record_and_pop_of_an_empty_stack_changes_nothing()
    {
        var pos = Start();
        var board = (int[])pos.rule.board.Clone();
        var pieces = (piece[])pos.pcs.Clone();
        pos.pushPair();
        Assert.True(pos.updateMove(20, 4, 3));
        pos.TurnOver();
        Assert.True(pos.updateMove(3, 3, 4)); // ...d5
        // There is no TurnOver before White's second move: updateMove takes it although Black is
        // still to move.
        Assert.True(pos.updateMove(20, 3, 4)); // exd5
        pos.popPair();
        pos.rule.nTurn = 0;
        Assert.Equal(board, pos.rule.board);
        Assert.Equal(pieces, pos.pcs);

        pos.popPair();
        Assert.Equal(board, pos.rule.board);
        Assert.Equal(pieces, pos.pcs);
    }

    [Fact]
    public void Start_position_targets_in_generation_order()
    {
        var rule = Start().rule;
        // Targets are compared as a list, so their order counts: f3 comes before h3. e2 is missing
        // because an own pawn stands there.
        Assert.Equal([(5, 2), (7, 2)], rule.findMove(27));
        Assert.Equal([(4, 2), (4, 3)], rule.findMove(20));
        Assert.Empty(rule.findMove(31));
        Assert.Equal([(0, 5), (2, 5)], rule.findMove(10)); // black knight on b8
    }

    [Fact]
    public void A_pawn_that_stepped_once_cannot_step_twice_later()
    {
        var pos = Start();
        pos.updateMove(20, 4, 2); // e3
        pos.TurnOver();
        pos.updateMove(11, 7, 5); // ...Nh6
        pos.TurnOver();
        pos.rule.set(4, 2, -1);
        pos.pcs[20].y = 1; // back on e2 by hand, but it has moved
        pos.rule.set(4, 1, 20);
        // Back on its start rank with e3 and e4 free, the pawn gets e3 alone: the double step
        // hangs on whether it has moved, not on its rank.
        Assert.Equal([(4, 2)], pos.rule.findMove(20));
    }

    /// <summary>
    /// The third case is stalemate: the king is not attacked but has no safe move, so isCheckmated
    /// must be false. In the second the rook attacks along the first rank and the king's own pawns
    /// block its way out, which makes it mate.
    /// </summary>
    [Theory]
    // FEN, side, is king attacked, checkmated, has a safe move
    [InlineData("4k3/8/8/8/8/8/8/4K2r w - - 0 1", true, true, false, true)]
    [InlineData("4k3/8/8/8/8/8/5PPP/r5K1 w - - 0 1", true, true, true, false)]
    [InlineData("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", false, false, false, false)]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", true, false, false, true)]
    // A bishop behind its own pawn does not attack through it; a pawn attacks only forward.
    [InlineData("4k3/8/8/b7/8/2p5/8/4K3 w - - 0 1", true, false, false, true)]
    [InlineData("4k3/8/8/8/8/8/3p4/4K3 w - - 0 1", true, true, false, true)]
    [InlineData("4k3/8/8/8/8/4p3/4K3/8 w - - 0 1", true, false, false, true)]
    public void Check_checkmate_and_available_moves(string fen, bool side, bool attacked, bool mated, bool available)
    {
        var rule = Fen.Load(fen).rule;
        Assert.Equal(attacked, rule.isKingAttacked(side));
        Assert.Equal(mated, rule.isCheckmated(side));
        Assert.Equal(available, rule.isThereAvailableMove(side));
    }

    [Fact]
    public void A_captured_king_is_mated_not_attacked_and_keeps_its_set_aside_square()
    {
        var pos = Fen.Load("4k3/8/8/8/8/8/8/R3K2r b - - 0 1");
        Assert.True(pos.updateMove(pos.rule.get(7, 0), 4, 0)); // rook takes the white king
        Assert.True(pos.rule.isCheckmated(true));
        Assert.False(pos.rule.isKingAttacked(true));
        // Fourteen white pieces were already off the board: the king is the fifteenth set aside.
        pos.rule.getKingPosition(true, out int r, out int c);
        // Slot 14 gives 14 % 4 = 2 and 14 / 4 = 3, so the king lies at (-3, 11).
        Assert.Equal((-1 - 14 % 4, 8 + 14 / 4), (r, c));
    }

    [Fact]
    public void Captured_pieces_are_set_aside_four_to_a_row()
    {
        var pos = Start();
        for (int i = 0; i < 5; i++) pos.setCapture(16 + i);
        pos.setCapture(0);
        Assert.Equal((-1, 8), (pos.pcs[16].x, pos.pcs[16].y));
        Assert.Equal((-4, 8), (pos.pcs[19].x, pos.pcs[19].y));
        Assert.Equal((-1, 9), (pos.pcs[20].x, pos.pcs[20].y));
        // Black's pieces have slots of their own: the five white ones set aside before do not push
        // this one on.
        Assert.Equal((8, -1), (pos.pcs[0].x, pos.pcs[0].y));
        Assert.Equal(-1, pos.rule.get(0, 1));
        // Being captured raises the move count, as this pawn had made no move.
        Assert.Equal(1, pos.pcs[20].nMoveCount);
    }

    [Fact]
    public void Taking_the_enemy_king_is_never_suicide()
    {
        // White's king is in check from the rook on a1, yet the queen may take the black king.
        var pos = Fen.Load("4k3/8/8/8/8/8/8/r3K2Q w - - 0 1");
        int queen = pos.rule.get(7, 0);
        Assert.True(pos.rule.isKingAttacked(true));
        Assert.True(pos.rule.isSuicideMove(queen, 6, 0));
        pos.rule.set(6, 0, -1);
        pos.pcs[queen].x = 4; pos.pcs[queen].y = 1; pos.rule.set(4, 1, queen); // queen to e2, black king on e8 in line
        Assert.False(pos.rule.isSuicideMove(queen, 4, 7));
    }

    /// <summary>
    /// In the fourth case Black's knight adds 3 to the 0.5 that Black has in every case, giving
    /// 3.5. White's lone bishop is not sufficient, yet with a piece on both sides mate counts as
    /// possible.
    /// </summary>
    [Theory]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - - 0 1", 0f, 0.5f, "qrbnp\n0 0 0 0 0", false, false)]
    [InlineData("4k3/8/8/8/8/8/8/2NNK3 w - - 0 1", 6f, 0.5f, "qrbnp\n0 0 0 2 0", true, true)]
    [InlineData("4k3/8/8/8/8/8/8/2B1K3 w - - 0 1", 3f, 0.5f, "qrbnp\n0 0 1 0 0", false, false)]
    [InlineData("4k1n1/8/8/8/8/8/8/2B1K3 w - - 0 1", 3f, 3.5f, "qrbnp\n0 0 1 0 0", false, true)]
    [InlineData("4k3/8/8/8/8/8/8/2BNK3 w - - 0 1", 6f, 0.5f, "qrbnp\n0 0 1 1 0", true, true)]
    [InlineData("4k3/8/8/8/8/8/8/1BB1K3 w - - 0 1", 6f, 0.5f, "qrbnp\n0 0 2 0 0", true, true)]
    [InlineData("4k3/8/8/8/8/8/7P/4K3 w - - 0 1", 1f, 0.5f, "qrbnp\n0 0 0 0 1", true, true)]
    [InlineData("4k3/8/8/8/8/8/8/4K2n w - - 0 1", 0f, 3.5f, "qrbnp\n0 0 0 0 0", false, false)]
    public void Material_scores_summary_and_mating_potential(string fen, float white, float black, string summary, bool whiteSufficient, bool possible)
    {
        var pos = Fen.Load(fen);
        Assert.Equal(white, pos.rule.getNormalScore(true));
        Assert.Equal(black, pos.rule.getNormalScore(false));
        Assert.Equal(summary, pos.rule.getPiecesString(true));
        Assert.Equal(whiteSufficient, pos.rule.hasSuffientMaterial(true));
        Assert.Equal(possible, pos.IsPossibleCheckMate());
    }

    [Fact]
    public void Start_material()
    {
        var pos = Start();
        // 9 + 2 * 5 + 2 * 3 + 2 * 3 + 8 = 39. Black's extra 0.5 keeps equal armies from tying,
        // which agrees with the false from GetDominentSide below.
        Assert.Equal(39f, pos.rule.getNormalScore(true));
        Assert.Equal(39.5f, pos.rule.getNormalScore(false));
        Assert.Equal("qrbnp\n1 2 2 2 8", pos.rule.getPiecesString(true));
        Assert.Equal("QRBNP\n1 2 2 2 8", pos.rule.getPiecesString(false));
        Assert.False(pos.GetDominentSide());
    }

    [Fact]
    public void Hash_ignores_the_side_to_move_but_not_which_knight_stands_where()
    {
        var pos = Start();
        int start = pos.getHash();
        pos.TurnOver();
        Assert.Equal(start, pos.getHash());

        // Swap the two white knights' squares: same picture, different ids on them.
        var a = pos.pcs[26]; var b = pos.pcs[27];
        pos.pcs[26].x = b.x; pos.pcs[27].x = a.x;
        pos.rule.set(a.x, a.y, 27); pos.rule.set(b.x, b.y, 26);
        Assert.NotEqual(start, pos.getHash());
    }

    [Fact]
    public void Hash_is_the_standard_crc32_of_kind_and_square_bytes()
    {
        var pos = Fen.Load("4k3/8/8/8/8/8/8/4K3 w - - 0 1");
        // Black king 0x01 on e8 (0x47), white king 0x09 on e1 (0x40).
        byte[] bytes = [0x01, 0x47, 0x09, 0x40];
        // The white king's kind 0x900 goes in as 0x09, and a square as the file in the high four
        // bits and the rank in the low four. Id 15 comes before id 31, and pieces off the board
        // add no bytes.
        Assert.Equal(Chess.Core.Net.Crc32Checksum.crc(bytes, 0, 4, 0xFFFFFFFF), pos.getHash());
    }
}
