using Chess.Core.Rules;
using Chess.Tests.Shared;

namespace Chess.Core.Tests.Rules;

/// <summary>A test that needs Debian's stockfish; skipped, with the reason, only where it is not installed.</summary>
public sealed class StockfishTheoryAttribute : TheoryAttribute
{
    public StockfishTheoryAttribute()
    {
        if (Stockfish.Program is null) Skip = "stockfish is not installed (Debian package stockfish)";
    }
}

/// <summary>The rule engine's move tree against an independent engine's, move by move below the root.</summary>
public class StockfishPerftTests
{
    public static TheoryData<string, int> Positions
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var row in PerftTests.Positions) data.Add((string)row[0], Math.Min(4, (int)row[1] + 1));
            // Edge cases: en passant out of check and into a pinned rank, double check, promotions under
            // check, castling past attacked squares, a lone king walking.
            data.Add("8/8/8/2k5/3Pp3/8/8/4K3 b - d3 0 1", 5);
            data.Add("8/8/8/8/k2Pp2Q/8/8/3K4 b - d3 0 1", 5);
            data.Add("4k3/8/8/8/8/8/8/4K2R w K - 0 1", 5);
            data.Add("r3k2r/8/8/8/8/8/8/1R2K2R b Kkq - 0 1", 4);
            data.Add("3k4/3p4/8/K1P4r/8/8/8/8 b - - 0 1", 5);
            data.Add("8/P1k5/K7/8/8/8/8/8 w - - 0 1", 5);
            data.Add("n1n5/PPPk4/8/8/8/8/4Kppp/5N1N b - - 0 1", 4);
            data.Add("4k3/8/8/8/8/4r3/8/R3K2R w KQ - 0 1", 4);
            data.Add("8/3k4/8/4b3/8/2B5/1R6/K3r3 w - - 0 1", 4);
            return data;
        }
    }

    [StockfishTheory]
    [MemberData(nameof(Positions))]
    public void Counts_agree_move_by_move(string fen, int depth)
    {
        using var stockfish = new Stockfish(Stockfish.Program!);
        Assert.Equal(stockfish.Perft(fen, depth).moves, Divide(fen, depth));
    }

    [StockfishTheory]
    [InlineData(20260101, 40)]
    public void Counts_agree_along_random_games(int seed, int games)
    {
        // Positions from seeded random play: whatever the games run into, written by our own FEN.
        using var stockfish = new Stockfish(Stockfish.Program!);
        var random = new Random(seed);
        Span<int> moves = stackalloc int[csRuleC.MaxMoves];
        for (int g = 0; g < games; g++)
        {
            var log = new MoveLog();
            var pos = log.position;
            for (int ply = 0; ply < 20 + 5 * g && log.end is null; ply++)
            {
                int n = pos.rule.LegalMoves(pos.GetPlayerSide(), moves);
                int m = moves[random.Next(n)], id = m & 31, cell = (m >> csRuleC.ToShift) & 63;
                Assert.True(log.Play($"{id},{cell & 7},{cell >> 3}", out string error), error);
                if ((m & csRuleC.PromotionFlag) != 0)
                    Assert.True(log.Play($"-2,{id},{(id < 16 ? 0x200 : 0xA00) + random.Next(4) * 0x100}", out error), error);
            }
            if (log.end is not null) continue;
            string fen = FenNotation.Write(pos);
            Assert.Equal(stockfish.Perft(fen, 3).moves, Divide(fen, 3));
        }
    }

    /// <summary>Our leaf counts below every legal move, the moves in long algebraic notation.</summary>
    static Dictionary<string, long> Divide(string fen, int depth)
    {
        Assert.True(FenNotation.TryRead(fen, out var pos, out string error), error);
        var result = new Dictionary<string, long>();
        var perft = new Perft(pos);
        Span<int> moves = stackalloc int[csRuleC.MaxMoves];
        int n = pos.rule.LegalMoves(pos.GetPlayerSide(), moves);
        for (int i = 0; i < n; i++)
        {
            int id = moves[i] & 31, cell = (moves[i] >> csRuleC.ToShift) & 63;
            bool promotes = (moves[i] & csRuleC.PromotionFlag) != 0;
            for (int k = 0; k < (promotes ? 4 : 1); k++)
            {
                int promoteTo = promotes ? (id < 16 ? 0x200 : 0xA00) + k * 0x100 : 0;
                var (x, y) = (pos.pcs[id].x, pos.pcs[id].y);
                Assert.True(pos.MakeMove(id, cell & 7, cell >> 3, promoteTo, out var undo));
                result[MoveText.Format(x, y, cell & 7, cell >> 3, promoteTo)] = perft.Count(depth - 1);
                pos.UnmakeMove(in undo);
            }
        }
        return result;
    }
}
