/*
 * Runs the engine client against the real engine found on the machine. The test framework builds a
 * fresh instance for each test, so the tests share no engine: InitializeAsync starts one process
 * and a new game, and DisposeAsync ends it. The tests send positions with search limits through
 * SearchAsync and check status, best move and score. Moves with no single right answer go to
 * IsLegal, which replays the game through the rules and asks whether the engine's move fits.
 */
using Chess.Core.Rules;
using Chess.Core.Uci;

namespace Chess.Core.Tests.Uci;

/// <summary>The engine client with the real stockfish: start-up, moves the rules accept, mates, stopping.</summary>
public sealed class StockfishTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null when no engine program is found, which is why DisposeAsync tests it before use.
    /// </summary>
    UciEngine _engine = null!;

    public async Task InitializeAsync()
    {
        string? path = UciEngineLocator.Find();
        if (path is null) return;
        // The response timeout is a full minute, so a slow start on a loaded machine is less
        // likely to fail a test.
        _engine = new UciEngine(new UciEngineOptions { Path = path, ResponseTimeout = TimeSpan.FromSeconds(60) });
        Assert.True(await _engine.StartAsync(), _engine.Failure);
        Assert.True(await _engine.NewGameAsync(), _engine.Failure);
    }

    public async Task DisposeAsync()
    {
        if (_engine is null) return;
        // Read before disposal, because the check that the process is gone needs the id
        // afterwards.
        int? pid = _engine.ProcessId;
        await _engine.DisposeAsync();
        FakeEngine.AssertGone(pid);
    }

    /// <summary>True when the move is legal for the side to move after the moves, by the match's rules.</summary>
    static bool IsLegal(IEnumerable<UciMove> moves, UciMove move)
    {
        // Each move is played on one running log, since the text of the next can only be read
        // against the position it is made in. A promotion takes two entries: the pawn's move, then
        // "-2,id,kind".
        var replay = new MoveLog();
        foreach (var m in moves)
        {
            Assert.True(MoveText.TryParse(replay.position, m.ToString(), true, out int id, out int row, out int col, out int promoteTo, out string error), error);
            Assert.True(replay.Play($"{id},{row},{col}", out error), error);
            if (promoteTo != 0) Assert.True(replay.Play($"-2,{id},{promoteTo}", out error), error);
        }
        // The move in question is only parsed against the final position, not played, so a false
        // here means illegal and fails no assertion by itself.
        return MoveText.TryParse(replay.position, move.ToString(), true, out _, out _, out _, out _, out _);
    }

    [StockfishFact]
    public async Task Stockfish_starts_and_plays_a_legal_move_from_the_start()
    {
        Assert.StartsWith("Stockfish", _engine.Name);
        Assert.Equal((0L, 20L), (_engine.Options["Skill Level"].Min, _engine.Options["Skill Level"].Max));
        Assert.True(_engine.Offers("Threads") && _engine.Offers("Hash") && _engine.Offers("UCI_Elo"));
        Assert.True(await _engine.SetOptionAsync("Threads", "1"));
        Assert.True(await _engine.SetOptionAsync("Hash", "16"));

        var result = await _engine.SearchAsync(UciPosition.Start(), SearchLimits.ForDepth(8));

        Assert.Equal(SearchStatus.Completed, result.Status);
        Assert.True(IsLegal([], result.BestMove!.Value), $"{result.BestMove}");
        Assert.Equal(8, result.Info?.Depth);
        // The principal variation must begin with the move answered, which ties the last info kept
        // to the final result.
        Assert.Equal(result.BestMove, result.Info?.Pv[0]);
        Assert.False(result.Info!.Score!.Value.IsMate);
        Assert.InRange(result.Info.Score.Value.Value, -100, 150);
    }

    [StockfishFact]
    public async Task Stockfish_finds_a_mate_in_one_with_a_mate_score()
    {
        // The black king on g8 is shut in by its own pawns on f7, g7 and h7, so the rook's move to
        // a8 is mate.
        var backRank = await _engine.SearchAsync(UciPosition.FromFen("6k1/5ppp/8/8/8/8/5PPP/R5K1 w - - 0 1"), SearchLimits.ForDepth(6));
        Assert.Equal("a1a8", backRank.BestMove?.ToString());
        Assert.Equal(UciScore.Mate(1), backRank.Info?.Score);

        // Black to move after a match's own move log: the score turned to White's side is White mated.
        var start = new MoveLog().position;
        // Ids are looked up by square, file first and both counted from 0: 5,1 is f2 going to 5,2
        // (f3), and 4,6 is e7 going to 4,4 (e5).
        string log = $"{start.rule.get(5, 1)},5,2|{start.rule.get(4, 6)},4,4|";
        Assert.True(UciMove.TryFromMoveLog(log, out var moves, out string error), error);
        moves.Add(UciMove.Parse("g2g4"));
        var fools = UciPosition.Start(moves);
        var result = await _engine.SearchAsync(fools, SearchLimits.ForDepth(6));
        Assert.Equal("d8h4", result.BestMove?.ToString());
        Assert.Equal(UciScore.Mate(1), result.Info?.Score);
        // The raw score is from the side to move. Black mates in 1, so turning it to White's side
        // changes mate 1 into mate -1.
        Assert.Equal(UciScore.Mate(-1), result.Info?.Score?.ForWhite(fools.WhiteToMove));

        // The mated side has no move at all.
        var mated = await _engine.SearchAsync(UciPosition.Start([.. moves, UciMove.Parse("d8h4")]), SearchLimits.ForDepth(6));
        Assert.Equal(SearchStatus.Completed, mated.Status);
        // A finished search may have no best move, so callers must test for null even when the
        // status is Completed.
        Assert.Null(mated.BestMove);
        Assert.Equal(UciScore.Mate(0), mated.Info?.Score);
    }

    [StockfishFact]
    public async Task Cancelling_a_long_search_stops_it_with_a_legal_move_and_the_engine_stays_in_step()
    {
        using var cancel = new CancellationTokenSource();
        int infos = 0;
        // Cancelling on the third info line makes sure the search is under way; depth 99 keeps it
        // from ending by itself first.
        _engine.InfoReceived += info => { if (++infos == 3) cancel.Cancel(); };
        var position = UciPosition.Start("e2e4", "c7c5");
        var result = await _engine.SearchAsync(position, SearchLimits.ForDepth(99), cancel.Token);

        Assert.Equal(SearchStatus.Stopped, result.Status);
        Assert.True(IsLegal(position.Moves, result.BestMove!.Value), $"{result.BestMove}");
        Assert.InRange(result.Info!.Depth!.Value, 1, 60);

        // A different position shows that no late answer of the stopped search is taken for this
        // one: the reply must be a legal move for Black after d2d4.
        var next = await _engine.SearchAsync(UciPosition.Start("d2d4"), SearchLimits.ForDepth(4));
        Assert.Equal(SearchStatus.Completed, next.Status);
        Assert.True(IsLegal([UciMove.Parse("d2d4")], next.BestMove!.Value), $"{next.BestMove}");
    }

    [StockfishFact]
    public async Task Every_level_plays_legal_moves_within_its_limits()
    {
        var position = UciPosition.Start("e2e4", "e7e5", "g1f3");
        foreach (int level in new[] { EngineLevel.Lowest, 4, EngineLevel.Highest })
        {
            var l = EngineLevel.For(level);
            Assert.True(await l.ApplyAsync(_engine), _engine.Failure);
            var result = await _engine.SearchAsync(position, l.Limits);
            Assert.Equal(SearchStatus.Completed, result.Status);
            Assert.True(IsLegal(position.Moves, result.BestMove!.Value), $"level {level}: {result.BestMove}");
            // Only levels with a depth cap are checked. A missing info or depth compares as false
            // and so fails too.
            if (l.Depth is { } depth) Assert.True(result.Info?.Depth <= depth, $"level {level}: depth {result.Info?.Depth}");
        }
    }
}
