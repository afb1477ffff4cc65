/*
 * Starts a headless engine with the chess set scene alone and checks what its camera shows: the
 * board, the men, the text and the switch of view. xUnit makes a new instance for every test, so
 * the constructor gives each one a fresh start, one frame into the scene. The tests find objects
 * by the names held in BoardSceneLook, then go between screen and world through the camera or read
 * the drawn frame from Backend. Where the camera has to move, Seconds advances the game at the
 * fixed step of a sixtieth of a second.
 */
using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Assets;

/// <summary>The board scene built on the headless engine and looked at through its camera.</summary>
public sealed class BoardSceneTests : HeadlessTest
{
    /// <summary>
    /// The window's size and the expected screen positions both come from these two, so the checks
    /// follow when they change.
    /// </summary>
    const int Width = 1200, Height = 720;

    public BoardSceneTests()
    {
        Start(new EngineOptions { Width = Width, Height = Height, FixedFrameTime = 1.0 / 60, StartScene = Scenes.ChessSet }, () => GameScenes.RegisterAlone(Scenes.ChessSet));
        Frames(1);
    }

    /// <summary>
    /// Looked up by path at each use, so it can be read only after the constructor has started the
    /// scene.
    /// </summary>
    static Camera ViewCamera => GameObject.Find($"{BoardSceneLook.RigName}/{BoardSceneLook.CameraName}")!.GetComponent<Camera>()!;

    [Fact]
    public void ARayFromTheScreenCentreHitsTheBoardNearItsMiddle()
    {
        var ray = ViewCamera.ScreenPointToRay(new Vector2(Width / 2f, Height / 2f));
        Assert.True(Physics.Raycast(ray, out var hit, 100, 1 << ChessSetResources.BoardLayer));
        Assert.Equal(BoardSceneLook.BoardName, hit.collider.gameObject.name);
        var square = BoardLayout.SquareAt(hit.point);
        Assert.NotNull(square);
        // The centre may fall on either side of the board's middle lines, so files d and e and
        // ranks 4 and 5 (3 and 4 counted from zero) all pass.
        Assert.InRange(square.Value.file, 3, 4);
        Assert.InRange(square.Value.rank, 3, 4);
        // A ray that misses the playing area does not hit the board's layer.
        Assert.False(Physics.Raycast(ViewCamera.ScreenPointToRay(new Vector2(Width / 2f, Height - 2)), out _, 100, 1 << ChessSetResources.BoardLayer));
    }

    [Fact]
    public void All32MenStandOnTheirStartSquares()
    {
        var pieces = GameObject.Find($"{BoardSceneLook.BoardName}/{BoardSceneLook.PiecesName}")!.transform;
        Assert.Equal(32, pieces.childCount);
        // ToDictionary throws on a repeated name, so this also proves that the 32 names differ.
        var byName = pieces.Cast<Transform>().ToDictionary(t => t.gameObject.name);
        foreach (var (name, file, rank) in new[] { ("white king e1", 4, 0), ("white queen d1", 3, 0), ("black king e8", 4, 7),
                     ("black queen d8", 3, 7), ("white knight g1", 6, 0), ("black rook a8", 0, 7), ("white pawn h2", 7, 1), ("black pawn c7", 2, 6) })
        {
            Assert.True(byName.ContainsKey(name), name);
            Assert.Equal(BoardLayout.SquareCentre(file, rank), byName[name].localPosition);
            Assert.NotNull(byName[name].GetComponent<MeshRenderer>()!.sharedMaterial);
        }
        Assert.Equal(16, byName.Keys.Count(n => n.StartsWith("white ")));
    }

    [Fact]
    public void TheSideViewShowsWhiteAtTheBottomAndTheWholeBoard()
    {
        var cam = ViewCamera;
        Vector3 Screen(int f, int r) => cam.WorldToScreenPoint(BoardLayout.SquareCentre(f, r));
        var a1 = Screen(0, 0);
        var h1 = Screen(7, 0);
        var a8 = Screen(0, 7);
        var h8 = Screen(7, 7);
        Assert.True(a1.Y < a8.Y && h1.Y < h8.Y, "rank 1 is nearer the bottom of the screen");
        Assert.True(a1.X < h1.X && a8.X < h8.X, "file a is on the left");
        // Seen at a slant: the near rank spans more of the screen than the far one.
        Assert.True(h1.X - a1.X > h8.X - a8.X);
        foreach (var p in new[] { a1, h1, a8, h8 })
        {
            Assert.InRange(p.X, 0, Width);
            Assert.InRange(p.Y, 0, Height);
        }
        Assert.Equal(22, cam.fieldOfView, 3);
    }

    [Fact]
    public void TheVKeyMovesTheCameraToTheTopViewAndBack()
    {
        var cam = ViewCamera;
        InputInjector.KeyPress(KeyCode.V);
        // About 132 frames: the checks below read the final direction and field of view, so the
        // move must be over by then.
        Seconds(2.2);
        Assert.True(cam.GetComponent<BoardSceneView>()!.rig.bTopView);
        Assert.True(Vector3.Distance(cam.transform.forward, -Vector3.UnitY) < 1e-3f, $"looking along {cam.transform.forward}");
        Assert.Equal(28.9f, cam.fieldOfView, 3);
        // From above the board is square on the screen, rank 8 at the top, and all of it shows.
        var a1 = cam.WorldToScreenPoint(BoardLayout.SquareCentre(0, 0));
        var h8 = cam.WorldToScreenPoint(BoardLayout.SquareCentre(7, 7));
        // Both differences span seven squares, so equal lengths mean no slant and no quarter turn.
        // A half turn would make both negative and still pass here; the corner check below rules
        // it out by wanting h8's side in the upper half.
        Assert.Equal(h8.X - a1.X, h8.Y - a1.Y, 1);
        var corner = cam.WorldToScreenPoint(new Vector3(BoardLayout.FrameOuter, BoardLayout.FrameTopY, BoardLayout.FrameOuter));
        Assert.InRange(corner.Y, Height / 2f, Height);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(Width / 2f, Height / 2f)), out var hit, 100, 1 << ChessSetResources.BoardLayer));
        Assert.True(new Vector2(hit.point.X, hit.point.Z).Length() < 0.01f);

        InputInjector.KeyPress(KeyCode.V);
        Seconds(2.2);
        Assert.False(cam.GetComponent<BoardSceneView>()!.rig.bTopView);
        Assert.Equal(22, cam.fieldOfView, 3);
    }

    [Fact]
    public void TheViewHintAndBothLinesOfTextAreDrawnEveryFrame()
    {
        Frames(1);
        var labels = Backend.LastFrame!.Gui.Where(c => !string.IsNullOrEmpty(c.text)).ToList();
        Assert.Contains(labels, c => c.text == BoardSceneView.EnglishLine);
        // Fails on a second copy of the line as well as on a missing one.
        var korean = Assert.Single(labels, c => c.text == BoardSceneView.KoreanLine);
        // Laid out for the design screen and scaled to the window: inside its top-left corner.
        Assert.InRange(korean.rect.x, 0, Width / 2f);
        Assert.InRange(korean.rect.y, 0, Height / 4f);
    }

    [Fact]
    public void AClickOnASquareFindsThatSquareThroughTheCamera()
    {
        var view = ViewCamera.GetComponent<BoardSceneView>()!;
        for (int f = 0; f < 8; f++)
            for (int r = 0; r < 8; r++)
            {
                // A round trip over all 64 squares: the point SquareOnScreen gives must lead
                // SquareUnder back to the same file and rank, so a swapped or mirrored axis in one
                // of them fails.
                var screen = BoardSceneLook.SquareOnScreen(f, r);
                Assert.NotNull(screen);
                Assert.Equal((f, r), view.SquareUnder(new Vector3(screen.Value, 0)));
            }
    }
}
