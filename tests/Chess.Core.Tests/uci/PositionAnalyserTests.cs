using Chess.Core.Uci;

namespace Chess.Core.Tests.Uci;

/// <summary>
/// The analysis of a position: the engine's score turned to White's side and written as a player reads it, and the
/// analyser's searches against the scripted engine (a mate seen from Black's move, a crash) and the real one.
/// </summary>
public sealed class PositionAnalyserTests
{
    [Theory]
    // cp / mate, value from the side to move, White to move → text, White's share of the bar (−1: between the halves)
    [InlineData(false, 35, true, "+0.35", -1)]
    [InlineData(false, 35, false, "-0.35", -1)]
    [InlineData(false, 0, false, "0.00", 0.5)]
    [InlineData(false, -120, true, "-1.20", -1)]
    [InlineData(false, 99999, true, "+999.99", 1)]  // far ahead: all but a sliver of the bar
    [InlineData(true, 3, true, "M3", 1)]
    [InlineData(true, 3, false, "-M3", 0)]           // Black to move mates in 3
    [InlineData(true, -2, false, "M2", 1)]           // Black to move is mated in 2
    [InlineData(true, 0, false, "1-0", 1)]           // "mate 0": the side to move is mated
    [InlineData(true, 0, true, "0-1", 0)]
    public void A_score_is_turned_to_Whites_side_and_written_as_a_player_reads_it(bool mate, int value, bool whiteToMove, string text, double share)
    {
        var score = WhiteScore.Of(new UciScore(mate, value), whiteToMove);
        Assert.Equal(text, score.ToString());
        if (share >= 0) Assert.Equal(share, score.WhiteShare, 2);
        else Assert.Equal(score.Value > 0, score.WhiteShare > 0.5f);
        Assert.InRange(score.WhiteShare, 0, 1);
    }

    [Fact]
    public void The_bar_grows_with_the_score_and_a_mate_fills_it()
    {
        float[] shares = [.. new[] { -3000, -300, -50, 0, 50, 300, 3000 }.Select(cp => WhiteScore.Of(UciScore.Centipawns(cp), true).WhiteShare)];
        Assert.Equal(shares.Order(), shares);
        Assert.True(shares[0] > 0 && shares[^1] < 1, "a score in centipawns never fills the bar");
        Assert.Equal(1f, WhiteScore.Of(UciScore.Mate(12), true).WhiteShare);
    }

    [Fact]
    public async Task The_scripted_engines_mate_for_the_side_to_move_is_Blacks_when_Black_moves_and_a_crash_ends_the_analyser()
    {
        await using (var fake = new FakeEngine("mate"))
        await using (var analyser = await PositionAnalyser.StartAsync(fake.Options))
        {
            Assert.Null(analyser.Failure);
            var eval = await analyser.AnalyseAsync(UciPosition.Start("e2e4"));
            Assert.Equal((true, -1, false), (eval!.Score.IsMate, eval.Score.Value, eval.Score.WhiteWins));
            Assert.Equal(("a1a8", 1), (eval.BestMove?.ToString(), eval.Depth));
            Assert.Contains($"go depth {PositionAnalyser.Depth}", fake.Received);
        }
        await using (var fake = new FakeEngine("crash"))
        await using (var analyser = await PositionAnalyser.StartAsync(fake.Options))
        {
            Assert.Null(await analyser.AnalyseAsync(UciPosition.Start()));
            Assert.NotNull(analyser.Failure);
            Assert.Null(await analyser.AnalyseAsync(UciPosition.Start()));
        }
    }

    [StockfishFact]
    public async Task Stockfish_sees_the_mate_in_one_for_either_side_and_a_cancelled_analysis_gives_nothing_at_once()
    {
        await using var analyser = await PositionAnalyser.StartAsync(EnginePlayer.FindEngine()!);
        Assert.Null(analyser.Failure);
        // Scholar's mate on the board for White; the same for Black a move later (the fool's mate).
        var white = await analyser.AnalyseAsync(UciPosition.Start("e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6"));
        Assert.Equal(("M1", "h5f7"), (white!.Score.ToString(), white.BestMove?.ToString()));
        var black = await analyser.AnalyseAsync(UciPosition.Start("f2f3", "e7e5", "g2g4"));
        Assert.Equal(("-M1", "d8h4"), (black!.Score.ToString(), black.BestMove?.ToString()));
        var mated = await analyser.AnalyseAsync(UciPosition.Start("f2f3", "e7e5", "g2g4", "d8h4"));
        Assert.Equal(("0-1", null), (mated!.Score.ToString(), mated.BestMove?.ToString()));
        var took = System.Diagnostics.Stopwatch.StartNew();
        var start = await analyser.AnalyseAsync(UciPosition.Start());
        // the full depth, unless a busy machine made the search reach its time limit first
        if (took.Elapsed < PositionAnalyser.MaxTime - TimeSpan.FromSeconds(1)) Assert.Equal(PositionAnalyser.Depth, start!.Depth);
        else Assert.InRange(start!.Depth, 1, PositionAnalyser.Depth);
        Assert.InRange(start.Score.Value, -100, 100);

        using var cancel = new CancellationTokenSource();
        var cancelled = analyser.AnalyseAsync(UciPosition.FromFen("r1b1k2r/ppppqppp/2n2n2/2b1p3/2B1P3/2NP1N2/PPP2PPP/R1BQK2R w KQkq - 1 6"), cancel.Token);
        cancel.Cancel();
        Assert.Null(await cancelled);
        // The engine is in step for the next analysis.
        var next = await analyser.AnalyseAsync(UciPosition.Start("e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6"));
        Assert.Equal("M1", next!.Score.ToString());
    }
}
