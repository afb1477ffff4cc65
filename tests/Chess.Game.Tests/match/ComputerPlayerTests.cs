using System.Diagnostics;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Core.Uci;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Match;

/// <summary>A match host that records, with the thread it came on, every entry of the replay log; and what the match shows.</summary>
internal sealed class ThreadRecordingHost : IMatchHost
{
    public readonly List<(string entry, int thread)> Replay = [];
    public readonly List<DLG_TYPE> Dialogs = [];
    public readonly List<string> Messages = [];
    public readonly List<string> Lines = [];
    public readonly List<(BoardMark mark, int row, int col)> Marks = [];

    public void UpdateReplay(string entry) => Replay.Add((entry, Environment.CurrentManagedThreadId));
    public void CreateDialog(DLG_TYPE type, csText.Type info, int nParam) => Dialogs.Add(type);
    public void ShortMessage(string text, MessageSound sound) => Messages.Add(text);
    public void ShowMark(BoardMark mark, int row, int col, float seconds) => Marks.Add((mark, row, col));
    public void Log(string line) => Lines.Add(line);
}

/// <summary>
/// The computer's player beside the match controller: its move handed from the worker to the main thread and
/// played through the controller, its promotion, its level, an engine that breaks in the middle of a match, giving
/// up, and a match with the real engine in the board scene.
/// </summary>
public sealed class ComputerPlayerTests : HeadlessTest
{
    /// <summary>Runs frames until the condition holds (the engine works in real time meanwhile).</summary>
    static void Until(Func<bool> done, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"no {what} within {seconds} s");
            Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>A controller with a host of its own and the computer playing one side; the other side is played by taps.</summary>
    sealed class Board
    {
        public readonly ThreadRecordingHost Host = new();
        public readonly csBoard Match;
        public readonly ComputerPlayer Computer;

        public Board(UciEngineOptions engine, int level = 1, bool computerWhite = false, string? fen = null)
        {
            csBoard.typeWhite = computerWhite ? PLAYER_TYPE.COMPUTER : PLAYER_TYPE.LOCAL;
            csBoard.typeBlack = computerWhite ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.COMPUTER;
            Open(new HeadlessBackend(), new EngineOptions { FixedFrameTime = 0.1 });
            var go = new GameObject("Board");
            Match = go.AddComponent<csBoard>();
            Match.host = Host;
            Match.input.bDoubleClick = false;
            if (fen is not null)
            {
                Frames(1);
                Fen.LoadInto(Match.position, fen, Match.rule.nRuleVersion);
            }
            Computer = ComputerPlayer.Add(go, computerWhite, new ComputerSide(level), engine);
            Until(() => Computer.IsReady || Computer.Failure is not null, "engine start");
            Assert.Null(Computer.Failure);
        }

        public void Play(string move)
        {
            foreach (var square in new[] { move[..2], move[2..4] })
            {
                Match.Tap(square[0] - 'a', square[1] - '1');
                Frames(1);
            }
        }

        public int At(string square) => Match.rule.get(square[0] - 'a', square[1] - '1');

        /// <summary>Waits for the computer's move: the half-move counter reaches <paramref name="turn"/>.</summary>
        public void AwaitMove(int turn) => Until(() => Match.nTurn == turn, $"computer's move to half-move {turn}");
    }

    [Fact]
    public async Task The_engine_move_waits_for_the_main_thread_and_is_played_there_after_the_pause()
    {
        await using var fake = new FakeEngine("plan", plan: "e7e5");
        var b = new Board(fake.Options);
        b.Play("e2e4");
        Frames(1);                                     // the controller evaluates the half-move, then the computer thinks
        Assert.True(b.Computer.IsThinking);

        // The answer is in, but no frame has run: nothing has changed on the board.
        var clock = Stopwatch.StartNew();
        while (!b.Computer.HasAnswer && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(2);
        Assert.True(b.Computer.HasAnswer);
        Assert.Equal((1, -1), (b.Match.nTurn, b.At("e5")));
        // The next frame takes it; the move waits until its turn has lasted the pause, and the board takes nothing meanwhile.
        Frames(1);
        Assert.False(b.Computer.HasAnswer);
        int e7 = b.At("e7");
        b.Play("e7e6");
        Assert.Equal((1, e7, -1), (b.Match.nTurn, b.At("e7"), b.At("e6")));
        Seconds(ComputerPlayer.MovePause);

        int pawn = b.At("e5");
        Assert.Equal((2, 4), (b.Match.nTurn, pawn));
        Assert.Equal(["20,4,3", $"{pawn},4,4"], b.Host.Replay.Select(r => r.entry));
        Assert.All(b.Host.Replay, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
        Assert.Contains((BoardMark.LastMoved, 4, 4), b.Host.Marks);
        Assert.Contains("position startpos moves e2e4", fake.Received);
        Assert.Contains(b.Host.Lines, l => l.StartsWith("computer (Black): e7e5 after ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_engine_promotes_a_pawn_as_it_chooses_without_the_players_dialog()
    {
        const string fen = "4k3/8/8/8/8/8/1p6/4K3 b - - 0 1";
        await using var fake = new FakeEngine("plan", plan: "b2b1n");
        var b = new Board(fake.Options, fen: fen);
        int pawn = b.At("b2");
        b.AwaitMove(b.Match.nTurn + 1);

        Assert.Equal(pawn, b.At("b1"));
        Assert.Equal(piece.KNIGHT, b.Match.pcs[pawn].Kind);
        Assert.Equal([$"{pawn},1,0", $"-2,{pawn},{piece.KNIGHT}"], b.Host.Replay.Select(r => r.entry));
        Assert.Empty(b.Host.Dialogs);
        Assert.True(b.Match.GetPlayerSide());
        Assert.Equal(-1, b.Match.idPromotion);
        // A position set up from a record goes to the engine as its FEN.
        Assert.Contains("position fen " + fen.Replace(" 0 1", " 0 51"), fake.Received);
    }

    [Fact]
    public async Task A_move_that_ends_the_match_leaves_the_computer_unasked()
    {
        await using var fake = new FakeEngine("plan", plan: "crash");
        var b = new Board(fake.Options, fen: "6k1/5ppp/8/8/8/8/5PPP/R5K1 w - - 0 1");
        b.Play("a1a8");
        Frames(20);
        Assert.Equal(QUIT_TYPE.CHECKMATE, b.Match.result?.type);
        Assert.Null(b.Computer.Failure);
        Assert.DoesNotContain(fake.Received, l => l.StartsWith("go", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("crash", "exit code 3")]
    [InlineData("hang", "did not answer 'stop'")]
    public async Task An_engine_that_breaks_mid_game_hands_its_side_to_the_player_and_the_match_plays_on(string breaks, string why)
    {
        await using var fake = new FakeEngine("plan", plan: "e7e5 " + breaks);
        var b = new Board(fake.Options with { ResponseTimeout = TimeSpan.FromSeconds(2) });
        int? pid = b.Computer.Engine!.ProcessId;
        b.Play("e2e4");
        b.AwaitMove(2);
        b.Play("g1f3");
        Until(() => b.Computer.Failure is not null, "failure", seconds: 60);

        Assert.Contains(why, b.Computer.Failure);
        Assert.Equal(PLAYER_TYPE.LOCAL, csBoard.typeBlack);
        Assert.Contains(b.Host.Messages, m => m.StartsWith("The computer has stopped: ", StringComparison.Ordinal) && m.Contains("You play Black from here on."));
        await b.Computer.Closed.WaitAsync(TimeSpan.FromSeconds(30));
        FakeEngine.AssertGone(pid);
        // Black is the player's now.
        b.Play("b8c6");
        Assert.Equal((4, 10), (b.Match.nTurn, b.At("c6")));
    }

    [Fact]
    public async Task Leaving_the_match_closes_the_engine()
    {
        await using var fake = new FakeEngine("plan", plan: "e7e5");
        var b = new Board(fake.Options);
        int? pid = b.Computer.Engine!.ProcessId;
        EngineObject.Destroy(b.Match.gameObject);
        Frames(1);
        await b.Computer.Closed.WaitAsync(TimeSpan.FromSeconds(30));
        FakeEngine.AssertGone(pid);
        Assert.Equal("quit", fake.Received[^1]);
    }

    // ---- in the board scene ----

    /// <summary>The board scene of a match against the computer, set up as the shell sets it up.</summary>
    BoardSceneRoot Scene(UciEngineOptions engine, int level, bool playerWhite, bool checkAlarm = true)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            // The stored option, as the shell reads it when it starts.
            PlayerPrefs.UseFolder(DataDir);
            PlayerPrefs.SetInt("bCheckAlarm2", checkAlarm ? 1 : 0);
            PlayerPrefs.Save();
            ComputerMatch.Engine = engine;
            ComputerMatch.SetUp(level, playerWhite);
        });
        csOption.bDoubleClick = false;
        Frames(3);
        var scene = BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
        Until(() => scene.GetComponent<ComputerPlayer>() is { IsReady: true } or { Failure: not null }, "engine start");
        return scene;
    }

    static void Click(BoardSceneRoot scene, string square)
    {
        var p = scene.SquareToScreen(square[0] - 'a', square[1] - '1');
        InputInjector.PointerDownScreen(p);
        InputInjector.PointerUpScreen(p);
        Frames(4);
    }

    [Theory]
    [InlineData(1, true, "setoption name Skill Level value 0", "go movetime 50 depth 1 nodes 2000")]
    [InlineData(4, false, "setoption name Skill Level value 9", "go movetime 200 depth 7 nodes 100000")]
    [InlineData(8, true, "setoption name Skill Level value 20", "go movetime 1000")]
    public async Task The_level_chosen_sets_the_engine_strength_and_limits_and_names_the_computer(int level, bool playerWhite, string strength, string go)
    {
        await using var fake = new FakeEngine("plan", plan: playerWhite ? "e7e5" : "e2e4");
        var scene = Scene(fake.Options, level, playerWhite, checkAlarm: false);
        var computer = scene.GetComponent<ComputerPlayer>()!;
        Assert.Equal(!playerWhite, computer.White);
        Assert.Equal($"Computer (level {level})", (playerWhite ? csBoard.playerBlack : csBoard.playerWhite)!.Name);
        Assert.Equal(!playerWhite, scene.board.bUpsideDown);
        // The check alarm is on against the computer whatever the stored option says, and the player is told so.
        Assert.True(scene.CheckAlarm && !csOption.bCheckAlarm);
        Assert.Contains(Logs, l => l.line == "message: Against the computer the check alarm is always on.");
        if (playerWhite)
        {
            Click(scene, "e2");
            Click(scene, "e4");
        }
        Until(() => scene.board.nTurn == (playerWhite ? 2 : 1), "computer's move");

        Assert.Contains(strength, fake.Received);
        Assert.Equal(go, fake.Received.Single(l => l.StartsWith("go", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Giving_up_asks_first_then_the_computer_wins_and_stops_and_a_restart_plays_again()
    {
        await using var fake = new FakeEngine("plan", plan: "e7e5 g8f6 e7e5");
        var scene = Scene(fake.Options, 3, playerWhite: true);
        var computer = scene.GetComponent<ComputerPlayer>()!;
        foreach (var (move, turn) in new[] { ("e2e4", 2), ("g1f3", 4) })
        {
            Click(scene, move[..2]);
            Click(scene, move[2..]);
            Until(() => scene.board.nTurn == turn, "computer's move");
        }
        Frames(30);

        // The give-up button, clicked where the interface camera shows it.
        var button = computer.Controls!.GetComponentInChildren<Chess.Game.UI.csButton>()!;
        Assert.Equal("Give up", button.strText);
        ClickAt(scene.uiCam!, button.transform.position, frames: 4);
        Assert.Equal(DLG_TYPE.DLG_CONFIRM_GIVEUP, scene.TopDialog?.Type);
        scene.AnswerDialog(0);
        Frames(2);

        Assert.Equal(new MatchOutcome(QUIT_TYPE.GIVEUP, false), scene.board.result);
        Assert.Equal((DLG_TYPE.DLG_HANWIN, "Black wins.\nWhite has given up"), (scene.TopDialog!.Type, scene.TopDialog.Text(Time.time)));
        scene.AnswerDialog(0);
        int searches = fake.Received.Count(l => l.StartsWith("go", StringComparison.Ordinal));
        Click(scene, "d2");
        Click(scene, "d4");
        Frames(30);
        Assert.Equal((4, 19), (scene.board.nTurn, scene.board.rule.get(3, 1)));       // the board takes no more moves
        Assert.Equal(searches, fake.Received.Count(l => l.StartsWith("go", StringComparison.Ordinal)));

        // The back key's Restart: a new game against the same computer.
        InputInjector.KeyPress(KeyCode.Escape);
        Frames(2);
        Assert.Equal(DLG_TYPE.DLG_LOCALQUIT_REGAME, scene.TopDialog!.Type);
        scene.AnswerDialog(1);
        Frames(2);
        Click(scene, "e2");
        Click(scene, "e4");
        Until(() => scene.board.nTurn == 2, "computer's move after the restart");
        Assert.Null(scene.board.result);
    }

    [StockfishFact]
    public void The_real_engine_plays_White_against_clicks_on_the_board_seen_from_Black()
    {
        var engine = ComputerMatch.FindEngine()!;
        var scene = Scene(engine, 1, playerWhite: false);
        var random = new Random(11);
        for (int turn = 1; turn <= 9; turn += 2)
        {
            Until(() => scene.board.nTurn == turn || scene.board.result is not null, $"computer's move to half-move {turn}");
            if (scene.board.result is not null) break;
            // The computer's piece is marked where it went.
            var moved = scene.board.pcs[scene.board.idLastMoved];
            Assert.True(moved.bSide);
            Assert.Equal(scene.Geometry.Square(moved.x, moved.y, BoardGeometry.LastMovedHeight), scene.MarkPosition(BoardMark.LastMoved));
            // Black answers with a random legal move, by clicks.
            var moves = LegalMoves(scene.board.position);
            var (from, to) = moves[random.Next(moves.Count)];
            Click(scene, from);
            Click(scene, to);
            Assert.Equal(turn + 1, scene.board.nTurn);
        }
        Assert.True(scene.board.bUpsideDown);
        Assert.Empty(Errors);
    }

    /// <summary>The side to move's standard-legal moves that promote nothing, as square names.</summary>
    static List<(string from, string to)> LegalMoves(ChessPosition pos)
    {
        var list = new List<(string, string)>();
        bool white = pos.GetPlayerSide();
        for (int id = white ? 16 : 0; id < (white ? 32 : 16); id++)
        {
            if (pos.pcs[id].bCaptured) continue;
            foreach (var (row, col) in pos.rule.findMove(id) ?? [])
                if (pos.CanMove(id, row, col, true) && !(pos.pcs[id].Kind == piece.PAWN && col is 0 or 7))
                    list.Add((FenNotation.Square(pos.pcs[id].x, pos.pcs[id].y), FenNotation.Square(row, col)));
        }
        return list;
    }
}
