using System.Numerics;
using Chess.Core.Uci;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Host;
using Chess.Game.UI;

namespace Chess.Game.Match;

/// <summary>
/// The engine's opinion in a replay: an evaluation bar at the left of the board (White's share from the bottom, the
/// score written above it, centipawns or moves to mate from White's side) and the engine's best move as an arrow on the
/// board. Whenever the position on the board changes, the analysis of the previous one is cancelled and the new one
/// is read on the main thread and handed to the engine, which searches it to a fixed depth on a worker; the answer
/// comes back through the shell's main-thread action queue and is shown only when it is for the position still on the
/// board. The engine runs only while the replay is shown: it is started with the scene and told to quit when the scene
/// goes. Without an engine, or once it failed, nothing of the analysis is shown.
/// </summary>
public sealed class ReplayAnalysis : ScriptBehaviour
{
    /// <summary>The bar's size on the interface camera (about 16 × 200 pixels of the design screen).</summary>
    public const float BarWidth = 0.46f, BarHeight = 6f;
    /// <summary>The arrow's heights over the board: on the surface in the side view, over the flat men in the top view.</summary>
    public const float SideViewHeight = 0.37f, TopViewHeight = 0.75f;

    static readonly Color BarBlack = new(0.13f, 0.13f, 0.15f, 1), BarWhite = new(0.93f, 0.93f, 0.9f, 1),
        BarFrame = new(0.45f, 0.45f, 0.48f, 1), ArrowColor = new(0.15f, 0.72f, 0.35f, 0.78f);
    const float ScoreWidth = 1.7f, ScoreHeight = 0.75f, ShaftWidth = 0.16f, HeadLength = 0.42f, HeadWidth = 0.46f;

    private csBoard board = null!;
    private BoardSceneRoot scene = null!;
    private GameObject bar = null!, arrow = null!;
    private Transform whiteFill = null!, shaft = null!, head = null!;
    private csQfText scoreText = null!;
    private UciEngineOptions? engineOptions;
    private Task<PositionAnalyser?>? starting;
    private PositionAnalyser? analyser;
    private CancellationTokenSource? search;
    private readonly CancellationTokenSource life = new();
    private Task closing = Task.CompletedTask;
    private (int hash, int turn, int promotion) shownFor = (0, -1, 0);
    private int request;
    private bool topView;

    /// <summary>The analysis is shown (an engine is running); false without an engine or once it failed.</summary>
    public bool IsShown { get; private set; }
    private Camera? uiCam;
    private Vector2 placedFor;
    /// <summary>A search of the position on the board is under way.</summary>
    public bool IsAnalysing { get; private set; }
    /// <summary>What the bar and arrow show: the engine's view of the position on the board; null while it is searched or cannot be.</summary>
    public PositionEval? Shown { get; private set; }
    /// <summary>Searches begun so far (one for each position the board stood in while the engine ran).</summary>
    public int Searches => request;
    /// <summary>Why the analysis is not shown, when it is not.</summary>
    public string? Failure { get; private set; }
    /// <summary>Done once the engine has been told to quit and its process has ended (after the scene went).</summary>
    public Task Closed => closing;
    /// <summary>The engine's process, once it has started.</summary>
    public int? EngineProcessId { get; private set; }
    public GameObject Bar => bar;
    public GameObject Arrow => arrow;

    /// <summary>Adds the analysis to the board scene of a replay: the bar on the interface camera, the arrow on the board.</summary>
    public static ReplayAnalysis Add(GameObject sceneObject, BoardSceneRoot scene, Camera uiCam, Transform boardRoot, UciEngineOptions? engine)
    {
        var a = sceneObject.AddComponent<ReplayAnalysis>();
        a.scene = scene;
        a.engineOptions = engine;
        a.BuildBar(uiCam);
        a.BuildArrow(boardRoot);
        return a;
    }

    protected override void Start()
    {
        board = scene.board;
        if (engineOptions is not { } options)
        {
            Hide("no chess engine is installed");
            return;
        }
        IsShown = true;
        ShowScore(null);
        var token = life.Token;
        starting = Task.Run(async () =>
        {
            PositionAnalyser? made = null;
            string? error = null;
            try
            {
                made = await PositionAnalyser.StartAsync(options, token);
                if (made.Failure is { } why)
                {
                    error = why;
                    await made.DisposeAsync();
                    made = null;
                }
            }
            catch (Exception e) { error = e.Message; }
            var started = made;
            csGameHelper.RunOnUIThread(() => OnStarted(started, error));
            return made;
        });
    }

    protected override void OnDestroy()
    {
        life.Cancel();
        search?.Cancel();
        var start = starting;
        closing = Task.Run(async () =>
        {
            if (start is not null && await start is { } made) await made.DisposeAsync();
        });
    }

    protected override void Update()
    {
        if (!IsShown) return;
        if (placedFor.X != Screen.width || placedFor.Y != Screen.height) PlaceBar(new Vector2(Screen.width, Screen.height));
        if (scene.camRig.bTopView != topView) PlaceArrowHeight(scene.camRig.bTopView);
        if (analyser is null) return;
        var now = (board.position.getHash(), board.nTurn, board.idPromotion);
        if (now == shownFor) return;
        shownFor = now;
        Analyse();
    }

    // ---- the engine's work ----

    private void OnStarted(PositionAnalyser? made, string? error)
    {
        if (destroyed)
        {
            if (made is not null) _ = made.DisposeAsync().AsTask();
            return;
        }
        if (made is null)
        {
            Hide(error ?? "the engine could not be started");
            return;
        }
        analyser = made;
        EngineProcessId = made.Engine.ProcessId;
        Debug.Log($"analysis: {made.Engine.Name} at depth {PositionAnalyser.Depth}");
    }

    /// <summary>The position on the board changed: the search of the previous one stops, and this one is searched when it can be.</summary>
    private void Analyse()
    {
        search?.Cancel();
        search = null;
        Shown = null;
        arrow.SetActive(false);
        int id = ++request;
        if (!CanAnalyse())
        {
            IsAnalysing = false;
            ShowScore(null);
            return;
        }
        // The position is read here, on the main thread; the worker gets only what the engine is told.
        UciPosition position;
        try { position = UciPosition.Of(board.position); }
        catch (ArgumentException e)
        {
            Debug.LogWarning("analysis: the position cannot be given to the engine: " + e.Message);
            IsAnalysing = false;
            ShowScore(null);
            return;
        }
        var a = analyser!;
        search = new CancellationTokenSource();
        var token = search.Token;
        IsAnalysing = true;
        _ = Task.Run(async () =>
        {
            PositionEval? eval = null;
            string? error = null;
            try { eval = await a.AnalyseAsync(position, token); }
            catch (Exception e) { error = e.Message; }
            if (!token.IsCancellationRequested) csGameHelper.RunOnUIThread(() => OnAnalysed(id, eval, error));
        });
    }

    /// <summary>
    /// A position the engine can be asked about: the half-move is over (no pawn waits for its promotion), both kings
    /// stand and the side that moved did not leave its king attacked (a game played without the check alarm may).
    /// </summary>
    private bool CanAnalyse()
    {
        var p = board.position;
        return board.idPromotion < 0 && p.IsMyKingAlive(true) && p.IsMyKingAlive(false) && !p.rule.isKingAttacked(!p.GetPlayerSide());
    }

    /// <summary>A search's answer (main thread): shown when it is for the position still on the board; a failed engine takes the analysis away.</summary>
    private void OnAnalysed(int id, PositionEval? eval, string? error)
    {
        if (destroyed || id != request || !IsShown) return;
        IsAnalysing = false;
        if (eval is null)
        {
            if ((analyser?.Failure ?? error) is { } why) Hide(why);
            else ShowScore(null);
            return;
        }
        Shown = eval;
        ShowScore(eval.Score);
        if (eval.BestMove is { } move) ShowArrow(move);
        Debug.Log(System.FormattableString.Invariant(
            $"analysis: turn {board.nTurn}: {eval.Score}, best {eval.BestMove?.ToString() ?? "none"} (depth {eval.Depth})"));
    }

    /// <summary>Nothing of the analysis is shown from now on, and the engine goes.</summary>
    private void Hide(string why)
    {
        IsShown = false;
        Failure = why;
        bar.SetActive(false);
        arrow.SetActive(false);
        Debug.Log("analysis: not shown: " + why);
        var made = analyser;
        analyser = null;
        if (made is not null) closing = made.DisposeAsync().AsTask();
    }

    // ---- what the viewer sees ----

    private void BuildBar(Camera uiCam)
    {
        bar = new GameObject("AnalysisBar") { layer = UiCameras.LayerStaticUI };
        bar.transform.position = BoardSceneRoot.DialogPlace + new Vector3(0, 0, 2);
        // The alignment moves the group's children as one: the parts sit in a column of their own, where White's part keeps its place.
        var column = new GameObject("Column") { layer = UiCameras.LayerStaticUI }.transform;
        column.SetParent(bar.transform, false);
        var frame = UiArt.Quad(column, "Frame", BarWidth + 0.1f, BarHeight + 0.1f, UiArt.Flat(BarFrame, "analysis-frame"), UiCameras.LayerStaticUI);
        frame.transform.localPosition = new Vector3(0, 0, 0.02f);
        var black = UiArt.Quad(column, "Black", BarWidth, BarHeight, UiArt.Flat(BarBlack, "analysis-black"), UiCameras.LayerStaticUI);
        black.transform.localPosition = new Vector3(0, 0, 0.01f);
        // White's part grows from the bottom: a unit-high quad whose height is its scale.
        var white = UiArt.Quad(column, "White", BarWidth, 1, UiArt.Flat(BarWhite, "analysis-white"), UiCameras.LayerStaticUI);
        whiteFill = white.transform;
        var middle = UiArt.Quad(column, "Middle", BarWidth + 0.1f, 0.04f, UiArt.Flat(BarFrame, "analysis-middle"), UiCameras.LayerStaticUI);
        middle.transform.localPosition = new Vector3(0, 0, -0.01f);
        // The score over the bar, written as the move counter is.
        var box = UiArt.Panel(column, "ScoreBox", UiArt.Style.Panel, ScoreWidth, ScoreHeight, shadow: false, layer: UiCameras.LayerStaticUI);
        box.transform.localPosition = new Vector3(0, (BarHeight + ScoreHeight) / 2 + 0.2f, 0);
        scoreText = UiArt.Text(box.transform, "Score", UiTheme.LabelSize, TextAnchor.MiddleCenter, Color.white);
        scoreText.transform.localPosition = new Vector3(0, 0, -0.03f);
        this.uiCam = uiCam;
        PlaceBar(new Vector2(Screen.width, Screen.height));
        SetShare(0.5f);
    }

    /// <summary>
    /// The bar stands in the board's part of the screen, just right of the column beside the board and low enough to
    /// keep clear of the far clock: as tall as half the screen, narrower where the board leaves less room.
    /// </summary>
    private void PlaceBar(Vector2 screen)
    {
        placedFor = screen;
        if (uiCam is null || screen.X <= 0 || screen.Y <= 0) return;
        float unitsPerPixel = 2 * uiCam.orthographicSize / screen.Y;
        float h = screen.Y * unitsPerPixel, w = screen.X * unitsPerPixel;
        float column = BoardSideColumn.Width(screen.X, screen.Y) * unitsPerPixel;
        const float groupHeight = BarHeight + 0.2f + ScoreHeight;
        float scale = MathF.Min(0.5f * h / groupHeight, 0.055f * w / ScoreWidth);
        bar.transform.localScale = new Vector3(scale, scale, 1);
        var cam = uiCam.transform.position;
        float x = cam.X - w / 2 + column + 0.3f * scale + ScoreWidth * scale / 2;
        float y = cam.Y - h / 2 + 0.06f * h + BarHeight * scale / 2;
        bar.transform.position = new Vector3(x, y, bar.transform.position.Z);
    }

    private void SetShare(float share)
    {
        float h = BarHeight * Math.Clamp(share, 0, 1);
        whiteFill.localScale = new Vector3(1, Math.Max(h, 0.0001f), 1);
        whiteFill.localPosition = new Vector3(0, (h - BarHeight) / 2, 0);
    }

    /// <summary>The score over the bar and White's share of it; an even bar and a dash while there is none.</summary>
    private void ShowScore(WhiteScore? score)
    {
        SetShare(score?.WhiteShare ?? 0.5f);
        string text = score?.ToString() ?? "–";
        if (scoreText.strText != text) scoreText.UpdateText(text, 0, 0);
    }

    private void BuildArrow(Transform boardRoot)
    {
        var mat = new Material(Shader.Unlit) { name = "analysis-arrow", color = ArrowColor };
        arrow = new GameObject("BestMoveArrow");
        arrow.transform.SetParent(boardRoot, false);
        shaft = new GameObject("Shaft").transform;
        shaft.SetParent(arrow.transform, false);
        shaft.gameObject.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(1, 1);
        shaft.gameObject.AddComponent<MeshRenderer>().sharedMaterial = mat;
        head = new GameObject("Head").transform;
        head.SetParent(arrow.transform, false);
        head.gameObject.AddComponent<MeshFilter>().sharedMesh = ArrowHead();
        head.gameObject.AddComponent<MeshRenderer>().sharedMaterial = mat;
        arrow.SetActive(false);
    }

    /// <summary>A flat triangle facing up, its base on the x axis and its tip one unit along +z.</summary>
    private static Mesh ArrowHead()
    {
        var m = new MeshData();
        int a = m.Add(new Vector3(-0.5f, 0, 0), Vector3.UnitY, new Vector2(0, 0));
        int b = m.Add(new Vector3(0.5f, 0, 0), Vector3.UnitY, new Vector2(1, 0));
        int c = m.Add(new Vector3(0, 0, 1), Vector3.UnitY, new Vector2(0.5f, 1));
        m.Triangle(a, b, c, Vector3.UnitY);
        return m.ToMesh("ArrowHead");
    }

    /// <summary>The arrow from the move's square to its target: along +z of its own frame, turned about the vertical.</summary>
    private void ShowArrow(UciMove move)
    {
        var geometry = scene.Geometry;
        var start = geometry.Square(move.FromRow, move.FromCol, 0);
        var to = geometry.Square(move.ToRow, move.ToCol, 0);
        var d = to - start;
        float length = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (length < 0.01f) return;
        arrow.transform.localPosition = start with { Y = topView ? TopViewHeight : SideViewHeight };
        arrow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        float square = geometry.Square(1, 0, 0).X - geometry.Square(0, 0, 0).X;
        float unit = MathF.Abs(square), headLength = HeadLength * unit, shaftLength = Math.Max(length - headLength, 0.01f);
        shaft.localScale = new Vector3(ShaftWidth * unit, 1, shaftLength);
        shaft.localPosition = new Vector3(0, 0, shaftLength / 2);
        head.localScale = new Vector3(HeadWidth * unit, 1, headLength);
        head.localPosition = new Vector3(0, 0, shaftLength);
        arrow.SetActive(true);
    }

    private void PlaceArrowHeight(bool top)
    {
        topView = top;
        var p = arrow.transform.localPosition;
        arrow.transform.localPosition = p with { Y = top ? TopViewHeight : SideViewHeight };
    }
}
