using System.Numerics;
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
        var view = csButton.Create(BoardSceneRoot.ButtonView, "2D / 3D", sceneComponent, buttons.transform.position, null);
        view.transform.SetParent(buttons.transform, true);
        var layout = buttons.AddComponent<csKeepClear>();
        layout.Cam = uiCam;
        layout.Keep = () => BoardFootprint.OnScreen(rig.rig, pivot.transform.localToWorldMatrix, boardGo.transform.localToWorldMatrix,
            Screen.width, Screen.height, cam.nearClipPlane, cam.farClipPlane);
        sceneComponent.viewCam = cam;
        sceneComponent.camRig = rig;
        sceneComponent.boardRoot = squares.transform;
        sceneComponent.background = bg;
        sceneComponent.backgroundMaterial = bgMaterial;
        // Clocks on the table to the right of each player; whether Black's faces the far side is decided when the match starts.
        sceneComponent.WhiteClock = csClock.Create(scene.transform, new Vector3(6.3f, -0.1f, -0.8f), false, assets);
        sceneComponent.BlackClock = csClock.Create(scene.transform, new Vector3(-6.6f, -0.1f, 3.2f), false, assets);
    }
}
