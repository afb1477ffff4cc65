/*
 * Runs the board scene in the headless engine and checks what would be seen by projecting world
 * boxes to screen pixels. Open must come first in each test: it starts the engine, sets up the
 * match and the options, and fills the scene field that the helpers read. The board and its
 * symbols are projected through viewCam, the buttons and plates through uiCam; both give pixels of
 * one window, so the rectangles can be compared. Moves are played by Click, which presses and
 * releases the pointer on a square and then lets frames pass.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Match;

/// <summary>
/// The board scene of an offline match as a desktop window shows it: the buttons never over the board at any window
/// shape, the view chosen last, and every text and symbol upright for the player before the screen unless the
/// table layout turns the far side's to the far player.
/// </summary>
public sealed class BoardDesktopTests : HeadlessTest
{
    private BoardSceneRoot scene = null!;

    private void Open(bool tableLayout = false, bool topView = false)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { Width = 1200, Height = 720, FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            csGame.match!.SetUpOffline(new player { RID = -1, RP = 1000 }, new player { RID = -2, RP = 1000 });
        });
        // the options as the player left them (read when the shell woke, before the match started)
        csOption.bTableLayout = tableLayout;
        csOption.bTopView = topView;
        csOption.save();
        // The scene is loaded again because the options above were set after the engine had
        // started. The frames let the new scene start before its root is read.
        SceneManager.LoadScene(Scenes.Board);
        Frames(3);
        scene = BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
    }

    private void ChangeView()
    {
        Key(KeyCode.V, 2);
        // A change of view lasts two seconds, so 2.1 leaves the camera at rest before anything is
        // measured.
        Seconds(2.1);
    }

    /// <summary>Where a world box shows on the screen through a camera (pixels from the bottom left).</summary>
    private static Rect OnScreen(Camera cam, Bounds b)
    {
        // The result encloses the projected corners, so it can be larger than the drawn shape,
        // which makes the overlap checks stricter.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The three low bits of i pick the low or high end on each axis, so 0 to 7 covers the
        // eight corners; 5 is high x, low y, high z. All eight are projected because the view
        // decides which of them lie outermost.
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? b.max.X : b.min.X, (i & 2) != 0 ? b.max.Y : b.min.Y, (i & 4) != 0 ? b.max.Z : b.min.Z);
            var s = cam.WorldToScreenPoint(c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The screen rectangle of everything the board shows: the board with its frame, and every man drawn on it.</summary>
    private Rect BoardOnScreen()
    {
        var board = scene.boardRoot.parent!;
        var r = OnScreen(scene.viewCam, board.GetComponent<MeshRenderer>()!.bounds);
        // The men stand up from the board and can reach past its frame on the screen, so the
        // rectangle grows to hold each visible one. The "or" joins just the two names; the checks
        // for enabled and active apply to both.
        foreach (var piece in board.GetComponentsInChildren<MeshRenderer>())
            if (piece.enabled && piece.gameObject.activeInHierarchy && piece.name is "body" or "UnitRectangle")
            {
                var p = OnScreen(scene.viewCam, piece.bounds);
                r = Rect.MinMaxRect(MathF.Min(r.xMin, p.xMin), MathF.Min(r.yMin, p.yMin), MathF.Max(r.xMax, p.xMax), MathF.Max(r.yMax, p.yMax));
            }
        return r;
    }

    /// <summary>
    /// Measures the collider, the area that takes a press. The query is lazy and reads the camera
    /// and layout at the moment it is enumerated, so a caller that needs one fixed state copies it
    /// into an array.
    /// </summary>
    private IEnumerable<(string name, Rect rect)> Controls() =>
        GameObject.Find("_UI")!.GetComponentsInChildren<csButton>().Select(b => (b.name, OnScreen(scene.uiCam!, b.GetComponent<Collider>()!.bounds)));

    [Theory]
    [InlineData(1200, 720)]
    [InlineData(1024, 768)]
    [InlineData(1200, 500)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(700, 1000)]
    [InlineData(2560, 800)]
    public void The_buttons_never_cover_the_board_its_coordinates_or_its_men_in_either_view(int width, int height)
    {
        Open();
        // Resizing after the scene has opened makes the layout follow a change of shape, not just
        // its starting size. Two frames let it settle.
        Backend.Resize(width, height);
        Frames(2);
        foreach (string view in new[] { "side", "top" })
        {
            var board = BoardOnScreen();
            var controls = Controls().ToArray();
            Assert.Equal(2, controls.Length);
            foreach (var (name, rect) in controls)
            {
                Assert.False(rect.Overlaps(board), $"{width} × {height}, {view} view: {name} at {rect} covers the board at {board}");
                Assert.True(rect.xMin >= 0 && rect.yMin >= 0 && rect.xMax <= width && rect.yMax <= height, $"{name} at {rect} leaves the {width} × {height} screen");
                // still a button one can read and hit
                Assert.True(rect.height >= 0.035f * height, $"{width} × {height}: {name} is only {rect.height} pixels high");
            }
            Assert.False(controls[0].rect.Overlaps(controls[1].rect), $"{width} × {height}: the buttons touch");
            // the column beside the board with the players' plates in it
            var column = BoardSideColumn.Column(width, height);
            Assert.False(column.Overlaps(board), $"{width} × {height}, {view} view: the column at {column} covers the board at {board}");
            var side = (csBoardSide)scene.side!;
            var plates = new[] { side.White!, side.Black! }.Select(p => (p.name, rect: OnScreen(scene.uiCam!, csUIAlign.GroupBounds(p.transform)))).ToArray();
            // Buttons and plates share the column, so both are held to its edges here; the loop
            // after this one checks that no button lies over a plate.
            foreach (var (name, rect) in controls.Concat(plates))
                // a plate's soft shadow may reach a few pixels past its edge
                Assert.True(rect.xMin >= column.xMin - 4 && rect.xMax <= column.xMax + 4 && rect.yMin >= -4 && rect.yMax <= height + 4,
                    $"{width} × {height}: {name} at {rect} leaves the column at {column}");
            foreach (var (name, rect) in controls)
                Assert.DoesNotContain(plates, p => p.rect.Overlaps(rect));
            // The first pass measures the side view that Open starts in, and this switch prepares
            // the top view for the second.
            ChangeView();
        }
    }

    /// <summary>Which way the symbol of a piece reads on the screen: its picture's up and right as screen directions.</summary>
    private (Vector2 up, Vector2 right) SymbolOnScreen(int id)
    {
        // Screen y counts upward, so an upright symbol has up near (0, 1) and right near (1, 0).
        // Both directions are needed to tell a half turn, where both flip, from a mirror image,
        // where one does.
        var symbol = GameObject.Find($"Board/Squares/piece {id}")!.transform.Find("UnitRectangle")!;
        Vector2 S(Vector3 local) { var s = scene.viewCam.WorldToScreenPoint(symbol.TransformPoint(local)); return new Vector2(s.X, s.Y); }
        // the picture's top lies along the quad's +z, its right along +x
        return (Vector2.Normalize(S(new(0, 0, 0.4f)) - S(new(0, 0, -0.4f))), Vector2.Normalize(S(new(0.4f, 0, 0)) - S(new(-0.4f, 0, 0))));
    }

    [Fact]
    public void On_an_upright_screen_the_match_opens_in_the_view_chosen_last_with_every_text_and_symbol_upright()
    {
        Open(topView: true);
        Assert.True(scene.camRig.bTopView);
        // White's king and Black's both read upright and unmirrored for the player before the screen
        foreach (int id in new[] { 31, 15 })
        {
            var (up, right) = SymbolOnScreen(id);
            // 0.99 is the cosine of about 8 degrees, which leaves room for a slight tilt and no
            // more.
            Assert.True(up.Y > 0.99f && right.X > 0.99f, $"piece {id}: up {up}, right {right}");
        }
        Assert.Equal(Quaternion.Identity, scene.BlackClock!.transform.localRotation);
        // Same compares references, so BoardMaterial has to hand out one shared material for a
        // facing, not a fresh copy per call.
        Assert.Same(ChessSetResources.BoardMaterial(LabelFacing.Near), scene.boardRoot.parent!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void At_a_table_the_match_opens_from_above_with_black_s_clock_coordinates_and_men_turned_to_the_far_player()
    {
        // The top view option stays false here, so the view from above comes from the table layout
        // alone.
        Open(tableLayout: true);
        Assert.True(scene.camRig.bTopView);
        var (up, right) = SymbolOnScreen(15);
        // Both directions are reversed, which is a half turn and not a mirror image. White's king,
        // checked next, keeps facing the near player.
        Assert.True(up.Y < -0.99f && right.X < -0.99f, $"Black's king: up {up}, right {right}");
        Assert.True(SymbolOnScreen(31).up.Y > 0.99f);
        Assert.Equal(180, scene.BlackClock!.transform.localEulerAngles.Y, 1);
        Assert.Same(ChessSetResources.BoardMaterial(LabelFacing.Table), scene.boardRoot.parent!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void A_symbol_s_token_lies_over_the_last_move_s_mark_and_under_the_selection_s_ring()
    {
        Open(topView: true);
        Click(scene, "e2");
        Click(scene, "e4");
        // One second lets the move finish, so the pawn is measured at rest.
        Seconds(1);
        var pawn = GameObject.Find("Board/Squares/piece 20")!.transform.Find("UnitRectangle")!;
        // Taken in the board root's own space, so the height can be compared with those of
        // BoardGeometry wherever the board stands.
        float token = scene.boardRoot.InverseTransformPoint(pawn.position).Y;
        Assert.True(scene.IsMarkShown(BoardMark.LastMoved));
        // The token has to lie inside a band 0.02 high above the mark, with 0.001 kept free at
        // each end so that it shares a height with neither limit.
        Assert.InRange(token, BoardGeometry.LastMovedHeight + 0.001f, BoardGeometry.LastMovedHeight + 0.02f - 0.001f);
    }

    [Fact]
    public void The_column_beside_the_board_shows_the_moves_in_SAN_what_each_side_took_and_the_lead()
    {
        Open();
        // Squares come in pairs, from and to, so these eighteen clicks are nine moves, and one
        // pointer plays both sides.
        foreach (var square in "e2 e4 d7 d5 e4 d5 d8 d5 b1 c3 d5 a5 d2 d4 a5 a2 a1 a2".Split(' ')) Click(scene, square);
        Frames(2);
        var board = scene.board;
        Assert.Equal(["e4", "d5", "exd5", "Qxd5", "Nc3", "Qa5", "d4", "Qxa2", "Rxa2"], board.SanMoves);
        // White took the pawn on d5 and the queen on a2; Black took pawns on d5 and a2. With a
        // queen as 9 and a pawn as 1, the lead is 9 + 1 - 1 - 1 = 8.
        Assert.Equal([MaterialTally.Queen, MaterialTally.Pawn], MaterialTally.Taken(board.position, true));
        Assert.Equal([MaterialTally.Pawn, MaterialTally.Pawn], MaterialTally.Taken(board.position, false));
        Assert.Equal(8, MaterialTally.Balance(board.position));

        string Text(string name) => GameObject.Find("BoardSide/" + name)!.GetComponent<csQfText>()!.strText;
        // Counts enabled renderers, so a symbol that is in the scene but switched off does not
        // pass as shown.
        int Shown(string side) => GameObject.Find("BoardSide")!.GetComponentsInChildren<MeshRenderer>().Count(r => r.enabled && r.name.StartsWith(side + "Took"));
        Assert.Equal("1.  e4   d5\n2.  exd5   Qxd5\n3.  Nc3   Qa5\n4.  d4   Qxa2\n5.  Rxa2", Text("Sheet/Moves"));
        Assert.Equal(("+8", "", 2, 2), (Text("WhiteLead"), Text("BlackLead"), Shown("White"), Shown("Black")));
        // Black to move: Black's plate is lit
        Assert.Equal((false, true), (GameObject.Find("BoardSide/WhiteToMove")?.activeSelf ?? false, GameObject.Find("BoardSide/BlackToMove")!.activeSelf));
    }

    [Theory]
    [InlineData(false, "e2", "")]
    [InlineData(true, "e2", "e3 e4")]
    [InlineData(true, "g1", "f3 h3")]
    public void With_the_option_on_the_selected_man_s_legal_targets_are_marked(bool option, string square, string targets)
    {
        Open();
        // Set after the scene has opened, so the option has to take effect without a reload.
        csOption.bShowTargets = option;
        Click(scene, square);
        Frames(2);
        // Here row counts files and col counts ranks, both from zero, so (4, 2) reads as e3. The
        // names are sorted before the comparison, so the order of the marks does not matter.
        var marked = scene.boardRoot.GetComponent<csTargetDots>()!.Marked().Select(s => $"{(char)('a' + s.row)}{s.col + 1}");
        Assert.Equal(targets, string.Join(" ", marked.Order()));
        // the move made, the marks go
        if (targets.Length > 0) Click(scene, targets[..2]);
        // With "e3 e4" the click above played e3. With the option off nothing more was clicked,
        // and the list was empty already.
        Frames(2);
        Assert.Empty(scene.boardRoot.GetComponent<csTargetDots>()!.Marked());
    }

    [Fact]
    public void The_result_stays_beside_the_board_after_its_dialog_is_closed()
    {
        Open();
        // Four moves end in mate by the queen on h4, which brings up the result's dialog.
        foreach (var square in "f2 f3 e7 e5 g2 g4 d8 h4".Split(' ')) Click(scene, square);
        Frames(5);
        Assert.Equal(["f3", "e5", "g4", "Qh4#"], scene.board.SanMoves);
        // OK pressed on the result's dialog
        var ok = EngineObject.FindObjectOfType<csDialog>()!.GetComponentInChildren<csButton>()!;
        // The button belongs to the interface, so its centre is projected through uiCam, not
        // through the camera that shows the board.
        var centre = scene.uiCam!.WorldToScreenPoint(ok.GetComponent<Collider>()!.bounds.center);
        var at = new Vector2(centre.X, centre.Y);
        InputInjector.PointerDownScreen(at);
        InputInjector.PointerUpScreen(at);
        // Thirty frames at 1/30 second are one second, time for the dialog to close and leave the
        // scene before it is looked for.
        Frames(30);
        Assert.Null(EngineObject.FindObjectOfType<csDialog>());
        Assert.Equal("0-1 · Checkmate", GameObject.Find("BoardSide/Result")!.GetComponent<csQfText>()!.strText);
    }

    private static void Click(BoardSceneRoot scene, string square)
    {
        // Letter and digit become indexes from zero: "e2" gives (4, 1). Press and release are both
        // sent before the next frame runs, and the frames after them let the scene handle the
        // click before another one follows.
        var p = scene.SquareToScreen(square[0] - 'a', square[1] - '1');
        InputInjector.PointerDownScreen(p);
        InputInjector.PointerUpScreen(p);
        Frames(4);
    }
}
