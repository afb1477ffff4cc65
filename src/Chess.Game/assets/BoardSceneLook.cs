using System.Numerics;
using Chess.Engine;
using Chess.Game.Input;

namespace Chess.Game.Assets;

/// <summary>
/// The look of the board scene, built in code: the board on its layer with a collider over the 64 squares, the 32
/// men in the start position (White at the near side), the sun, and the board camera on its
/// rig above the board's centre, in the side view.
/// </summary>
public static class BoardSceneLook
{
    public const string BoardName = "Board", PiecesName = "Pieces", RigName = "BoardCamera", CameraName = "ViewCam";

    /// <summary>
    /// The height of the camera rig above the board's origin: the side view's line of sight, 48° down from the rig's
    /// side pose, then meets the squares at the board's centre.
    /// </summary>
    public static readonly float RigHeight = SightHeight(new BoardCameraRig());

    static float SightHeight(BoardCameraRig side) =>
        BoardLayout.SurfaceY - side.SidePosition.Y + MathF.Abs(side.SidePosition.Z) * MathF.Tan(side.SideRotation.X * MathF.PI / 180);

    /// <summary>The back rank from file a to file h.</summary>
    public static readonly PieceKind[] BackRank =
        [PieceKind.Rook, PieceKind.Knight, PieceKind.Bishop, PieceKind.Queen, PieceKind.King, PieceKind.Bishop, PieceKind.Knight, PieceKind.Rook];

    public sealed record Objects(GameObject Board, GameObject Pieces, GameObject Rig, Camera ViewCamera, Light Sun);

    public static Objects Build()
    {
        ChessSetResources.Register();
        RenderSettings.ambientLight = new Color(0.42f, 0.40f, 0.38f);

        var board = ChessSetResources.CreateBoard(BoardName, ChessSetResources.BoardLayer);

        var pieces = new GameObject(PiecesName);
        pieces.transform.SetParent(board.transform, false);
        for (int file = 0; file < 8; file++)
        {
            Place(pieces, BackRank[file], true, file, 0);
            Place(pieces, PieceKind.Pawn, true, file, 1);
            Place(pieces, PieceKind.Pawn, false, file, 6);
            Place(pieces, BackRank[file], false, file, 7);
        }

        var sun = CreateSun(null);

        var rig = new GameObject(RigName);
        rig.transform.localPosition = new Vector3(0, RigHeight, 0);
        var camObject = new GameObject(CameraName);
        camObject.transform.SetParent(rig.transform, false);
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.11f, 0.12f, 0.14f);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100;
        camObject.AddComponent<BoardSceneView>();
        return new Objects(board, pieces, rig, cam, sun);
    }

    /// <summary>
    /// The sun over the board, under <paramref name="parent"/>: from high over White's left shoulder, so the men's
    /// fronts are lit and their shading reads.
    /// </summary>
    public static Light CreateSun(Transform? parent)
    {
        var sunObject = new GameObject("Sun");
        if (parent is not null) sunObject.transform.SetParent(parent, false);
        sunObject.transform.localEulerAngles = new Vector3(52, 28, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.96f, 0.9f);
        sun.intensity = 1f;
        return sun;
    }

    static void Place(GameObject parent, PieceKind kind, bool white, int file, int rank)
    {
        var template = Resources.Load<GameObject>(ChessSetResources.PieceTemplate(kind, white))!;
        var piece = EngineObject.Instantiate(template);
        piece.name = $"{template.name} {(char)('a' + file)}{rank + 1}";
        piece.transform.SetParent(parent.transform, false);
        piece.transform.localPosition = BoardLayout.SquareCentre(file, rank);
        // The men face the other side; the knights' heads then show in profile to both players.
        piece.transform.localRotation = white ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    /// <summary>
    /// Where the centre of a square shows on the screen through the board camera, in pixels from the bottom left;
    /// null when no board is in the scene or the square lies behind the camera.
    /// </summary>
    public static Vector2? SquareOnScreen(int file, int rank)
    {
        var board = GameObject.Find(BoardName);
        var cam = GameObject.Find($"{RigName}/{CameraName}")?.GetComponent<Camera>();
        if (board is null || cam is null || !cam.isActiveAndEnabled) return null;
        var screen = cam.WorldToScreenPoint(board.transform.TransformPoint(BoardLayout.SquareCentre(file, rank)));
        return screen.Z > 0 ? new Vector2(screen.X, screen.Y) : null;
    }
}
