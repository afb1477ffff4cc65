/*
 * Checks how BoardInput turns presses, drags and releases into selections, marks and moves. Make
 * joins a fresh BoardInput to the fake Host, which answers questions from small tables and writes
 * the main requests to Log. Input enters at four levels: OnBoard takes a square, OnTouchBoard a
 * screen point, ProcessTouch the raw pointer or fingers, and OnClick the id of a square button.
 * The host does not play a reported move on its Board, and delayed actions wait in Later until a
 * test runs them.
 */
using System.Numerics;
using Chess.Game.Match;
using static Chess.Game.Match.TouchPhase;
using Chess.Game.Assets;

namespace Chess.Game.Tests.Match;

public class BoardInputTests
{
    // White king e1 (id 31), white knight g1 (id 22), black pawn d5 (id 3), white bishop c4 (id 26).
    private sealed class Host : IBoardInputHost
    {
        /// <summary>
        /// Time stands still unless a test changes it, so the double tap window and the release
        /// delay can be checked exactly.
        /// </summary>
        public float Now { get; set; } = 10;
        /// <summary>
        /// Squares are (row, col) with row as the file and col as the rank, both from zero: (4, 0)
        /// is e1 and (2, 3) is c4.
        /// </summary>
        public Dictionary<(int, int), int> Board { get; } = new() { [(4, 0)] = 31, [(6, 0)] = 22, [(3, 4)] = 3, [(2, 3)] = 26 };
        /// <summary>
        /// Legal moves are listed by hand as (id, row, col): the knight to f3 and h3, the bishop to
        /// d5, the king to e2. No chess rules are worked out, so a test that needs another move has
        /// to add it.
        /// </summary>
        public HashSet<(int, int, int)> Valid { get; } = [(22, 5, 2), (22, 7, 2), (26, 3, 4), (31, 4, 1)];
        public HashSet<(int, int, int)> Suicide { get; } = [];
        public List<string> Log { get; } = [];
        public (int row, int col)? Mark;
        public List<(float at, Action act)> Later { get; } = [];
        /// <summary>
        /// The defaults describe White's own turn with the check alarm on and nothing in the way.
        /// </summary>
        public bool MyTurn = true, White = true, Alarm = true, Blocked, Spot, NotYourTurnPlaying;
        public Vector3? BoardHit;
        public bool Ui, Anything;

        /// <summary>
        /// Left empty and unlogged, like StopAutoReplay, so the exact comparisons of Log do not
        /// depend on these calls.
        /// </summary>
        public void SetFullFrameRate(float seconds) { }
        public bool InputBlocked => Blocked;
        public bool IsMyTurn() => MyTurn;
        /// <summary>
        /// An empty square gives -1, which cannot be mistaken for a piece because ids are not
        /// negative.
        /// </summary>
        public int Occupant(int row, int col) => Board.GetValueOrDefault((row, col), -1);
        /// <summary>
        /// Ids from 16 up are White's: 22, 26 and 31 here, against the black 3 and 5.
        /// </summary>
        public bool PieceSide(int id) => id >= 16;
        public bool SideToMove => White;
        public bool IsValidMove(int id, int row, int col) => Valid.Contains((id, row, col));
        public bool IsSuicideMove(int id, int row, int col) => Suicide.Contains((id, row, col));
        public bool IsUnmovedKing(int id) => id == 31;
        public bool CheckAlarm => Alarm;
        public void StopAutoReplay() { }
        public void ReportFocus(bool bToMove, int row, int col) => Log.Add($"focus {row}{col}");
        public void ReportMove(int id, int row, int col) => Log.Add($"move {id} {row}{col}");
        /// <summary>
        /// With no mark shown, Mark is null and equals no square, so the answer is false.
        /// </summary>
        public bool IsNextMoveShown(int row, int col) => Mark == (row, col);
        public bool IsNextMoveShown() => Mark != null;
        public void ShowNextMove(int row, int col, bool blink) { Mark = (row, col); Log.Add($"mark {row}{col}{(blink ? " blink" : "")}"); }
        /// <summary>
        /// Removal is not logged, so tests look at Mark to see it.
        /// </summary>
        public void RemoveNextMove() => Mark = null;
        public void ShowBannedMove(int row, int col) => Log.Add($"banned {row}{col}");
        /// <summary>
        /// The flag stays up until FinishNotYourTurn is called, as if the animation were still
        /// running.
        /// </summary>
        public void PlayNotYourTurn() { Log.Add("notyourturn"); NotYourTurnPlaying = true; }
        public bool IsNotYourTurnPlaying => NotYourTurnPlaying;
        public void FinishNotYourTurn() { Log.Add("finish notyourturn"); NotYourTurnPlaying = false; }
        public bool IsSpotMessageShown => Spot;
        public void ShowCastlingHint() => Log.Add("castling hint");
        /// <summary>
        /// Stores the action with its due time and does not run it; the test calls act when the
        /// moment has come.
        /// </summary>
        public void After(float seconds, Action action) => Later.Add((Now + seconds, action));
        public bool HitsInterface(Vector2 screen) => Ui;
        public Vector3? HitBoard(Vector2 screen) => BoardHit;
        public bool HitsAnything(Vector2 screen) => Anything;
        public void NextBackground() => Log.Add("background");
    }

    private static readonly BoardGeometry Geometry = new(new Vector3(-3.5f, 0, -3.5f), new Vector3(3.5f, 0.2f, 3.5f));

    private static (Host, BoardInput) Make(bool doubleClick)
    {
        var h = new Host();
        return (h, new BoardInput(h, Geometry) { bDoubleClick = doubleClick });
    }

    /// <summary>
    /// The press on the target shows the mark, and the release on the same square makes the move
    /// and clears it. The release on the knight's own square changes nothing and leaves it
    /// selected.
    /// </summary>
    [Fact]
    public void Single_tap_press_marks_and_release_on_the_same_square_moves()
    {
        var (h, input) = Make(false);
        input.OnBoard(6, 0, Began);
        input.OnBoard(6, 0, Ended);
        input.OnBoard(5, 2, Began);
        Assert.Equal((5, 2), h.Mark);
        input.OnBoard(5, 2, Ended);
        Assert.Equal(["focus 60", "mark 52", "move 22 52"], h.Log);
        Assert.Null(h.Mark);
    }

    [Fact]
    public void Single_tap_drag_onto_an_invalid_square_removes_the_mark_and_release_does_nothing()
    {
        var (h, input) = Make(false);
        input.OnBoard(6, 0, Began);
        input.OnBoard(5, 2, Began);
        // f4 is not a listed target, so the mark goes while the knight stays selected. That is why
        // the release there moves nothing and the later drag onto h3 can still set a mark.
        input.OnBoard(5, 3, Moved);
        Assert.Null(h.Mark);
        input.OnBoard(5, 3, Ended);
        input.OnBoard(7, 2, Moved);             // dragging back onto a valid square marks it again
        Assert.Equal((7, 2), h.Mark);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("move"));
    }

    /// <summary>
    /// The limit lies between the two waits: a second tap after 1.4 seconds moves, one after 1.6
    /// seconds comes too late and counts as a first tap again.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.6f, false)]
    public void Double_tap_moves_on_a_second_tap_within_the_window(float wait, bool moves)
    {
        var (h, input) = Make(true);
        input.OnBoard(6, 0, Began);
        input.OnBoard(5, 2, Began);
        Assert.Equal(["focus 60", "mark 52 blink"], h.Log);
        input.OnBoard(5, 2, Ended);              // releasing does nothing in this mode
        Assert.Equal((5, 2), h.Mark);
        h.Now += wait;
        input.OnBoard(5, 2, Began);
        Assert.Equal(moves, h.Log.Contains("move 22 52"));
        if (!moves) Assert.Equal("mark 52 blink", h.Log[^1]);   // late: the mark shows again
    }

    [Fact]
    public void Double_tap_on_another_valid_square_moves_the_mark_instead()
    {
        var (h, input) = Make(true);
        input.OnBoard(6, 0, Began);
        input.OnBoard(5, 2, Began);
        // No time has passed, yet this tap does not confirm f3: a move needs the same square
        // twice.
        input.OnBoard(7, 2, Began);
        Assert.Equal((7, 2), h.Mark);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("move"));
    }

    [Fact]
    public void Another_own_piece_moves_the_selection_and_the_selected_one_changes_nothing()
    {
        var (h, input) = Make(true);
        input.OnBoard(6, 0, Began);
        // Pressing the selected knight again adds no second focus entry, while the bishop below
        // takes the selection over at once without the knight being released first.
        input.OnBoard(6, 0, Began);
        Assert.Equal(22, input.idSelected);
        Assert.Equal(["focus 60"], h.Log);
        input.OnBoard(2, 3, Began);
        Assert.Equal(26, input.idSelected);
        Assert.Equal(["focus 60", "focus 23"], h.Log);
    }

    [Theory]
    [InlineData(true, "banned 34")]
    [InlineData(false, "move 26 34")]
    public void With_the_check_alarm_a_move_into_check_is_refused(bool alarm, string last)
    {
        var (h, input) = Make(false);
        h.Alarm = alarm;
        // The capture is listed in Valid as well, so the alarm alone decides: with it on the move
        // is reported as banned, with it off it is played.
        h.Suicide.Add((26, 3, 4));
        input.OnBoard(2, 3, Began);
        input.OnBoard(3, 4, Began);              // capture the pawn
        input.OnBoard(3, 4, Ended);
        Assert.Equal(last, h.Log[^1]);
        Assert.Null(h.Mark);
    }

    [Fact]
    public void An_invalid_target_of_an_unmoved_king_gives_the_castling_hint_unless_a_message_is_up()
    {
        var (h, input) = Make(true);
        input.OnBoard(4, 0, Began);
        // h1 is not a listed move of the king, and id 31 counts as unmoved, so the hint appears.
        // The later tap on c1 is just as invalid, but a message already on the screen holds the
        // hint back.
        input.OnBoard(7, 0, Began);
        Assert.Equal("castling hint", h.Log[^1]);
        h.Spot = true;
        input.OnBoard(2, 0, Began);
        Assert.Single(h.Log, "castling hint");
        Assert.Equal(31, input.idSelected);      // the selection stays
    }

    [Fact]
    public void Opponents_pieces_and_the_opponents_turn()
    {
        var (h, input) = Make(true);
        input.OnBoard(3, 4, Began);              // a black piece while White moves: not selectable
        Assert.Equal((-1, "notyourturn"), (input.idSelected, h.Log[^1]));
        input.OnBoard(6, 0, Began);              // selecting stops that animation
        Assert.Equal("finish notyourturn", h.Log[^1]);

        h.Log.Clear();
        h.MyTurn = false;
        input.OnTouchBoard(Vector2.Zero, Began);  // via the screen the previous phase counts: a press on the background
        h.BoardHit = Geometry.Square(3, 4, 0.2f);
        input.OnTouchBoard(Vector2.Zero, Began);  // a Began right after a Began plays nothing
        input.OnTouchBoard(Vector2.Zero, Moved);
        input.OnTouchBoard(Vector2.Zero, Ended);
        input.OnTouchBoard(Vector2.Zero, Began);  // a new press plays it once
        input.OnTouchBoard(Vector2.Zero, Began);
        // Six touches leave two entries: the first Began hits nothing and changes the background,
        // and of those on d5 only the Began that follows an Ended plays the animation.
        Assert.Equal(["background", "notyourturn"], h.Log);
    }

    [Fact]
    public void Touches_are_ignored_off_the_board_and_after_a_rated_match()
    {
        var (h, input) = Make(false);
        // Rows and columns run from 0 to 7, so 8 and -1 fall outside. The third press is on the
        // knight's own square, and InputBlocked alone stops it.
        input.OnBoard(8, 0, Began);
        input.OnBoard(0, -1, Began);
        h.Blocked = true;
        input.OnBoard(6, 0, Began);
        Assert.Empty(h.Log);
    }

    /// <summary>
    /// fx and fz count squares from the points LT and LB, and the nearest whole number wins: 3.49
    /// gives 3 and 6.51 gives 7. -0.6 rounds to -1, which is off the board. A row of -1 in the data
    /// means that null is expected.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, 0f, 0, 0)]     // slightly before the edge of row 0 still counts as row 0
    [InlineData(-0.6f, 0f, -1, -1)]   // further out: ignored
    [InlineData(3.49f, 6.51f, 3, 7)]
    [InlineData(7f, 7f, 7, 7)]
    [InlineData(0f, -0.6f, -1, -1)]
    public void Board_points_map_to_squares(float fx, float fz, int row, int col)
    {
        var p = new Vector3(Geometry.LT.X + fx * Geometry.SquareWidth, 0.2f, Geometry.LB.Z + fz * Geometry.SquareDepth);
        var sq = Geometry.ToSquare(p);
        Assert.Equal(row < 0 ? null : (row, col), sq);
    }

    [Fact]
    public void Screen_points_on_controls_are_not_the_board_and_the_empty_background_changes_the_picture()
    {
        var (h, input) = Make(false);
        // The same point also hits the board, so the empty log shows that a control is asked about
        // first and takes the press.
        h.Ui = true;
        h.BoardHit = Geometry.Square(6, 0, 0.2f);
        input.OnTouchBoard(Vector2.One, Began);
        Assert.Empty(h.Log);
        h.Ui = false;
        input.OnTouchBoard(Vector2.One, Began);
        Assert.Equal(["focus 60"], h.Log);
        h.BoardHit = null;
        h.Anything = true;                    // the table or a clock: not the background
        input.OnTouchBoard(Vector2.One, Began);
        h.Anything = false;
        // Nothing is hit now, but the background changes on a press and not on a move, so the log
        // stays as it was.
        input.OnTouchBoard(Vector2.One, Moved);
        Assert.Equal(["focus 60"], h.Log);
        input.OnTouchBoard(Vector2.One, Began);
        Assert.Equal("background", h.Log[^1]);
    }

    [Fact]
    public void A_square_button_presses_now_and_releases_a_quarter_second_later()
    {
        var (h, input) = Make(false);
        Assert.False(input.OnClick(999));
        Assert.False(input.OnClick(1089));
        Assert.True(input.OnClick(BoardInput.SquareButtonId(6, 0)));
        // The press acts at once, while the release is due a quarter second after Now, at 10 +
        // 0.25. It takes effect only when the test calls act.
        Assert.Equal([10.25f], h.Later.Select(l => l.at));
        h.Later[0].act();
        Assert.True(input.OnClick(BoardInput.SquareButtonId(5, 2)));
        Assert.Equal(["focus 60", "mark 52"], h.Log);
        h.Later[1].act();
        Assert.Equal("move 22 52", h.Log[^1]);
    }

    /// <summary>
    /// The second click first completes the knight's press. The knight's delayed release must then
    /// find nothing left to do, or it could disturb the press on f3 that is still being held.
    /// </summary>
    [Fact]
    public void A_square_button_pressed_before_the_last_one_let_go_releases_that_one_first()
    {
        var (h, input) = Make(false);
        input.OnClick(BoardInput.SquareButtonId(6, 0));     // the knight
        input.OnClick(BoardInput.SquareButtonId(5, 2));     // its target, within a quarter second
        Assert.Equal(["focus 60", "mark 52"], h.Log);
        h.Later[0].act();                                   // the knight's release came already: nothing more
        Assert.Equal((5, 2), h.Mark);
        h.Later[1].act();
        Assert.Equal("move 22 52", h.Log[^1]);
    }

    [Fact]
    public void The_pointer_is_followed_from_press_to_release_and_touches_by_one_finger()
    {
        var (h, input) = Make(false);
        var phases = new List<TouchPhase>();
        h.BoardHit = Geometry.Square(0, 0, 0.2f);
        h.Board[(0, 0)] = 5;                 // a black piece: each press plays the animation
        h.MyTurn = false;
        // The two flags tell that the pointer went down or came up in this frame. With neither
        // set, a pointer that is held counts as Moved.
        input.ProcessTouch(true, false, Vector2.Zero, []);
        Assert.True(input.bPressed);
        input.ProcessTouch(false, false, Vector2.Zero, []);
        Assert.Equal(Moved, input.oldPhase);
        input.ProcessTouch(false, true, Vector2.Zero, []);
        Assert.Equal((Ended, false), (input.oldPhase, input.bPressed));

        // Two fingers land at once, and the first in the list, 4, is followed. Finger 5 lifting is
        // ignored, and the end of finger 4 sets the id back to -1.
        input.ProcessTouch(false, false, Vector2.Zero, [new(4, Vector2.Zero, Began), new(5, Vector2.Zero, Began)]);
        Assert.Equal(4, input.nLastFingerID);
        input.ProcessTouch(false, false, Vector2.Zero, [new(5, Vector2.Zero, Ended), new(4, Vector2.Zero, Moved)]);
        Assert.Equal((4, Moved), (input.nLastFingerID, input.oldPhase));
        input.ProcessTouch(false, false, Vector2.Zero, [new(4, Vector2.Zero, Ended)]);
        Assert.Equal(-1, input.nLastFingerID);
        // One entry comes from the pointer's press and one from finger 4's; the moves, the
        // releases and finger 5 add none.
        Assert.Equal(2, h.Log.Count(l => l == "notyourturn"));
    }
}
