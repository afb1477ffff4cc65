/*
 * Plays on the board with the keyboard alone: arrow keys move a focus over one button per square,
 * and Return presses the focused one. Each test calls Open first, which starts an offline match
 * and fills the scene and squares fields, then sends keys through Keys and reads Focus, the marks
 * and the piece ids. The first arrow key after opening only shows the focus on its starting
 * square, so key sequences begin with one that moves nothing. Dialogs take the focus over while
 * they are open and give it back when they close.
 */
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.Nav;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Match;

/// <summary>The board's square buttons on the headless engine, pressed through the keyboard's focus.</summary>
public sealed class BoardSquareButtonsTests : HeadlessTest
{
    private BoardSceneRoot scene = null!;
    private BoardSquareButtons squares = null!;

    /// <summary>
    /// Not a constructor, because myRid differs between tests: -2 makes the local player the one
    /// with the black pieces and turns the view. The default 0 matches neither player and gives
    /// White's view.
    /// </summary>
    private void Open(int myRid = 0)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            csGame.my.RID = myRid;
            csGame.match!.SetUpOffline(new player { RID = -1, RP = 1000 }, new player { RID = -2, RP = 1000 });
        });
        csOption.bDoubleClick = false;
        Frames(4);
        scene = BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
        squares = scene.GetComponent<BoardSquareButtons>()!;
    }

    private static string? Focus => csInputHelper.theInstance?.NavFocus?.name;

    /// <summary>
    /// Takes letters separated by spaces: R, L, U and D are the arrows, A is Return, and anything
    /// else, such as E, is Escape.
    /// </summary>
    private static void Keys(string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Key(k switch { "R" => KeyCode.RightArrow, "L" => KeyCode.LeftArrow, "U" => KeyCode.UpArrow, "D" => KeyCode.DownArrow, "A" => KeyCode.Return, _ => KeyCode.Escape });
    }

    private int At(string square) => scene.board.rule.get(square[0] - 'a', square[1] - '1');

    [Theory]
    [InlineData(0, "square e3{N}")]
    [InlineData(-2, "square e6{N}")]     // the player who sees the board from Black's side starts on his own third rank
    public void Every_square_has_a_button_with_its_id_and_the_focus_starts_on_the_third_rank(int myRid, string start)
    {
        Open(myRid);
        for (int row = 0; row < 8; row++)
            for (int col = 0; col < 8; col++)
            {
                var b = squares.Square(row, col)!.GetComponent<BoardSquareButton>()!;
                // The id is 1000 plus ten times the second argument of Square plus the first, so
                // Square(4, 1) has 1014.
                Assert.Equal(1000 + col * 10 + row, b.id);
                Assert.Same(scene.viewCam, b.myCam);
                Assert.Equal(0, b.gameObject.layer);
            }
        // The {N} in a name marks where the focus starts, so exactly one control in the scene may
        // carry it.
        Assert.Single(csInputHelper.theInstance!.Interactives, c => c.name.Contains("{N}"));
        Key(KeyCode.UpArrow);
        Assert.Equal(start, Focus);
    }

    [Fact]
    public void The_focus_selects_a_piece_and_moves_it_and_plays_a_whole_match()
    {
        Open();
        Keys("R R D");                          // shown on e3, then f3, f2
        Assert.Equal("square f2", Focus);
        Keys("A");
        Assert.Equal(21, scene.board.input.idSelected);
        Assert.True(scene.IsMarkShown(BoardMark.Selection));
        Keys("U");
        Assert.Equal("square f3", Focus);
        Keys("A");
        Assert.True(scene.IsMarkShown(BoardMark.NextMove));
        Assert.Equal(-1, At("f3"));             // pressed; the move follows the release a quarter second later
        Seconds(0.3);
        Assert.Equal(21, At("f3"));
        // Goes from f3 to e3, up to e7 and picks the pawn, then down to e5 and drops it. The next
        // keys start from e5, since the focus stays where the last press was.
        Keys("L U U U U A D D A");
        Seconds(0.5);
        // From e5 to g5, down to g2 for the pawn, then up to g4.
        Keys("R R D D D A U U A");
        Seconds(0.5);
        // From g4 to d4, up to d8 for the queen, then across to h8 and down to h4, which is mate.
        Keys("L L L U U U U A R R R R D D D D A");
        Seconds(0.5);
        Assert.Equal(new MatchOutcome(QUIT_TYPE.CHECKMATE, false), scene.board.result);
        Assert.Equal(DLG_TYPE.DLG_HANWIN, scene.TopDialog!.Type);
        Assert.Equal("txtButton{N}", Focus);    // the result's OK
        Keys("A");
        Frames(2);
        Assert.Null(scene.TopDialog);
    }

    [Fact]
    public void While_a_dialog_is_open_the_focus_stays_in_it_and_the_board_takes_no_press()
    {
        Open();
        Keys("U E");                            // the back key asks
        Assert.Equal(DLG_TYPE.DLG_LOCALQUIT_REGAME, scene.TopDialog!.Type);
        var resume = scene.TopDialog.View!.buttons[2]!;
        Assert.Same(resume, csInputHelper.theInstance!.NavFocus);
        Keys("U D L");
        // From Resume, up and down lead nowhere else and left reaches button 1, so the arrows do
        // not escape to the squares behind the dialog.
        Assert.Same(scene.TopDialog.View.buttons[1], csInputHelper.theInstance.NavFocus);
        Assert.False(squares.Square(4, 1)!.activeInHierarchy);
        // The square is refused even when its click is delivered directly, so the guard does not
        // rest on the button being hidden.
        Assert.False(squares.OnClick(BoardInput.SquareButtonId(4, 1), null));
        Keys("R A");                            // Resume
        Frames(2);
        Assert.Null(scene.TopDialog);
        Assert.Equal("square e3{N}", Focus);
        Keys("D A");
        Assert.Equal(20, scene.board.input.idSelected);
    }

    [Fact]
    public void A_pointer_click_on_a_square_is_the_board_s_alone_and_presses_no_square_button()
    {
        Open();
        var p = scene.SquareToScreen(4, 1);
        InputInjector.PointerDownScreen(p);
        InputInjector.PointerUpScreen(p);
        Frames(4);
        // The pawn is selected by the board's own pointer input. The button under the same point
        // must stay untouched, or one click would count twice.
        Assert.Equal(20, scene.board.input.idSelected);
        var e2 = squares.Square(4, 1)!.GetComponent<BoardSquareButton>()!;
        Assert.False(e2._bPushed);
        Assert.Equal(0, e2.tDoubleClick);
    }
}
