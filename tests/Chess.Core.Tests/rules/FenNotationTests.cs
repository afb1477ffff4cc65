/*
 * Checks FEN reading and writing by a round trip: text goes in through TryRead or TryLoad, moves
 * are played on that position through a MoveLog, and Write gives text for an exact comparison. A
 * move entry is piece id, file and rank, the last two counted from zero, so 20,4,3 takes the white
 * e-pawn to e4. Black's ids are 0 to 15 and White's 16 to 31. Two tests look past the text at what
 * a read sets up: ids, set-aside squares and turn counters.
 */
using Chess.Core.Rules;

namespace Chess.Core.Tests.Rules;

public class FenNotationTests
{
    [Fact]
    public void Moves_from_the_start_give_the_published_positions()
    {
        // 1. e4 c5 2. Nf3, as the notation's own description shows it.
        var log = new MoveLog();
        Assert.Equal(FenNotation.Start, FenNotation.Write(log.position));
        (string entry, string fen)[] steps =
        [
            ("20,4,3", "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e3 0 1"),
            ("2,2,4", "rnbqkbnr/pp1ppppp/8/2p5/4P3/8/PPPP1PPP/RNBQKBNR w KQkq c6 0 2"),
            ("27,5,2", "rnbqkbnr/pp1ppppp/8/2p5/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2"),
        ];
        // The steps run on one log, so each position builds on the one before. The pawn moves
        // leave the half-move count at 0, the knight move makes it 1, and the move number becomes
        // 2 once Black has answered.
        foreach (var (entry, fen) in steps)
        {
            Assert.True(log.Play(entry, out string error), error);
            Assert.Equal(fen, FenNotation.Write(log.position));
        }
    }

    /// <summary>
    /// Traced for 29,7,7: the rook leaves h1 and takes on h8, so K and k both go and KQkq shrinks
    /// to Qq. The capture leaves the half-move count at 0, where the quiet king and rook moves
    /// raise it to 1.
    /// </summary>
    [Theory]
    // A king that moved loses both rights, a rook that moved its own, a captured rook its own.
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "31,4,1", "r3k2r/8/8/8/8/8/4K3/R6R b kq - 1 1")]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "28,1,0", "r3k2r/8/8/8/8/8/8/1R2K2R b Kkq - 1 1")]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "29,7,7", "r3k2R/8/8/8/8/8/8/R3K3 b Qq - 0 1")]
    // Castling moves the rook beside the king.
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 3 7", "15,2,7", "2kr3r/8/8/8/8/8/8/R3K2R w KQ - 4 8")]
    // A double step that no pawn can take still names the square it passed.
    [InlineData("4k3/8/8/8/8/8/P7/4K3 w - - 0 1", "16,0,3", "4k3/8/8/8/P7/8/8/4K3 b - a3 0 1")]
    public void Rights_and_the_passed_square_follow_the_moves(string fen, string entry, string after)
    {
        Assert.True(FenNotation.TryRead(fen, out var pos, out string error), error);
        var log = new MoveLog(pos);
        Assert.True(log.Play(entry, out error), error);
        // The text is taken from pos and not from log.position, so the case passes only if the log
        // plays on the very object it was given.
        Assert.Equal(after, FenNotation.Write(pos));
    }

    [Theory]
    [MemberData(nameof(PerftTests.Positions), MemberType = typeof(PerftTests))]
    public void Read_positions_count_the_published_perft_and_write_back_the_same(string fen, int depth, long expected)
    {
        Assert.True(FenNotation.TryRead(fen, out var pos, out string error), error);
        Assert.Equal(fen, FenNotation.Write(pos));
        Assert.Equal(expected, new Perft(pos).Count(depth));
    }

    [Fact]
    public void Absent_pieces_stand_beside_the_board_as_captured_and_promoted_ones_take_a_pawns_id()
    {
        Assert.True(FenNotation.TryRead("QQ2k3/8/8/8/8/8/8/4K3 w - - 0 1", out var pos, out _));
        Assert.Equal(0xA00, pos.pcs[30].nType); // the queen's own id
        Assert.Equal(0xA00, pos.pcs[16].nType); // the second queen: a pawn's
        Assert.Equal("qrbnp\n2 0 0 0 0", pos.rule.getPiecesString(true));
        // The others stand aside four to a row, as captured pieces do.
        Assert.True(pos.pcs[17].bCaptured);
        // Ids 17 to 21 fill slots 0 to 4 in order. Slot n lies at x = -1 - n % 4, y = 8 + n / 4,
        // so id 21 in slot 4 starts the second row at (-1, 9).
        Assert.Equal([(-1, 8), (-2, 8), (-1, 9)], new[] { 17, 18, 21 }.Select(id => (pos.pcs[id].x, pos.pcs[id].y)));
        Assert.Equal((8, -1), (pos.pcs[0].x, pos.pcs[0].y));
    }

    [Fact]
    public void The_idle_count_and_the_move_number_set_the_turn_counters()
    {
        Assert.True(FenNotation.TryRead("4k3/8/8/8/8/8/8/R3K3 b - - 48 30", out var pos, out _));
        // Move 30 with Black to move: 29 full moves make 58 half-moves, and White's thirtieth
        // makes 59.
        Assert.Equal(59, pos.nTurn);
        Assert.False(pos.IsIdleCount());
        var log = new MoveLog(pos);
        Assert.True(log.Play("15,3,7", out _)); // 49 half-moves after the last capture: the rule counts the capture's own as the first
        Assert.True(pos.IsIdleCount());
        Assert.Equal(new MatchOutcome(QUIT_TYPE.STALEMATE_IDLE, true), log.end);
    }

    /// <summary>
    /// The e6 case with a black pawn on e5 and e7 empty is still refused: White to move at move 1
    /// leaves no earlier half-move in which that pawn could have stepped.
    /// </summary>
    [Theory]
    [InlineData("8/8/8/8/8/8/8/8 w - - 0", "has 5 fields, not six")]
    [InlineData("8/8/8/8/8/8/8 w - - 0 1", "has 7 ranks, not eight")]
    [InlineData("rnbqkbnr/pppppppp/9/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "rank 6 '9' holds '9'")]
    [InlineData("rnbqkbnr/pppppppp/44/7/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "rank 5 '7' is not eight squares")]
    [InlineData("rnbqkbnr/ppppxppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "rank 7 'ppppxppp' holds 'x'")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR x KQkq - 0 1", "side to move 'x' is neither w nor b")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QK - 0 1", "castling rights 'QK' are not")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBN1 w KQkq - 0 1", "castling right 'K' without a rook on h1")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQ1BNK w KQkq - 0 1", "for a king that is not on e1")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQ1BNR w kq - 0 1", "exactly one white king")]
    [InlineData("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b KQkq e6 0 1", "en-passant square 'e6' is not on rank 3")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR b KQkq e3 0 1", "'e3' has no pawn that just stepped past it")]
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/8/8/PPPPPPPP/RNBQKBNR w KQkq e6 0 1", "'e6' has no pawn that just stepped past it")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - x 1", "half-move clock 'x'")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 0", "move number '0'")]
    [InlineData("4k3/8/8/8/8/8/8/P3K3 w - - 0 1", "a pawn stands on a1")]
    [InlineData("4k3/8/8/8/8/NNNNNNNN/NNNNNNNN/NNNNK3 w - - 0 1", "more than sixteen white pieces")]
    public void Faults_are_named_and_the_position_stays(string fen, string message)
    {
        var pos = new ChessPosition();
        pos.resetBoard();
        Assert.False(FenNotation.TryLoad(pos, fen, out string error));
        Assert.Contains(message, error);
        Assert.Equal(FenNotation.Start, FenNotation.Write(pos));
    }
}
