using Chess.Engine;
using Chess.Game.Input;

namespace Chess.Game.Assets;

/// <summary>
/// The first scene's own behaviour, on the view camera: the V key (or a click on the hint) moves the board camera
/// between the side and the top view, and two lines of text — English and Korean — tell the player so.
/// </summary>
public sealed class BoardSceneView : ScriptBehaviour
{
    public const string EnglishLine = "Ladder Chess — press V to see the board from above";
    public const string EnglishLineTop = "Ladder Chess — press V to see the board from the side";
    public const string KoreanLine = "래더 체스 — V 키를 누르면 위에서 본 판으로 바뀝니다";
    public const string KoreanLineTop = "래더 체스 — V 키를 누르면 옆에서 본 판으로 바뀝니다";

    public static readonly Rect HintBox = new(12, 8, 520, 52);

    public BoardCameraRig rig = new();
    Camera? _camera;
    GUIStyle? _english, _korean;
    int _lastWidth, _lastHeight;

    /// <summary>True when the camera stands in the top view (or is moving there).</summary>
    public bool TopView => rig.bWantTopView;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        rig.cbViewChange = top => Debug.Log($"Board view: {(top ? "top" : "side")}");
        Apply(rig.Pose(1, Screen.width, Screen.height));
    }

    protected override void Update()
    {
        if (Chess.Engine.Input.GetKeyDown(KeyCode.V)) rig.ChangeView(Time.time);
        if (Chess.Engine.Input.GetMouseButtonDown(0) && SquareUnder(Chess.Engine.Input.mousePosition) is { } square)
            Debug.Log($"Board touched at {(char)('a' + square.file)}{square.rank + 1}");
        if (rig.Update(Time.time, Screen.width, Screen.height) is { } pose) Apply(pose);
        else if (Screen.width != _lastWidth || Screen.height != _lastHeight)
            Apply(rig.Pose(rig.bTopView ? 0 : 1, Screen.width, Screen.height));
        _lastWidth = Screen.width;
        _lastHeight = Screen.height;
    }

    /// <summary>The square under a screen point (pixels from the bottom left), through this camera onto the board's layer.</summary>
    public (int file, int rank)? SquareUnder(System.Numerics.Vector3 screenPoint)
    {
        if (_camera is null) return null;
        var ray = _camera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit, _camera.farClipPlane, 1 << ChessSetResources.BoardLayer)) return null;
        return BoardLayout.SquareAt(hit.collider.transform.InverseTransformPoint(hit.point));
    }

    void Apply(CameraPose pose)
    {
        transform.localPosition = pose.Position;
        transform.localRotation = pose.Rotation;
        if (_camera is not null) _camera.fieldOfView = pose.FieldOfView;
    }

    protected override void OnGUI()
    {
        _english ??= new GUIStyle { fontSize = 20, normal = { textColor = new Color(0.97f, 0.94f, 0.86f) } };
        _korean ??= new GUIStyle(_english) { fontSize = 18, normal = { textColor = new Color(0.86f, 0.9f, 0.97f) } };
        GUI.matrix = System.Numerics.Matrix4x4.CreateScale(Screen.width / Screen.DesignWidth, Screen.height / Screen.DesignHeight, 1);
        GUI.Box(HintBox, "", new GUIStyle { boxColor = new Color(0, 0, 0, 0.45f) });
        GUI.Label(new Rect(HintBox.x + 10, HintBox.y + 4, HintBox.width - 20, 24), TopView ? EnglishLineTop : EnglishLine, _english);
        GUI.Label(new Rect(HintBox.x + 10, HintBox.y + 28, HintBox.width - 20, 22), TopView ? KoreanLineTop : KoreanLine, _korean);
        if (GUI.Button(HintBox, "", GUIStyle.none)) rig.ChangeView(Time.time);
    }
}
