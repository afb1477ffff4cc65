/*
 * Checks that a replay in the board scene keeps an engine search in step with the position, and
 * that stepping still works when the engine is absent or crashes. A list of UCI moves is turned
 * into the stored log once; Open wraps it in a server's reply, starts the scene and returns its
 * root with the analysis component. The tests then click replay buttons and run frames, and poll
 * with Until because the engine answers in real time, not in frame time. ComputerMatch.Engine is
 * static, so a fake engine must be set before Open.
 */
using System.Diagnostics;
using System.Numerics;
using Chess.Core.Text;
using Chess.Core.Uci;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Match;

/// <summary>The engine's evaluation bar and best-move arrow in the board scene's replay, on the headless engine.</summary>
public sealed class ReplayAnalysisTests : HeadlessTest
{
    // e4 e5 Bc4 Nc6 Qh5 Nf6 (White mates in one: Qxf7#), then Qxf7#
    private static readonly string Log = MoveLogOf("e2e4 e7e5 f1c4 b8c6 d1h5 g8f6 h5f7");

    /// <summary>
    /// Plays the moves through the rules, so an illegal one fails here and not later in the scene.
    /// The piece number is looked up in the position before each move: e2e4 finds piece 20 on e2
    /// and is played as "20,4,3", with file and rank counted from zero.
    /// </summary>
    private static string MoveLogOf(string moves)
    {
        var replay = new Chess.Core.Rules.MoveLog();
        foreach (var m in moves.Split(' ').Select(UciMove.Parse))
            Assert.True(replay.Play($"{m.PieceId(replay.position)},{m.ToRow},{m.ToCol}", out string error), error);
        return replay.Text;
    }

    private static csTextFile Reply()
    {
        var d = new csTextFile();
        d.load(System.Text.Encoding.UTF8.GetBytes($"<1+8+11+22;<2;<+22+1040;Bo;KR;;<+11+990;Ann;JP;;<3+5000+4000+1+3;{Log};"), false, true);
        return d;
    }

    private (BoardSceneRoot scene, ReplayAnalysis analysis) Open(string? engineSetting = null)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            Assert.True(BoardScene.SetUpReplay(Reply(), 57));
        });
        Frames(2);
        if (engineSetting is not null)
        {
            // The stored setting names the engine: the replay is opened again once the settings are loaded.
            PlayerPrefs.SetString(ComputerMatch.EngineSetting, engineSetting);
            // The first board used up the recovery data when it started, so the reply must be set
            // up again before the scene is reloaded.
            Assert.True(BoardScene.SetUpReplay(Reply(), 57));
            SceneManager.LoadScene(Scenes.Board);
            Frames(2);
        }
        // Read only after a possible reload, or the tests would hold the scene that was replaced.
        var scene = BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
        return (scene, scene.GetComponent<ReplayAnalysis>() ?? throw new InvalidOperationException("no analysis in the replay"));
    }

    /// <summary>Runs frames (and the main-thread actions) until the condition holds; the engine works in real time meanwhile.</summary>
    private static void Until(Func<bool> done, string what, double seconds = 30)
    {
        // Measures wall-clock time, since frames advance by a fixed 1/30 s however fast they run.
        // The condition is tested before the limit, so one that already holds costs no frame, and
        // the short sleep leaves processor time to the engine.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"no {what} within {seconds} s");
            Frames(1);
            csGameHelper.RunQueuedActions();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Drops the height, so that comparisons see only the place on the board and not how far the
    /// arrow floats above it.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    [StockfishFact]
    public void Each_step_cancels_the_search_before_it_and_shows_the_score_and_best_move_of_the_position_on_the_board()
    {
        var (scene, analysis) = Open();
        Assert.True(analysis.IsShown && analysis.Bar.activeSelf);
        Until(() => analysis.Shown is not null, "analysis of the start");
        Assert.InRange(analysis.Shown!.Score.Value, -100, 100);
        Assert.True(analysis.Arrow.activeSelf);
        Assert.Equal(1, analysis.Searches);

        // Five steps in five frames: the searches of the positions passed are cancelled and never shown.
        for (int i = 0; i < 5; i++)
        {
            // One half-move forward. The old result must be gone within a single frame, or the
            // arrow would show a move from another position.
            scene.OnClick(12);
            Frames(1);
            Assert.Null(analysis.Shown);
            Assert.False(analysis.Arrow.activeSelf);
        }
        scene.OnClick(12);
        Frames(1);
        Until(() => analysis.Shown is not null, "analysis after Nf6");
        // One search for the start and one for each of the six steps: cancelled searches count
        // too.
        Assert.Equal(7, analysis.Searches);
        Assert.Equal(("M1", "h5f7"), (analysis.Shown!.Score.ToString(), analysis.Shown.BestMove?.ToString()));
        Assert.Equal(1, analysis.Shown.Score.WhiteShare);
        // The arrow starts on h5 and points at f7.
        var arrow = analysis.Arrow.transform;
        // Squares are zero-based file and rank: h5 is (7, 4) and f7 is (5, 6).
        Assert.Equal(Flat(scene.Geometry.Square(7, 4, 0)), Flat(arrow.localPosition));
        var towards = Vector3.Normalize(Flat(scene.Geometry.Square(5, 6, 0) - scene.Geometry.Square(7, 4, 0)));
        // Turning the unit Z axis by the arrow's rotation gives the direction it points in; the
        // tolerance absorbs float rounding.
        Assert.True(Vector3.Distance(towards, Vector3.Transform(Vector3.UnitZ, arrow.localRotation)) < 1e-4f, "the arrow points at f7");

        scene.OnClick(12);                                                   // Qxf7#: Black is mated and has no move
        Frames(1);
        Until(() => analysis.Shown is not null, "analysis of the mate");
        // A finished game still yields a result, so the wait above ends, but without a best move
        // there is nothing for the arrow to show.
        Assert.Equal(("1-0", null), (analysis.Shown!.Score.ToString(), analysis.Shown.BestMove));
        Assert.False(analysis.Arrow.activeSelf);

        scene.OnClick(11);                                                   // back to the mate in one
        Frames(1);
        Until(() => analysis.Shown is not null, "analysis one step back");
        Assert.Equal("M1", analysis.Shown!.Score.ToString());
        Assert.Empty(Errors);

        // Leaving the replay tells the engine to quit.
        int? pid = analysis.EngineProcessId;
        Assert.NotNull(pid);
        var closed = analysis;
        SceneManager.LoadScene(Scenes.MainMenu);
        Frames(2);
        Assert.True(closed.Closed.Wait(TimeSpan.FromSeconds(10)), "the engine was closed");
        // GetProcessById throws ArgumentException when no running process has the id, so this
        // proves the exit. It must follow the wait on Closed.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid.Value));
    }

    [Fact]
    public void Without_an_engine_the_replay_shows_no_bar_and_no_arrow()
    {
        var (scene, analysis) = Open(engineSetting: "/nonexistent/stockfish");
        Frames(5);
        scene.OnClick(12);
        Frames(5);
        Assert.False(analysis.IsShown);
        Assert.Equal("no chess engine is installed", analysis.Failure);
        Assert.False(analysis.Bar.activeSelf);
        Assert.False(analysis.Arrow.activeSelf);
        Assert.Equal(0, analysis.Searches);
        Assert.Null(analysis.EngineProcessId);
        Assert.Equal(("1/7", false), scene.MoveCount);
    }

    [Fact]
    public async Task An_engine_that_crashes_in_its_search_takes_the_analysis_away_and_the_replay_goes_on()
    {
        await using var fake = new FakeEngine("crash");
        // Set before Open, because the analysis starts its engine along with the scene.
        ComputerMatch.Engine = fake.Options;
        var (scene, analysis) = Open();
        Until(() => !analysis.IsShown, "the analysis hidden");
        Assert.StartsWith("the engine stopped (exit code 3)", analysis.Failure);
        Assert.False(analysis.Bar.activeSelf || analysis.Arrow.activeSelf);
        scene.OnClick(12);
        Frames(2);
        // Still one search: the step after the crash moves the replay on but starts no new search.
        Assert.Equal((1, ("1/7", false)), (analysis.Searches, scene.MoveCount));
        await analysis.Closed.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_match_has_no_analysis()
    {
        // Loads the same board scene, but prepared as an offline match instead of with
        // SetUpReplay.
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            ShellScenes.PrepareOfflineMatch();
        });
        Frames(2);
        Assert.Null(BoardSceneRoot.current!.GetComponent<ReplayAnalysis>());
    }
}
