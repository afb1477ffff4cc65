/*
 * Tests the UCI engine client against FakeEngine, whose mode name selects a scripted behaviour
 * such as normal, crash or hang. A typical test starts the engine through the 'uci' and 'isready'
 * handshake, makes a call, and checks the result along with what the fake recorded: commands in
 * Received, search reports in Infos and rejected lines in Ignored. Once the engine has failed or
 * been closed, IsRunning is false, Failure keeps the reason and later calls fail. An unreadable
 * answer or a stopped search leaves the engine usable. Tests that must outlast a time limit of
 * several seconds use a fake clock and Drive.
 */
using Chess.Core.Uci;

namespace Chess.Core.Tests.Uci;

/// <summary>The engine client over every path of the protocol, against a scripted engine.</summary>
public class FakeEngineTests
{
    static readonly UciPosition Start = UciPosition.Start();
    static readonly SearchLimits Quick = SearchLimits.ForMoveTime(TimeSpan.FromMilliseconds(50));

    [Fact]
    public async Task Start_up_reads_the_engines_name_and_options()
    {
        await using var fake = await FakeEngine.StartedAsync("normal");
        var engine = fake.Engine;

        Assert.True(engine.IsRunning);
        Assert.Null(engine.Failure);
        Assert.Equal(("Fake Engine 1.0", "The Tests"), (engine.Name, engine.Author));
        Assert.Equal(new[] { "uci", "isready" }, fake.Received);
        // The lookup ignores case, while Name keeps the engine's spelling, which is what must be
        // sent back to it.
        var skill = engine.Options["skill level"];
        Assert.Equal(("Skill Level", "spin", "20", 0L, 20L), (skill.Name, skill.Type, skill.Default, skill.Min, skill.Max));
        // "Risky Play" must stay one choice, so the option line cannot simply be split at spaces
        // and read word by word.
        Assert.Equal(new[] { "Solid", "Normal", "Risky Play" }, engine.Options["Style"].Choices);
        Assert.Equal("Normal", engine.Options["Style"].Default);
        // An option declared with an empty default gives an empty string; a button has no default
        // and gives null.
        Assert.Equal(("string", ""), (engine.Options["Book File"].Type, engine.Options["Book File"].Default));
        Assert.Equal(("button", null), (engine.Options["Clear Hash"].Type, engine.Options["Clear Hash"].Default));
        Assert.Empty(fake.Ignored);
        // A client starts its engine once; a second start is a caller's error and throws, unlike
        // engine failures, which are returned.
        await Assert.ThrowsAsync<InvalidOperationException>(() => engine.StartAsync());
    }

    [Fact]
    public async Task Options_and_a_new_game_are_sent_and_answered_by_isready()
    {
        await using var fake = await FakeEngine.StartedAsync("normal");
        var engine = fake.Engine;

        // The caller's lower-case name goes out as "Skill Level", the spelling the engine
        // declared.
        Assert.True(await engine.SetOptionAsync("skill level", "3"));
        Assert.True(await engine.SetOptionAsync("Threads", "4"));
        Assert.True(await engine.SetOptionAsync("Hash", "64"));
        Assert.True(await engine.SetOptionAsync("Style", "Risky Play"));
        Assert.True(await engine.SetOptionAsync("Clear Hash"));
        // The engine never offered this option, so the call returns false and leaves no trace in
        // the commands below.
        Assert.False(await engine.SetOptionAsync("Contempt", "10"));
        Assert.True(await engine.NewGameAsync());
        // UCI takes one command per line, so a line break in a value would turn "quit" into a
        // command of its own. The name below contains the words 'value' and 'name', which would
        // make the line read as a different option.
        await Assert.ThrowsAsync<ArgumentException>(() => engine.SetOptionAsync("Hash", "64\nquit"));
        await Assert.ThrowsAsync<ArgumentException>(() => engine.SetOptionAsync("Hash value 1 name Threads", "4"));
        await Assert.ThrowsAsync<ArgumentException>(() => engine.SetOptionAsync("Hash\r", "4"));

        // The exact list shows that an 'isready' follows each command and that none of the
        // rejected calls sent anything.
        Assert.Equal(new[]
        {
            "uci", "isready",
            "setoption name Skill Level value 3", "isready",
            "setoption name Threads value 4", "isready",
            "setoption name Hash value 64", "isready",
            "setoption name Style value Risky Play", "isready",
            "setoption name Clear Hash", "isready",
            "ucinewgame", "isready",
        }, fake.Received);
        Assert.True(engine.IsRunning);
    }

    /// <summary>
    /// With a skill option, levels 1, 4 and 8 become skills 0, 9 and 20, and the Elo limit is
    /// switched off so that only the skill counts.
    /// </summary>
    [Theory]
    [InlineData("normal", 1, "setoption name UCI_LimitStrength value false|setoption name Skill Level value 0")]
    [InlineData("normal", 4, "setoption name UCI_LimitStrength value false|setoption name Skill Level value 9")]
    [InlineData("normal", 8, "setoption name UCI_LimitStrength value false|setoption name Skill Level value 20")]
    // Without a skill level: the Elo, held to the engine's bounds; full strength at the top.
    [InlineData("elo", 1, "setoption name UCI_LimitStrength value true|setoption name UCI_Elo value 1000")]
    [InlineData("elo", 6, "setoption name UCI_LimitStrength value true|setoption name UCI_Elo value 1900")]
    [InlineData("elo", 8, "setoption name UCI_LimitStrength value false")]
    public async Task A_level_sets_the_engines_strength(string mode, int level, string expected)
    {
        await using var fake = await FakeEngine.StartedAsync(mode);
        Assert.True(await EngineLevel.For(level).ApplyAsync(fake.Engine));
        // Drops the two handshake commands and the 'isready' after each option, leaving only the
        // strength settings to compare.
        Assert.Equal(expected.Split('|'), fake.Received.Skip(2).Where(l => l != "isready"));
    }

    /// <summary>
    /// Each row holds the position, the limits, and the expected 'position' and 'go' commands. In
    /// the last row MaxTime is missing from 'go depth 20', because the client keeps that limit
    /// itself.
    /// </summary>
    public static TheoryData<UciPosition, SearchLimits, string, string> Searches => new()
    {
        { UciPosition.Start("e2e4", "e7e5"), Quick, "position startpos moves e2e4 e7e5", "go movetime 50" },
        { UciPosition.FromFen("6k1/5ppp/8/8/8/8/5PPP/R5K1 w - - 0 1"), new SearchLimits { Depth = 3, Nodes = 1000 },
            "position fen 6k1/5ppp/8/8/8/8/5PPP/R5K1 w - - 0 1", "go depth 3 nodes 1000" },
        { Start, SearchLimits.ForDepth(20) with { MaxTime = TimeSpan.FromSeconds(30) }, "position startpos", "go depth 20" },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public async Task A_search_sends_the_position_and_its_limits(UciPosition position, SearchLimits limits, string positionCommand, string go)
    {
        await using var fake = await FakeEngine.StartedAsync("normal");
        var result = await fake.Engine.SearchAsync(position, limits);
        Assert.Equal(SearchStatus.Completed, result.Status);
        // An exact match also shows that nothing is sent between the position and 'go', and no
        // 'stop' after a search that ends by itself.
        Assert.Equal(new[] { "uci", "isready", positionCommand, go }, fake.Received);
    }

    [Fact]
    public async Task A_search_gives_the_best_move_the_ponder_move_and_the_best_lines_info()
    {
        await using var fake = await FakeEngine.StartedAsync("normal");
        var result = await fake.Engine.SearchAsync(Start, Quick);

        Assert.Equal(SearchStatus.Completed, result.Status);
        Assert.Null(result.Error);
        Assert.Equal(UciMove.Parse("e2e4"), result.BestMove);
        Assert.Equal(UciMove.Parse("e7e5"), result.Ponder);
        // The second line (multipv 2) is reported but is not the best line.
        var info = result.Info!;
        // The score is a lower bound of 25, so the bound marker must survive parsing along with
        // the number.
        Assert.Equal((2, 3, 1, UciScore.Centipawns(25, ScoreBound.Lower), 90L, 9000L, TimeSpan.FromMilliseconds(10)),
            (info.Depth, info.SelDepth, info.MultiPv, info.Score, info.Nodes, info.Nps, info.Time));
        Assert.Equal(new[] { "e2e4", "e7e5" }, info.Pv.Select(m => m.ToString()));
        Assert.Equal(new int?[] { 1, 2, 2 }, fake.Infos.Select(i => i.Depth));
        // This report arrived last, with -40, so the result cannot simply keep the latest info; it
        // has to look at multipv.
        Assert.Equal(UciScore.Centipawns(-40), fake.Infos.Last().Score);
        Assert.True(fake.Engine.IsRunning);

        // The engine stays in step: a second search reads its own answer.
        Assert.Equal(SearchStatus.Completed, (await fake.Engine.SearchAsync(Start, Quick)).Status);
        // Three reports for each of two searches.
        Assert.Equal(6, fake.Infos.Count);
    }

    /// <summary>
    /// In the mated position the engine has no move to give: the search still completes, with a
    /// null best move and the score "mate 0". Callers must therefore not take a missing move for a
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("mate", "a1a8", "mate 1")]
    [InlineData("mated", null, "mate 0")]
    public async Task Mate_scores_and_no_move_at_all(string mode, string? best, string score)
    {
        await using var fake = await FakeEngine.StartedAsync(mode);
        var result = await fake.Engine.SearchAsync(Start, SearchLimits.ForDepth(5));
        Assert.Equal(SearchStatus.Completed, result.Status);
        Assert.Equal(best, result.BestMove?.ToString());
        Assert.Equal(score, result.Info?.Score.ToString());
    }

    [Fact]
    public async Task A_crash_mid_search_is_a_failed_result_with_the_exit_code_and_the_engines_last_words()
    {
        await using var fake = await FakeEngine.StartedAsync("crash");
        var engine = fake.Engine;
        var result = await engine.SearchAsync(Start, Quick);

        Assert.Equal(SearchStatus.Failed, result.Status);
        Assert.Null(result.BestMove);
        // The error joins the exit code with the engine's last message, so the cause is not lost
        // with the process.
        Assert.Equal("the engine stopped (exit code 3): fatal: out of memory", result.Error);
        // Info received before the crash is kept, although there is no best move.
        Assert.Equal(UciScore.Centipawns(13), result.Info?.Score);
        Assert.False(engine.IsRunning);
        Assert.Equal(result.Error, engine.Failure);
        FakeEngine.AssertGone(engine.ProcessId);

        // Whatever comes next fails at once with the same reason.
        Assert.Equal(result.Error, (await engine.SearchAsync(Start, Quick)).Error);
        Assert.False(await engine.SetOptionAsync("Hash", "32"));
        Assert.False(await engine.NewGameAsync());
    }

    [Fact]
    public async Task An_engine_that_hangs_past_the_time_out_is_stopped_then_killed()
    {
        await using var fake = await FakeEngine.StartedAsync("hang", fakeClock: true);
        var engine = fake.Engine;
        // The client first sends 'stop' when the time is up, allows 5 s for an answer, and then
        // kills the process. The error names 'stop' because that was the wait that ran out.
        var result = await fake.Drive(engine.SearchAsync(Start, Quick));

        Assert.Equal(SearchStatus.Failed, result.Status);
        Assert.Equal("the engine did not answer 'stop' within 5 s", result.Error);
        Assert.False(engine.IsRunning);
        FakeEngine.AssertGone(engine.ProcessId);
    }

    [Theory]
    [InlineData("no-uciok", true, "the engine did not answer 'uci' with 'uciok' within 5 s")]
    [InlineData("die-at-start", false, "the engine stopped (exit code 7): cannot open the network file")]
    public async Task A_start_that_fails_is_reported_and_leaves_no_process(string mode, bool timesOut, string expected)
    {
        // Uses the constructor and not StartedAsync, since this start is meant to fail. Only the
        // missing 'uciok' needs a fake clock; an engine that exits is noticed without waiting for
        // the time limit.
        await using var fake = new FakeEngine(mode, fakeClock: timesOut);
        var engine = fake.Engine;
        // Left unawaited here, so that Drive can move the clock while the start is still pending.
        var start = engine.StartAsync();
        Assert.False(timesOut ? await fake.Drive(start) : await start);
        Assert.Equal(expected, engine.Failure);
        Assert.False(engine.IsRunning);
        FakeEngine.AssertGone(engine.ProcessId);
        Assert.Equal(SearchStatus.Failed, (await engine.SearchAsync(Start, Quick)).Status);
    }

    [Fact]
    public async Task A_program_that_cannot_be_run_is_reported()
    {
        // The random name makes sure that no such program exists.
        string missing = Path.Combine(Path.GetTempPath(), $"no-such-engine-{Guid.NewGuid():N}");
        await using var fake = new FakeEngine("normal", program: missing);
        Assert.False(await fake.Engine.StartAsync());
        Assert.StartsWith($"could not start the engine '{missing}'", fake.Engine.Failure);
        // No process was ever created, so there is no id, whereas an engine that started and died
        // keeps its id for the check that it is gone.
        Assert.Null(fake.Engine.ProcessId);
        Assert.Equal(fake.Engine.Failure, (await fake.Engine.SearchAsync(Start, Quick)).Error);
    }

    [Fact]
    public async Task Garbage_lines_are_reported_and_passed_over()
    {
        await using var fake = await FakeEngine.StartedAsync("garbage");
        var engine = fake.Engine;
        Assert.Equal("Fake Engine 1.0", engine.Name);
        var result = await engine.SearchAsync(Start, Quick);

        Assert.Equal(SearchStatus.Completed, result.Status);
        Assert.Equal("d2d4", result.BestMove?.ToString());
        // The readable info line still counts, although the garbled ones around it were passed
        // over.
        Assert.Equal(UciScore.Centipawns(30, ScoreBound.Upper), result.Info?.Score);
        string[] ignored = [.. fake.Ignored];
        // Listed in order of arrival: the first five come from the handshake, the last three from
        // the search. An overlong line is cut to 200 characters and an ellipsis. Bytes that could
        // not be decoded show up as the replacement character, which is mapped to '?' for the
        // comparison.
        Assert.Equal(new[]
        {
            "not expected before 'uciok': 'Fake Engine 1.0 by nobody'",
            "not expected before 'uciok': '??? noise'",
            "garbled option: 'option name Broken'",
            "not expected before 'uciok': 'id'",
            "line too long: '" + new string('x', 200) + "…'",
            "garbled 'depth' in an info line: 'info depth x score cp 1'",
            "garbled 'score' in an info line: 'info score mate'",
            "not expected during a search: '???'",
        }, ignored.Select(l => l.Replace('\uFFFD', '?')));
        Assert.True(engine.IsRunning);
    }

    [Fact]
    public async Task A_garbled_best_move_fails_the_search_but_not_the_engine()
    {
        await using var fake = await FakeEngine.StartedAsync("bad-bestmove");
        var engine = fake.Engine;
        var result = await engine.SearchAsync(Start, Quick);
        Assert.Equal(SearchStatus.Failed, result.Status);
        // The board has no rank 9. The answer line was read to its end, so the exchange is still
        // in step and the engine can stay in use.
        Assert.Equal("garbled best move from the engine: 'bestmove e9e4'", result.Error);
        Assert.Equal(UciScore.Centipawns(5), result.Info?.Score);
        Assert.True(engine.IsRunning);
        Assert.Null(engine.Failure);
    }

    [Fact]
    public async Task Cancelling_sends_stop_and_takes_the_best_move_so_far()
    {
        await using var fake = await FakeEngine.StartedAsync("wait");
        var engine = fake.Engine;
        using var cancel = new CancellationTokenSource();
        // Cancels on the first report, so there is certain to be an info and a best move so far
        // when 'stop' goes out.
        engine.InfoReceived += _ => cancel.Cancel();
        // The ten-minute limit is far too long to end the search, which leaves the cancellation as
        // the cause.
        var result = await engine.SearchAsync(Start, SearchLimits.ForDepth(30) with { MaxTime = TimeSpan.FromMinutes(10) }, cancel.Token);

        Assert.Equal(SearchStatus.Stopped, result.Status);
        Assert.Equal(("d2d4", "d7d5"), (result.BestMove?.ToString(), result.Ponder?.ToString()));
        Assert.Equal(3, result.Info?.Depth);
        Assert.Equal("stop", fake.Received[^1]);
        Assert.True(engine.IsRunning);
    }

    [Fact]
    public async Task A_failing_info_handler_ends_the_engine_so_no_search_reads_a_stale_answer()
    {
        await using var fake = await FakeEngine.StartedAsync("normal");
        var engine = fake.Engine;
        // The search breaks off with the engine's 'bestmove' still unread. A later search would
        // take that line for its own answer, so the engine is ended, and the handler's exception
        // goes through to the caller.
        engine.InfoReceived += _ => throw new InvalidDataException("handler bug");
        await Assert.ThrowsAsync<InvalidDataException>(() => engine.SearchAsync(Start, Quick));
        Assert.Equal("the search was abandoned: handler bug", engine.Failure);
        FakeEngine.AssertGone(engine.ProcessId);
    }

    [Fact]
    public async Task A_search_cancelled_before_it_begins_sends_nothing()
    {
        await using var fake = await FakeEngine.StartedAsync("normal");
        var result = await fake.Engine.SearchAsync(Start, Quick, new CancellationToken(canceled: true));
        // A stopped search normally carries the best move so far; here each of the other values is
        // null, since the engine was never asked.
        Assert.Equal(new SearchResult(SearchStatus.Stopped, null, null, null, null), result);
        Assert.Equal(new[] { "uci", "isready" }, fake.Received);
    }

    [Fact]
    public async Task A_search_past_its_longest_wait_is_stopped_with_the_best_move_so_far()
    {
        await using var fake = await FakeEngine.StartedAsync("wait");
        // 'go depth 30' tells the engine nothing about time, so it is the client that must send
        // 'stop' after 100 ms. This limit is short enough for the real clock.
        var result = await fake.Engine.SearchAsync(Start, SearchLimits.ForDepth(30) with { MaxTime = TimeSpan.FromMilliseconds(100) });
        Assert.Equal(SearchStatus.Stopped, result.Status);
        Assert.Equal("d2d4", result.BestMove?.ToString());
        Assert.True(fake.Engine.IsRunning);
    }

    /// <summary>
    /// The normal engine leaves on 'quit'. The deaf one ignores it and has to be killed after a
    /// wait, which is why only that case runs on the fake clock.
    /// </summary>
    [Theory]
    [InlineData("normal", false)]
    [InlineData("deaf", true)]
    public async Task Disposing_says_quit_and_kills_an_engine_that_stays(string mode, bool fakeClock)
    {
        await using var fake = await FakeEngine.StartedAsync(mode, fakeClock);
        if (fakeClock) await fake.Drive(fake.Engine.DisposeAsync().AsTask());
        else await fake.Engine.DisposeAsync();
        Assert.Equal("quit", fake.Received[^1]);
        FakeEngine.AssertGone(fake.Engine.ProcessId);
        Assert.False(fake.Engine.IsRunning);
        // Closing is recorded as a failure reason too, so a search on a closed engine returns a
        // failed result and does not throw.
        Assert.Equal("the engine was closed", fake.Engine.Failure);
        Assert.Equal(SearchStatus.Failed, (await fake.Engine.SearchAsync(Start, Quick)).Status);
    }
}
