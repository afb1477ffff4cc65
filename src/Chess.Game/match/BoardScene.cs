using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Input;
using Chess.Game.Shell;

namespace Chess.Game.Match;

/// <summary>The board scene (number 2), built in code: camera, light, board, background, clocks and the match.</summary>
public static class BoardScene
{
    public const string Name = "Board";
    /// <summary>Where the board camera's views are measured from, above the board's centre.</summary>
    public static readonly Vector3 CameraPivot = new(0, 20.3f, 0);

    /// <summary>Registers the scene and the shell's way into an offline match.</summary>
    public static void Register()
    {
        SceneManager.RegisterScene(csGame.SCENE_BOARD, Name, Build);
        csGame.OnOfflineMatch = (white, black) =>
        {
            csBoard.typeWhite = PLAYER_TYPE.LOCAL;
            csBoard.typeBlack = PLAYER_TYPE.LOCAL;
            csBoard.playerWhite = white;
            csBoard.playerBlack = black;
        };
    }

    public static void Build()
    {
        var assets = BoardSceneAssets.Get();
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.46f);

        var scene = new GameObject("_Scene");

        var pivot = new GameObject("CameraPivot");
        pivot.transform.SetParent(scene.transform, false);
        pivot.transform.localPosition = CameraPivot;
        var camGo = new GameObject("ViewCamera") { tag = "MainCamera" };
        camGo.transform.SetParent(pivot.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.nearClipPlane = 1;
        cam.farClipPlane = 200;
        var rig = camGo.AddComponent<csCamera>();
        // Start in the side view: the board scene moves the camera to its wanted view before the first frame.
        camGo.transform.localPosition = rig.rig.SidePosition;
        camGo.transform.localRotation = BoardCameraRig.FromEuler(rig.rig.SideRotation);
        cam.fieldOfView = rig.rig.SideFOV;

        var sun = new GameObject("Light");
        sun.transform.SetParent(scene.transform, false);
        sun.transform.localRotation = BoardCameraRig.FromEuler(new Vector3(55, -35, 0));
        sun.AddComponent<Light>().intensity = 1.05f;

        // The table under everything: the background picture, repeating.
        var bg = new GameObject("Background");
        bg.transform.SetParent(scene.transform, false);
        bg.transform.localPosition = new Vector3(0, -0.12f, 0);
        bg.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(80, 80);
        var bgMaterial = new Material(Shader.Unlit) { name = "background", mainTextureScale = new Vector2(14, 14) };
        bg.AddComponent<MeshRenderer>().sharedMaterial = bgMaterial;

        // The board: its coordinates count squares, square (0, 0) centred at (−3.5, ·, −3.5).
        var boardGo = new GameObject("Board") { layer = csBoardScene.LAYER_BOARD };
        boardGo.transform.SetParent(scene.transform, false);
        float s = BoardSceneAssets.SquareSize;
        boardGo.transform.localScale = new Vector3(s);
        // Pieces stand at height 0.3 in board coordinates, which puts them on the model's surface.
        boardGo.transform.localPosition = new Vector3(0, BoardLayout.SurfaceY - BoardGeometry.PieceHeight * s, 0);
        var model = new GameObject("BoardModel") { layer = csBoardScene.LAYER_BOARD };
        model.transform.SetParent(boardGo.transform, false);
        model.transform.localScale = new Vector3(1 / s);
        model.transform.localPosition = new Vector3(0, -boardGo.transform.localPosition.Y / s, 0);
        model.AddComponent<MeshFilter>().sharedMesh = assets.boardMesh;
        model.AddComponent<MeshRenderer>().sharedMaterial = assets.boardMaterial;
        // The whole playing area takes touches, to the outer edges of the outer squares.
        var box = boardGo.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.15f, 0);
        box.size = new Vector3(8, 0.3f, 8);

        var sceneComponent = scene.AddComponent<csBoardScene>();
        sceneComponent.viewCam = cam;
        sceneComponent.camRig = rig;
        sceneComponent.boardRoot = boardGo.transform;
        sceneComponent.background = bg;
        sceneComponent.backgroundMaterial = bgMaterial;
        // Clocks on the table to the right of each player; Black's faces the far side.
        sceneComponent.WhiteClock = csClock.Create(scene.transform, new Vector3(6.6f, -0.1f, -3.2f), false, assets);
        sceneComponent.BlackClock = csClock.Create(scene.transform, new Vector3(-6.6f, -0.1f, 3.2f), true, assets);
    }
}
