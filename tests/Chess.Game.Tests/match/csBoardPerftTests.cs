/*
 * Counts the leaves of the legal move tree from four positions and compares them with fixed
 * totals, so a missing, extra or badly undone move shows as a wrong number. The theory sets up a
 * board without a scene object and loads the FEN. Then count plays a move, calls itself one level
 * down and takes the move back. All levels share the one board, so each must leave it as it found
 * it.
 */
using Chess.Testing;
using Chess.Core.Rules;
using Chess.Game.Match;

namespace Chess.Game.Tests.Match;

/// <summary>
/// The move tree counted through the match controller's own move path: every move carried out by
/// <see cref="csBoard.completeMove"/> (and <see cref="csBoard.OnPromotion"/>) and stepped back as a replay steps back.
/// </summary>
public class csBoardPerftTests : HeadlessTest
{
    [Theory]
    [InlineData(FenNotation.Start, 3, 8902)]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 2, 2039)]
    [InlineData("8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 3, 2812)]
    [InlineData("r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 3, 9467)]
    public void The_controllers_moves_count_the_published_tree(string fen, int depth, long expected)
    {
        csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        var board = new csBoard { host = NullMatchHost.Instance };
        board.StartMatch();
        Assert.True(FenNotation.TryLoad(board.position, fen, out string error), error);
        board.rule.nRuleVersion = 9;
        string start = FenNotation.Write(board.position);

        Assert.Equal(expected, count(board, depth));
        // A total could still agree after a faulty step back; the same FEN shows the position
        // itself was restored.
        Assert.Equal(start, FenNotation.Write(board.position));
    }

    static long count(csBoard board, int depth)
    {
        if (depth == 0) return 1;
        var rule = board.position.rule;
        bool white = board.GetPlayerSide();
        long nodes = 0;
        // White's pieces hold ids 16 to 31, Black's 0 to 15.
        for (int id = white ? 16 : 0, end = id + 16; id < end; id++)
        {
            if (board.pcs[id].bCaptured) continue;
            foreach (var (row, col) in rule.findMove(id))
            {
                // findMove also yields moves that leave the mover's own king attacked; they are
                // not part of the tree.
                if (rule.isSuicideMove(id, row, col)) continue;
                bool promotes = board.pcs[id].Kind == piece.PAWN && col == (white ? 7 : 0);
                // A promotion is four moves: k from 0 to 3 gives 0xA00 to 0xD00 for White, 0x200
                // to 0x500 for Black.
                for (int k = 0; k < (promotes ? 4 : 1); k++)
                {
                    int turn = board.nTurn, idle = board.nLastCaptureTurn;
                    Assert.True(board.completeMove(id, row, col, false));
                    if (promotes) board.OnPromotion(id, (white ? 0xA00 : 0x200) + k * 0x100);
                    Assert.Equal(turn + 1, board.nTurn);
                    nodes += count(board, depth - 1);
                    // Back over the move: the pair saved before it, the turn counter and the idle count.
                    board.position.popPair();
                    board.position.rule.nTurn = turn;
                    board.nLastCaptureTurn = idle;
                }
            }
        }
        return nodes;
    }
}
