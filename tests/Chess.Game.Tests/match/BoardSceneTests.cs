/*
 * Plays chess on the board scene and checks what the rules, dialogs, clocks, camera and pieces
 * make of it. xUnit builds a new instance for each test, so the constructor starts the engine with
 * an offline match and waits until the scene exists. Play splits a move into two Click calls, and
 * each lets frames pass, because input and animation only advance in Frames. The tests then read
 * the state through the scene, its board and At. Time is counted in frames of a thirtieth of a
 * second, so the frame counts in the tests depend on FixedFrameTime.
 */
using Chess.Game.Assets;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Match;

/// <summary>The board scene on the headless engine, played with pointer clicks on the squares.</summary>
public sealed class BoardSceneTests : HeadlessTest
{
    private readonly BoardSceneRoot scene;

    /// <summary>
    /// The match is set up in the Start callback, before any frame runs, so that the board scene
    /// finds its two players. BoardSceneRoot.current is read only after a few frames; if the scene
    /// did not come up, the constructor throws and the test fails here and not at a later null.
    /// </summary>
    public BoardSceneTests()
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            csGame.match!.SetUpOffline(new player { RID = -1, RP = 1000 }, new player { RID = -2, RP = 1000 });
        });
        csOption.bDoubleClick = false;
        Frames(3);
        scene = BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
    }

    /// <summary>
    /// Turns a square's name into zero-based file and rank, so "e2" becomes (4, 1). The four frames
    /// give the scene time to handle the press and release before the next click.
    /// </summary>
    private void Click(string square)
    {
        var p = scene.SquareToScreen(square[0] - 'a', square[1] - '1');
        InputInjector.PointerDownScreen(p);
        InputInjector.PointerUpScreen(p);
        Frames(4);
    }

    /// <summary>
    /// Takes moves of four characters separated by single spaces, the start square and then the
    /// target. One move takes 4 + 4 + 20 = 28 frames; the last 20 are two thirds of a second,
    /// longer than the half second a piece is in the air.
    /// </summary>
    private void Play(string moves)
    {
        foreach (var m in moves.Split(' '))
        {
            Click(m[..2]);
            Click(m[2..4]);
            Frames(20);   // the piece lands
        }
    }

    /// <summary>
    /// Gives the id of the piece on a square, or -1 if it is empty. The ids used here follow the
    /// start position: 20 is White's pawn from e2, 4 is Black's pawn from e7.
    /// </summary>
    private int At(string square) => scene.board.rule.get(square[0] - 'a', square[1] - '1');

    [Fact]
    public void Fools_mate_by_clicks_ends_with_the_checkmate_dialog()
    {
        Play("f2f3 e7e5 g2g4 d8h4");
        // nTurn counts half-moves, so two moves by each side make four.
        Assert.Equal(4, scene.board.nTurn);
        Assert.Equal(new MatchOutcome(QUIT_TYPE.CHECKMATE, false), scene.board.result);
        var d = scene.TopDialog!;
        Assert.Equal(DLG_TYPE.DLG_HANWIN, d.Type);
        Assert.Equal("Black wins.\nWhite loses his King", d.Text(Time.time));
        Assert.True(scene.IsMarkShown(BoardMark.Check));
        // OK closes the dialog and the board stays; the mated king has nowhere to go.
        scene.AnswerDialog(0);
        // f2 lies on the queen's diagonal from h4 to e1, so the king may not step there: nTurn
        // stays at 4 and no second dialog opens.
        Play("e1f2");
        Assert.Equal(4, scene.board.nTurn);
        Assert.Null(scene.TopDialog);
    }

    [Fact]
    public void Castling_en_passant_and_a_promotion_to_a_knight_by_clicks()
    {
        Play("e2e4 a7a6 e4e5 d7d5 e5d6");
        // The capturing pawn landed on d6, so an empty d5 shows that the pawn beside it was
        // removed, which an ordinary capture would not do.
        Assert.Equal(-1, At("d5"));                                   // taken in passing
        Assert.True(scene.IsMarkShown(BoardMark.EnPassant));
        Play("a6a5 g1f3 a5a4 f1c4 a4a3 e1g1");
        Assert.Equal((31, 29), (At("g1"), At("f1")));                  // king and rook of file h
        Assert.True(scene.IsMarkShown(BoardMark.Castling));
        // The pawn from e2, now on d6, takes on c7 and then on d8, where it reaches the last rank
        // and the promotion dialog opens.
        Play("a3b2 d6c7 b8c6 c7d8");
        var ask = scene.TopDialog!;
        Assert.Equal(DLG_TYPE.DLG_PROMOTION, ask.Type);
        Assert.Equal(["Queen", "Rook", "Bishop", "Knight"], ask.Buttons);
        Assert.True(scene.board.GetPlayerSide());                     // White's half-move is still open
        // The answer is the index into the button texts checked above, so 3 is the knight. Only
        // this answer finishes the half-move and passes the turn to Black.
        scene.AnswerDialog(3);
        Frames(2);
        int knight = At("d8");
        Assert.Equal(0xD00, scene.board.pcs[knight].nType);
        Assert.False(scene.board.GetPlayerSide());
        Assert.Null(scene.TopDialog);
        Assert.Null(scene.board.result);
    }

    [Fact]
    public void After_a_result_an_offline_match_plays_on()
    {
        Play("g1f3 g8f6 f3g1 f6g8 g1f3 g8f6 f3g1 f6g8 g1f3");            // the position after Nf3 a third time
        Assert.Equal((DLG_TYPE.DLG_DRAWGAME, "Draw game\nThreefold repetition."), (scene.TopDialog!.Type, scene.TopDialog.Text(Time.time)));
        scene.AnswerDialog(0);
        Play("e7e5");
        Assert.Equal(4, At("e5"));
        // Nine half-moves led to the draw and e7e5 is the tenth, so the result did not stop the
        // count or the board.
        Assert.Equal(10, scene.board.nTurn);
    }

    [Fact]
    public void The_clock_of_the_side_to_move_is_lit_though_offline_clocks_stand()
    {
        var (white, black) = (scene.WhiteClock!, scene.BlackClock!);
        static Color Body(csClock c) => c.ClockBody!.material.color;
        // The light and the body colour follow the turn and not the running of a clock: both
        // clocks are still paused at the end of this test.
        Assert.True(white.LightShown && !black.LightShown);
        Assert.Equal(white.LightOn, white.decoLight!.sharedMaterial);
        Assert.Equal(Color.white, Body(white));
        Assert.NotEqual(Color.white, Body(black));
        Play("e2e4");
        Assert.True(black.LightShown && !white.LightShown);
        Assert.Equal(black.LightOn, black.decoLight!.sharedMaterial);
        Assert.Equal(white.LightOff, white.decoLight!.sharedMaterial);
        Assert.Equal(Color.white, Body(black));
        Assert.True(white.core.bPaused && black.core.bPaused);
    }

    [Fact]
    public void A_period_restored_by_a_move_in_time_flashes_a_ring_round_the_clock()
    {
        var clock = scene.board.WhiteClock;
        // 960 sixteenths are 60 s: 30 s of the running period and one more period after it. The
        // clock is driven by hand here, because an offline match leaves it stopped.
        clock.Set(-1, 960);                                                // a running period
        clock.Enable(true);
        Frames(30);
        // Counts just the rings that are active in the scene, so a ring that exists but is hidden
        // does not count.
        int Rings() => scene.WhiteClock!.GetComponentsInChildren<FadeAndGrow>().Count(r => r.gameObject.activeInHierarchy);
        Assert.Equal(0, Rings());
        // Stopping the clock within a period stands for a move made in time. It fills the period
        // up to 30 s again and starts the ring.
        clock.Enable(false);
        Frames(2);
        Assert.Equal(1, Rings());
        Frames(20);                                                        // half a second later it is gone
        Assert.Equal(0, Rings());
        Assert.Equal(30f, clock.tmLeft);
    }

    [Fact]
    public void A_move_arcs_over_the_board_and_lands_on_its_square()
    {
        Click("e2");
        Click("e4");
        Frames(7);                                                     // about halfway through the half second
        // A piece's object is named after its id, so the same object can be followed from e2 to
        // e4.
        var pawn = GameObject.Find("Board/Squares/piece 20")!;
        Assert.True(pawn.transform.localPosition.Y > 0.9f);
        Frames(20);
        // The final position must equal the computed centre of e4, file 4 and rank 3, exactly, so
        // nothing of the arc may remain.
        Assert.Equal(scene.Geometry.RecalcPosition(4, 3), pawn.transform.localPosition);
    }

    [Fact]
    public void Escape_asks_before_leaving_and_exit_goes_back()
    {
        Play("e2e4");
        InputInjector.KeyPress(KeyCode.Escape);
        Frames(2);
        Assert.Equal(DLG_TYPE.DLG_LOCALQUIT_REGAME, scene.TopDialog!.Type);
        scene.AnswerDialog(1);                                         // Restart
        Frames(2);
        // Restart puts the board back to its start: no half-moves are counted and the pawn stands
        // on e2 again.
        Assert.Equal(0, scene.board.nTurn);
        Assert.Equal(20, At("e2"));
    }

    /// <summary>A quick click on a design-screen point: its press and release come in one frame.</summary>
    private static void QuickClick(System.Numerics.Vector2 design)
    {
        InputInjector.ClickInOneFrame(design.X, design.Y);
        Frames(4);
    }

    private void QuickClick(string square)
    {
        var p = scene.SquareToScreen(square[0] - 'a', square[1] - '1');
        // Screen points count Y from the bottom, design points from the top, so Y is flipped
        // before both axes are scaled. A point a quarter of the way up the screen becomes three
        // quarters of the design height.
        QuickClick(new System.Numerics.Vector2(p.X * Screen.DesignWidth / Screen.width, (Screen.height - p.Y) * Screen.DesignHeight / Screen.height));
    }

    [Fact]
    public void Squares_keys_and_dialog_buttons_take_presses_that_come_and_go_within_one_frame()
    {
        QuickClick("e2");
        QuickClick("e4");
        Frames(20);
        Assert.Equal(20, At("e4"));
        // Five times the back key and the dialog's Resume, each press and release in one frame.
        for (int i = 0; i < 5; i++)
        {
            InputInjector.KeyPressInOneFrame(KeyCode.Escape);
            Frames(2);
            // If a key press got lost, TopDialog would be null and this would fail; if a click on
            // Resume got lost, the null check after it would.
            Assert.Equal(DLG_TYPE.DLG_LOCALQUIT_REGAME, scene.TopDialog?.Type);
            QuickClick(scene.DialogButtonOnDesign(2)!.Value);
            Assert.Null(scene.TopDialog);
        }
        InputInjector.KeyPressInOneFrame(KeyCode.V);
        Frames(2);
        Assert.True(csOption.bTopView);
    }

    [Fact]
    public void Tapping_the_empty_table_changes_the_background_and_stores_it()
    {
        int before = csBoard.iBackgroundTile;
        InputInjector.Click(10, 470);
        Frames(3);
        Assert.Equal(BackgroundPictures.Next(before), csBoard.iBackgroundTile);
        // The default of -1 makes the test fail when nothing was stored, even if the tile changed
        // on screen.
        Assert.Equal(csBoard.iBackgroundTile, PlayerPrefs.GetInt("iBgTile", -1));
    }

    [Fact]
    public void The_clocks_show_the_match_time_and_stay_stopped_in_an_offline_match()
    {
        var white = scene.WhiteClock!;
        var black = scene.BlackClock!;
        Assert.Equal(("05:00", "3"), (white.tTime!.text, white.tExtend!.text));
        Assert.Equal((-1, -2), (white.RID, black.RID));
        Play("e2e4 e7e5");
        Frames(60);
        // 6240 sixteenths are 390 s: 300 s of main time and three periods of 30 s. Two moves and
        // 60 more frames, two seconds, have taken nothing from either clock.
        Assert.Equal((6240, 6240), (white.core.Get(), black.core.Get()));
        Assert.True(white.core.bPaused && black.core.bPaused);
    }

    [Fact]
    public void The_view_button_moves_the_camera_in_two_seconds_and_stores_the_choice()
    {
        var cam = scene.camRig;
        Assert.False(cam.bTopView);                                      // the view chosen last: the side view at first
        Assert.Equal(scene.camRig.rig.SidePosition, cam.transform.localPosition);
        var pawn = GameObject.Find("Board/Squares/piece 20")!;
        // The side view shows the turned models, the top view their symbols.
        Assert.True(pawn.transform.Find("body")!.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(pawn.transform.Find("UnitRectangle")!.GetComponent<MeshRenderer>()!.enabled);
        InputInjector.KeyPress(KeyCode.V);
        // The move takes 60 frames in all: 31 here reach the middle, and the 32 below go a little
        // past the end.
        Frames(31);                                                      // a second, and the press
        Assert.InRange(cam.transform.localPosition.Z, -9f, -7f);         // halfway
        Frames(32);
        Assert.True(cam.bTopView);
        Assert.Equal(90, cam.transform.localEulerAngles.X, 1);
        Assert.True(csOption.bTopView);
        Assert.Equal(1, PlayerPrefs.GetInt("bTopView", -1));
        Assert.False(pawn.transform.Find("body")!.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(pawn.transform.Find("UnitRectangle")!.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Closing_the_window_during_a_match_quits_cleanly()
    {
        Play("e2e4 e7e5");
        var errors = new List<string>();
        // SetSink hands back the sink it replaces. It is put back in the finally block, so that a
        // failing test does not leave its own collector in place for later ones.
        var old = Log.SetSink((type, line) => { if (type is LogType.Error or LogType.Exception) errors.Add(line); });
        try
        {
            Backend.ShouldClose = true;
            Assert.True(Engine.GameLoop.ShouldStop);
            // The test calls Shutdown itself after ShouldStop turned true. Afterwards the scene
            // and the quit handler must be gone, since both are static and would outlive the
            // match.
            Engine.GameLoop.Shutdown();
        }
        finally { Log.SetSink(old); }
        Assert.Empty(errors);
        Assert.Null(BoardSceneRoot.current);
        Assert.Null(csGame.OnQuitMatch);
    }

    [Fact]
    public void Touching_a_piece_of_the_side_not_to_move_shakes_the_board_and_selects_nothing()
    {
        // White moves first, so a black pawn may not be picked up. The shake is still on after the
        // click's four frames and over within 15 more, with the board back at exactly 0.
        Click("e7");
        Assert.Equal(-1, scene.board.input.idSelected);
        Assert.True(scene.IsNotYourTurnPlaying);
        Frames(15);
        Assert.False(scene.IsNotYourTurnPlaying);
        Assert.Equal(0, GameObject.Find("Board")!.transform.localPosition.X);
        Click("e2");
        Assert.Equal(20, scene.board.input.idSelected);
    }

    [Fact]
    public void The_stored_piece_set_chooses_the_woods_of_the_models()
    {
        static string Finish(string piece) => GameObject.Find("Board/Squares/" + piece)!.transform.Find("body")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name;
        Assert.Equal(("Ivory", "Ebony"), (Finish("piece 20"), Finish("piece 4")));
        PlayerPrefs.SetInt("PieceSet", 1);
        // The stored number reaches the models in two steps: load reads it into the options, and
        // resetBoard then sets the pieces up with it.
        csOption.load();
        scene.board.resetBoard();
        Frames(1);
        Assert.Equal(("Boxwood", "Rosewood"), (Finish("piece 20"), Finish("piece 4")));
    }
}
