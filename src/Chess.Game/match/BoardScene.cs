using System.Numerics;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Input;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Match;

/// <summary>The board scene, built in code: camera, light, board, background, clocks and the match.</summary>
public static class BoardScene
{
    /// <summary>The shell's way into an offline match: both sides play on this device.</summary>
    public static void SetUpOfflineMatch(player white, player black)
    {
        csBoard.typeWhite = PLAYER_TYPE.LOCAL;
        csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        csBoard.playerWhite = white;
        csBoard.playerBlack = black;
    }

    /// <summary>
    /// The shell's way into a rated match with the two players the server paired. A new match waits for the
    /// opponent's client (nobody controls a side until it is ready, and messages of an earlier match are
    /// dropped); a resumed one is played at once, each side by its player's device.
    /// </summary>
    public static void SetUpNetworkMatch(player white, player black, bool bNew)
    {
        csBoard.playerWhite = white;
        csBoard.playerBlack = black;
        if (bNew)
        {
            csGame.netMsgs.Clear();
            csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.NONE;
            return;
        }
        int me = csGame.my.RID;
        csBoard.typeWhite = white.RID == me ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.REMOTE;
        csBoard.typeBlack = black.RID == me ? PLAYER_TYPE.LOCAL : PLAYER_TYPE.REMOTE;
    }

    /// <summary>The replay's column of controls against the board's other buttons.</summary>
    public const float ReplayControlsScale = 0.8f;

    /// <summary>The number of the game being replayed (the forum names it); 0 when none.</summary>
    public static int ReplayedGame;

    /// <summary>
    /// A replay of a recorded game from the server's replay reply: both sides replayed, no rated game, the two
    /// players with their points, names, nations and pictures, and the game's log with both clocks (on a game lost
    /// on time, the loser's clock stands at 0). False, with nothing changed, for a reply without the game.
    /// </summary>
    public static bool SetUpReplay(csTextFile src, int game)
    {
        if (!src.readScene(1) || src.getIntArg(0) != (int)csGame.ASP.Replay || ReplayGame.Read(src, game, 0) is not { } replay) return false;
        ReplayGame.SetUp(replay);
        return true;
    }

    /// <summary>The server imposed a dialog: the match on the board, if any, closes its dialogs and is void.</summary>
    public static void OnCorrupt()
    {
        if (BoardSceneRoot.current is not { } scene) return;
        scene.CancelDialog(DLG_TYPE.DLG_ALL);
        scene.End.OnCorrupt();
    }

    public static void Build()
    {
        var assets = BoardSceneAssets.Get();
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.46f);

        var scene = new GameObject("_Scene");

        // The names of the board and of its camera are the ones input scripts look for (square e2).
        var pivot = new GameObject(BoardSceneLook.RigName);
        pivot.transform.localPosition = new Vector3(0, BoardSceneLook.RigHeight, 0);
        var camGo = new GameObject(BoardSceneLook.CameraName);
        camGo.transform.SetParent(pivot.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200;
        cam.cullingMask = ~(1 << UiCameras.LayerStaticUI);
        var rig = camGo.AddComponent<csCamera>();
        // Start in the side view: the board scene moves the camera to its wanted view before the first frame.
        camGo.transform.localPosition = rig.rig.SidePosition;
        camGo.transform.localRotation = BoardCameraRig.FromEuler(rig.rig.SideRotation);
        cam.fieldOfView = rig.rig.SideFOV;

        BoardSceneLook.CreateSun(scene.transform);

        // The table under everything: the background picture, repeating.
        var bg = new GameObject("Background");
        bg.transform.SetParent(scene.transform, false);
        bg.transform.localPosition = new Vector3(0, -0.2f, 0);
        bg.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(90, 90);
        var bgMaterial = new Material(Shader.Unlit) { name = "background", mainTextureScale = new Vector2(12, 12) };
        bg.AddComponent<MeshRenderer>().sharedMaterial = bgMaterial;

        // The board model, and inside it the board coordinates: one unit a square, square (0, 0) centred at
        // (−3.5, ·, −3.5), the pieces' height 0.3 on the model's surface.
        // The whole playing area takes touches, to the outer edges of the outer squares.
        var boardGo = ChessSetResources.CreateBoard(BoardSceneLook.BoardName, BoardSceneRoot.LayerBoard);
        var squares = new GameObject("Squares");
        squares.transform.SetParent(boardGo.transform, false);
        float s = BoardSceneAssets.SquareSize;
        squares.transform.localScale = new Vector3(s);
        squares.transform.localPosition = new Vector3(0, BoardLayout.SurfaceY - BoardGeometry.PieceHeight * s, 0);

        // The interface camera looks at the dialogs, far from the table; the toolkit's buttons ask the main camera.
        var uiGo = new GameObject("UICamera") { tag = "MainCamera" };
        uiGo.transform.position = BoardSceneRoot.DialogPlace + new Vector3(0, 0, -20);
        var uiCam = uiGo.AddComponent<Camera>();
        uiCam.orthographic = true;
        uiCam.orthographicSize = 7;
        uiCam.clearFlags = CameraClearFlags.Depth;
        uiCam.cullingMask = 1 << UiCameras.LayerStaticUI;
        uiCam.depth = 5;
        uiCam.nearClipPlane = 0.1f;
        uiCam.farClipPlane = 100;

        var sceneComponent = scene.AddComponent<BoardSceneRoot>();
        sceneComponent.uiCam = uiCam;
        // The board's buttons, leave (or restart) and the change of view, in the widest margin that the board with its
        // coordinates and men leaves on the screen in either view: never over them, whatever the window's shape.
        var buttons = new GameObject("_UI") { layer = UiCameras.LayerStaticUI };
        buttons.transform.position = BoardSceneRoot.DialogPlace + new Vector3(0, 0, 2);
        var back = csButton.Create(BoardSceneRoot.ButtonBack, csText.get(csText.Type.DLG_EXIT), sceneComponent, buttons.transform.position, null);
        back.transform.SetParent(buttons.transform, true);
        back.name += "(b)(n)"; // B leaves too, and the focus still reaches it
        var view = csButton.Create(BoardSceneRoot.ButtonView, "2D / 3D", sceneComponent, buttons.transform.position, null);
        view.transform.SetParent(buttons.transform, true);
        var layout = buttons.AddComponent<csKeepClear>();
        layout.Cam = uiCam;
        // (a column beside the board, where the scene has one, takes the buttons in instead)
        layout.Keep = () => BoardFootprint.OnScreen(rig.rig, pivot.transform.localToWorldMatrix, boardGo.transform.localToWorldMatrix,
            cam.pixelRect, cam.nearClipPlane, cam.farClipPlane);
        // On the right, the controls of a replay (with the forum) or of a network match; the scene shows the ones of its match.
        bool ko = csLocale.curLoc == 0;
        var replay = ButtonColumn("ReplayControls", uiCam, sceneComponent,
            [(10, "|◀"), (11, "◀"), (12, "▶"), (13, "◀◀"), (14, "▶▶"), (15, ko ? "자동" : "Auto"), (16, csBoard.tReplayDelay + "s")], align: false);
        sceneComponent.AttachReplayControls(replay);
        // Smaller than the other controls, so that the column ends above the clock beside the near player.
        replay.transform.localScale = new Vector3(ReplayControlsScale);
        Align(replay, uiCam, csUIAlign.Horizontal.Right);
        // At the bottom right, the replayed game's exports above the forum.
        var forum = ButtonColumn("ForumButton", uiCam, sceneComponent,
            [(BoardSceneRoot.ButtonSavePgn, ko ? "PGN 저장" : "Save PGN"), (BoardSceneRoot.ButtonCopyFen, ko ? "FEN 복사" : "Copy FEN"), (BoardSceneRoot.ButtonForum, ko ? "게시판" : "Forum")]);
        var forumAlign = forum.GetComponent<csUIAlign>()!;
        forumAlign.vAlign = csUIAlign.Vertical.Bottom;
        forumAlign.vMargin = -12;                                            // a margin counts from the top edge: at the bottom it goes up
        sceneComponent.forumButton = forum;
        sceneComponent.matchControls = ButtonColumn("MatchControls", uiCam, sceneComponent,
            [(BoardSceneRoot.ButtonAsk, ko ? "상대 확인" : "Are you there?"), (BoardSceneRoot.ButtonDraw, ko ? "무승부 제안" : "Offer a draw")]);
        ComputerMatch.AddPlayers(scene, uiCam);
        sceneComponent.viewCam = cam;
        BoardSquareButtons.AddTo(sceneComponent);
        squares.AddComponent<csTargetDots>().Root = sceneComponent;
        sceneComponent.camRig = rig;
        sceneComponent.boardRoot = squares.transform;
        if (csBoard.IsReplay()) ReplayAnalysis.Add(scene, sceneComponent, uiCam, squares.transform, ComputerMatch.FindEngine());
        sceneComponent.background = bg;
        sceneComponent.backgroundMaterial = bgMaterial;
        // Clocks on the table to the right of each player; the scene places and turns them for the match.
        sceneComponent.WhiteClock = csClock.Create(scene.transform, BoardSceneRoot.NearClock, assets);
        sceneComponent.BlackClock = csClock.Create(scene.transform, BoardSceneRoot.FarClock, assets);
    }

    private static void Align(GameObject group, Camera uiCam, csUIAlign.Horizontal h, csUIAlign.Vertical v = csUIAlign.Vertical.Top, bool bEdges = true)
    {
        var align = group.AddComponent<csUIAlign>();
        align.Cam = uiCam;
        // A column's own place is its first control's: the edges of the whole column are what is aligned.
        align.ignoreLocalPosition = bEdges;
        align.hAlign = h;
        align.vAlign = v;
        // A margin counts from the left edge: on the right it goes the other way.
        align.hMargin = h == csUIAlign.Horizontal.Right ? -12 : 12;
        align.vMargin = 12;
        align.rescale = csUIAlign.Rescale.Fit2Height;
    }

    /// <summary>A column of buttons pinned to the top right of the interface camera (unless the caller pins it once dressed).</summary>
    internal static GameObject ButtonColumn(string name, Camera uiCam, csMobileHelper handler, (int id, string label)[] buttons, bool align = true)
    {
        var group = new GameObject(name) { layer = UiCameras.LayerStaticUI };
        group.transform.position = BoardSceneRoot.DialogPlace + new Vector3(0, 0, 2);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = csButton.Create(buttons[i].id, buttons[i].label, handler, group.transform.position - new Vector3(0, i * (UiTemplates.ButtonHeight + 0.2f), 0), null);
            b.transform.SetParent(group.transform, true);
        }
        if (align) Align(group, uiCam, csUIAlign.Horizontal.Right);
        return group;
    }
}
