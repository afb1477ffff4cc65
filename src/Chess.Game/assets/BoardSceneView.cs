using Chess.Engine;
using Chess.Game.Input;

namespace Chess.Game.Assets;

/// <summary>
/// The first scene's own behaviour, on the view camera: the V key (or a click on the hint) moves the board camera
/// between the side and the top view, and two lines of text — English and Korean — tell the player so.
/// </summary>
public sealed class BoardSceneView : ScriptBehaviour
{
    public const string EnglishLine = "Ladder Chess · press V to look from above";
    public const string EnglishLineTop = "Ladder Chess · press V to look from the side";
    public const string KoreanLine = "래더 체스 · V 키: 위에서 보기";
    public const string KoreanLineTop = "래더 체스 · V 키: 옆에서 보기";

    /// <summary>
    /// The hint's place on the design screen (scaled alike in both directions, to the window's narrower side): the
    /// top-left corner, clear of the far rank's men in the side view; in the top view the board fills the height, so the
    /// hint narrows into the margin left of it and wraps.
    /// </summary>
    public static readonly Rect SideHint = new(6, 5, 270, 38), TopHint = new(6, 5, 150, 38);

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
        Apply(rig.Pose(1, Width, Height));
    }

    // the board is fitted to the part of the screen its camera draws into
    float Width => _camera is { } c ? c.pixelRect.width : Screen.width;
    float Height => _camera is { } c ? c.pixelRect.height : Screen.height;

    protected override void Update()
    {
        if (Chess.Engine.Input.GetKeyDown(KeyCode.V)) rig.ChangeView(Time.time);
        if (Chess.Engine.Input.GetMouseButtonDown(0) && SquareUnder(Chess.Engine.Input.mousePosition) is { } square)
            Debug.Log($"Board touched at {(char)('a' + square.file)}{square.rank + 1}");
        int w = (int)Width, h = (int)Height;
        if (rig.Update(Time.time, w, h) is { } pose) Apply(pose);
        else if (w != _lastWidth || h != _lastHeight)
            Apply(rig.Pose(rig.bTopView ? 0 : 1, w, h));
        _lastWidth = w;
        _lastHeight = h;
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

    /// <summary>Where the hint stands now, on the design screen.</summary>
    public Rect HintBox { get; private set; } = SideHint;

    protected override void OnGUI()
    {
        _english ??= new GUIStyle { fontSize = 14, wordWrap = true, normal = { textColor = new Color(0.97f, 0.94f, 0.86f) } };
        _korean ??= new GUIStyle(_english) { fontSize = 13, normal = { textColor = new Color(0.86f, 0.9f, 0.97f) } };
        // the design screen's units, as large as the window's narrower side allows: the text keeps its shape and fits its box
        float scale = MathF.Min(Screen.width / Screen.DesignWidth, Screen.height / Screen.DesignHeight);
        GUI.matrix = System.Numerics.Matrix4x4.CreateScale(scale, scale, 1);
        var frame = TopView ? TopHint : SideHint;
        var english = new GUIContent(TopView ? EnglishLineTop : EnglishLine);
        var korean = new GUIContent(TopView ? KoreanLineTop : KoreanLine);
        float inner = frame.width - 16;
        float englishHeight = _english.CalcHeight(english, inner), koreanHeight = _korean.CalcHeight(korean, inner);
        HintBox = new Rect(frame.x, frame.y, frame.width, englishHeight + koreanHeight + 6);
        GUI.Box(HintBox, "", new GUIStyle { boxColor = new Color(0, 0, 0, 0.45f) });
        GUI.Label(new Rect(frame.x + 8, frame.y + 2, inner, englishHeight), english, _english);
        GUI.Label(new Rect(frame.x + 8, frame.y + 3 + englishHeight, inner, koreanHeight), korean, _korean);
        if (GUI.Button(HintBox, "", GUIStyle.none)) rig.ChangeView(Time.time);
    }
}
