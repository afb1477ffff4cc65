/*
 * Checks the two computer players: EnginePlayer, which drives a UCI engine process, and
 * RandomMover, which picks a move itself. Most EnginePlayer tests run against FakeEngine, a
 * scripted engine that records the commands it receives, and compare both those commands and the
 * chosen move; one test uses the real Stockfish. Positions are given as a UciPosition or as move
 * log text, which the MoveLog helper builds by replaying UCI moves. Engine and input failures are
 * expected in Status, Error and Failure, whereas a level out of range throws.
 */
using Chess.Core.Rules;
using Chess.Core.Uci;

namespace Chess.Core.Tests.Uci;

/// <summary>The computer as a player: its level on the engine, the cap on a search, the move log form; the random mover.</summary>
public sealed class EnginePlayerTests
{
    [Theory]
    [InlineData(1, "setoption name Skill Level value 0", "go movetime 50 depth 1 nodes 2000")]
    [InlineData(5, "setoption name Skill Level value 12", "go movetime 300 depth 9 nodes 300000")]
    [InlineData(8, "setoption name Skill Level value 20", "go movetime 1000")]
    public async Task A_player_starts_at_its_level_and_searches_within_it(int level, string strength, string go)
    {
        // The plan lists the replies in order, one for each search: e7e5 first, then g8f6.
        await using var fake = new FakeEngine("plan", plan: "e7e5 g8f6");
        await using var player = await EnginePlayer.StartAsync(level, fake.Options);
        Assert.Null(player.Failure);
        // The engine gets only its own move time in 'go'; the client waits longer by the cap
        // before it steps in.
        Assert.Equal(EngineLevel.For(level).MoveTime + EnginePlayer.TimeCap, player.Limits.MaxTime);

        var first = await player.ChooseMoveAsync(UciPosition.Start("e2e4"));
        var second = await player.ChooseMoveAsync(MoveLog("e2e4 e7e5 g1f3"));

        Assert.Equal((SearchStatus.Completed, "e7e5"), (first.Status, first.Move?.ToString()));
        Assert.Equal("g8f6", second.Move?.ToString());
        var sent = fake.Received;
        // Strength and new game are sent once at the start, with 'isready' after each command. The
        // second search adds only its position and 'go', so the level must hold between moves.
        Assert.Equal(["uci", "isready", "setoption name UCI_LimitStrength value false", "isready", strength, "isready", "ucinewgame", "isready",
            "position startpos moves e2e4", go, "position startpos moves e2e4 e7e5 g1f3", go], sent);
    }

    [Fact]
    public async Task A_search_that_runs_on_is_stopped_past_the_level_move_time_and_the_cap()
    {
        await using var fake = new FakeEngine("wait", fakeClock: true);
        // Waits on the fake clock do not end by real time passing, so the start and the search
        // both have to go through Drive.
        await using var player = await fake.Drive(EnginePlayer.StartAsync(1, fake.Options));
        var start = fake.Clock!.GetUtcNow();

        var chosen = await fake.Drive(player.ChooseMoveAsync(UciPosition.Start()));

        Assert.Equal((SearchStatus.Stopped, "d2d4"), (chosen.Status, chosen.Move?.ToString()));
        // Level 1 has a move time of only 50 ms, so nearly all of this span is the cap.
        Assert.InRange(fake.Clock.GetUtcNow() - start, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4));
        Assert.Equal("stop", fake.Received[^1]);
    }

    [Fact]
    public async Task An_engine_that_cannot_start_or_a_log_that_cannot_be_played_is_a_failure_not_an_exception()
    {
        await using var fake = new FakeEngine("die-at-start");
        await using var dead = await EnginePlayer.StartAsync(3, fake.Options);
        Assert.Contains("cannot open the network file", dead.Failure);
        FakeEngine.AssertGone(dead.Engine.ProcessId);
        var none = await dead.ChooseMoveAsync(UciPosition.Start());
        Assert.Equal((SearchStatus.Failed, null), (none.Status, none.Move));

        await using var live = new FakeEngine("plan", plan: "e7e5");
        await using var player = await EnginePlayer.StartAsync(3, live.Options);
        // The log entry cannot be replayed, so the search fails before any 'go' is sent, and the
        // error quotes the entry.
        var bad = await player.ChooseMoveAsync("0,0,0|");
        Assert.Equal(SearchStatus.Failed, bad.Status);
        Assert.Contains("'0,0,0'", bad.Error);
        Assert.DoesNotContain(live.Received, l => l.StartsWith("go", StringComparison.Ordinal));
        // GetResult rethrows the original exception unwrapped, so the check holds whether
        // StartAsync throws at once or through its task.
        Assert.Throws<ArgumentOutOfRangeException>(() => EnginePlayer.StartAsync(9, live.Options).GetAwaiter().GetResult());
    }

    [StockfishFact]
    public async Task One_move_from_a_move_log_with_the_real_engine_at_the_lowest_and_the_highest_level()
    {
        string log = MoveLog("e2e4 e7e5 g1f3 b8c6");
        foreach (int level in new[] { EngineLevel.Lowest, EngineLevel.Highest })
        {
            var chosen = await EnginePlayer.ChooseMoveAsync(log, level);
            Assert.True(chosen.Status == SearchStatus.Completed, chosen.Error);
            var replay = new MoveLog();
            Assert.True(replay.PlayAll(log, out string error), error);
            // Parsing against the replayed position checks that the engine's move can be played
            // there, without expecting a particular move.
            Assert.True(MoveText.TryParse(replay.position, chosen.Move!.Value.ToString(), true, out _, out _, out _, out _, out error), error);
            Assert.InRange(chosen.Took, TimeSpan.Zero, EngineLevel.For(level).MoveTime + EnginePlayer.TimeCap);
        }
    }

    [Fact]
    public async Task The_random_mover_plays_only_legal_moves_and_none_when_there_is_none()
    {
        // The fixed seed repeats the same choices on a given runtime, so a failure can be
        // reproduced.
        var mover = new RandomMover(new Random(7));
        var replay = new MoveLog();
        for (int i = 0; i < 60 && replay.end is null; i++)
        {
            var chosen = await mover.ChooseMoveAsync(UciPosition.Of(replay.position));
            Assert.True(MoveText.TryParse(replay.position, chosen.Move!.Value.ToString(), true, out int id, out int row, out int col, out int promoteTo, out string error), error);
            Assert.True(replay.Play($"{id},{row},{col}", out error), error);
            // A promotion takes two log entries: the pawn's move, then -2 with the pawn's id and
            // the new piece.
            if (promoteTo != 0) Assert.True(replay.Play($"-2,{id},{promoteTo}", out error), error);
        }
        // A promotion makes a queen; a mated side has no move at all.
        var promotions = new HashSet<string>();
        // White has four choices here, three king moves and the pawn's advance, so 40 draws make
        // it very likely that the pawn moves at least once. An underpromotion would show up as a
        // second entry in the set.
        for (int i = 0; i < 40; i++)
            if ((await mover.ChooseMoveAsync(UciPosition.FromFen("7k/P7/8/8/8/8/8/K7 w - - 0 1"))).Move?.ToString() is { } m && m.StartsWith("a7", StringComparison.Ordinal))
                promotions.Add(m);
        Assert.Equal(["a7a8q"], promotions);
        // After these moves White is checkmated. That is a completed search without a move, unlike
        // the illegal e2e5 below, which is a failure.
        var mated = await mover.ChooseMoveAsync(UciPosition.Start("f2f3", "e7e5", "g2g4", "d8h4"));
        Assert.Equal((SearchStatus.Completed, null), (mated.Status, mated.Move));
        Assert.Equal(SearchStatus.Failed, (await mover.ChooseMoveAsync(UciPosition.Start("e2e5"))).Status);
    }

    /// <summary>The match's move log of the moves.</summary>
    static string MoveLog(string moves)
    {
        // The type MoveLog shares its name with this method. UCI names squares but the log names
        // pieces, so each id is looked up in the position before its move, and the moves must be
        // played in order.
        var replay = new MoveLog();
        foreach (var m in moves.Split(' ').Select(UciMove.Parse))
            Assert.True(replay.Play($"{m.PieceId(replay.position)},{m.ToRow},{m.ToCol}", out string error), error);
        return replay.Text;
    }
}
