using Chess.Core.Rules;


namespace Chess.Core.Tests.Rules;

public class PerftTests
{
    // Standard published perft counts; each position reaches a part of the generator the start does not.
    public static TheoryData<string, int, long> Positions => new()
    {
        { Fen.Start, 4, 197281 },
        // "Kiwipete": castling both ways under attack, en passant, pins, promotions at depth 3.
        { "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 3, 97862 },
        // Rank pins and en passant that uncovers the own king.
        { "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 5, 674624 },
        // Promotions with capture, castling rights lost by a rook capture, checks.
        { "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 4, 422333 },
        // The same position mirrored, Black to move.
        { "r2q1rk1/pP1p2pp/Q4n2/bbp1p3/Np6/1B3NBn/pPPP1PPP/R3K2R b KQ - 0 1", 4, 422333 },
        { "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 3, 62379 },
        { "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10", 3, 89890 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Counts_match_the_published_figures(string fen, int depth, long expected)
    {
        var pos = Fen.Load(fen);
        var before = (int[])pos.rule.board.Clone();
        var beforePieces = (piece[])pos.pcs.Clone();

        Assert.Equal(expected, new Perft(pos).Count(depth));

        Assert.Equal(before, pos.rule.board);
        Assert.Equal(beforePieces, pos.pcs);
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void Counts_as_a_match_plays_the_moves_match_too(string fen, int depth, long expected)
    {
        var pos = Fen.Load(fen);
        var before = (int[])pos.rule.board.Clone();
        var beforePieces = (piece[])pos.pcs.Clone();
        var hashes = pos.arrayHash.ToArray();

        Assert.Equal(expected, new Perft(pos).CountAsPlayed(depth));

        Assert.Equal(before, pos.rule.board);
        Assert.Equal(beforePieces, pos.pcs);
        Assert.Equal(hashes, pos.arrayHash);
    }
}

public class PerftAfterMovesTests
{
    [Theory]
    // After 1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 White has 32 moves (a2a3 … h2h4, Bb5 to seven squares, O-O, Rf1, Rg1).
    [InlineData(1, 32)]
    [InlineData(3, 32647)]
    public void Ruy_lopez_counts(int depth, long expected)
    {
        var pos = new ChessPosition();
        pos.resetBoard();
        foreach (string m in "e2e4,e7e5,g1f3,b8c6,f1b5,a7a6".Split(','))
        {
            Assert.True(MoveText.TryParse(pos, m, true, out int id, out int row, out int col, out _, out _));
            Assert.True(pos.updateMove(id, row, col));
            pos.TurnOver();
        }
        Assert.Equal(expected, new Perft(pos).Count(depth));
    }
}
