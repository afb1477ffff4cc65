using System.Numerics;
using Chess.Core.Net;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Host;
using Chess.Game.Input;
using Chess.Game.Shell;
using Chess.Game.UI;
using EInput = Chess.Engine.Input;

namespace Chess.Game.Match;

/// <summary>
/// The root component of the board scene, around the match controller: it owns the <see cref="csBoard"/>, draws
/// its pieces and marks, animates the moves, reads the pointer, shows the clocks, the match's dialogs and results,
/// carries the messages between the controller and the opponent's client, and says what the back key means in a match.
/// Board coordinates: one unit a square, square (0, 0) centred at (−3.5, ·, −3.5), the surface at y 0.3.
/// </summary>
public sealed partial class BoardSceneRoot : csMobileHelper, IMatchHost, IMotionTarget, IBackHandler
{
    public const int LayerBoard = 4, LayerUI = 8;
    public const int ButtonBack = 999, ButtonView = 998;

    /// <summary>The board scene on the screen, if any: a pointer for the shell and the tests.</summary>
    public static BoardSceneRoot? current;

    public csBoard board = null!;
    public Camera viewCam = null!;
    /// <summary>The column beside the board with the players, the moves and the result (none on a board shown alone).</summary>
    public ScriptBehaviour? side;
    public Camera? uiCam;
    public csCamera camRig = null!;
    public Transform boardRoot = null!;
    public GameObject? background;
    public Material? backgroundMaterial;
    public csClock? WhiteClock, BlackClock;
    /// <summary>Where the clocks stand on the table: to the right of the near player, and to the right of the far one.</summary>
    public static readonly Vector3 NearClock = new(6.3f, -0.1f, -0.8f), FarClock = new(-6.6f, -0.1f, 3.2f);
    /// <summary>The replay controls, the match controls and the forum button: each group is shown only for its kind of match.</summary>
    public GameObject? replayControls, matchControls, forumButton;

    private readonly GameObject?[] goPieces = new GameObject?[32];
    /// <summary>The kind word each model was built for: a model whose piece changed its kind is built again.</summary>
    private readonly int[] modelType = new int[32];
    private readonly MotionQueue motions = new();
    private readonly Dictionary<BoardMark, GameObject> marks = [];
    private readonly Dictionary<BoardMark, float> markDeadline = [];
    private readonly List<(float at, Action act)> later = [];
    private BoardSceneAssets assets = null!;
    private AudioSource? audioSource;
    private bool bTopView;

    public BoardGeometry Geometry => board.input.Geometry;

    // ---- life cycle ----

    protected override void Awake()
    {
        current = this;
        assets = BoardSceneAssets.Get();
        audioSource = gameObject.AddComponent<AudioSource>();
        board = GetComponent<csBoard>() ?? gameObject.AddComponent<csBoard>();
        board.host = this;
        end = new MatchEnd(board, this);
        // Closing the application during a match gives it up (in a match against another client).
        csGame.OnQuitMatch = () => end.QuitGame(QUIT_TYPE.GIVEUP);
    }

    protected override void Start()
    {
        base.Start();
        WhiteClock?.Show(board.WhiteClock);
        BlackClock?.Show(board.BlackClock);
        replayControls?.SetActive(csBoard.IsReplay());
        matchControls?.SetActive(!csBoard.IsReplay() && !csBoard.IsLocalGame());
        forumButton?.SetActive(csBoard.IsReplay());
        // The options are loaded by now, also when the match is the first scene.
        board.input.bDoubleClick = csOption.bDoubleClick;
        ApplyBackground();
        // The view chosen last; on a table between two players a match on one device is looked at from above.
        bool wantTop = csOption.bTopView || csBoard.IsLocalGame() && !board.bAgainstComputer && csOption.bTableLayout;
        camRig.cbViewChange = OnViewChange;
        camRig.ViewChosen += RememberView;
        // The camera reaches the wanted view in the next frame and reports it; the pieces are set for it already.
        bTopView = wantTop;
        if (camRig.bTopView != wantTop) camRig.setView(wantTop);
        else camRig.Reset();
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        csGame.OnQuitMatch = null;
        if (csBoard.theBoard == board) csBoard.theBoard = null;
    }

    private bool controlsLogged;

    protected override void Update()
    {
        if (!controlsLogged)
        {
            controlsLogged = true;
            LogControls();
        }
        if (dialogs.Count == 0 && EInput.GetKeyDown(KeyCode.V)) OnViewButton();
        // Dialogs are modal; the controller says when the board takes no moves.
        if (dialogs.Count == 0) ProcessTouch();
        BlinkNextMove();
        if (motions.Count > 0) csGame.SetFullFrameRate(3);
        motions.DoMotion(Time.deltaTime, this);
        ShakeBoard();
        RunTimers();
    }

    /// <summary>In double-tap mode the proposed target blinks until it goes.</summary>
    private void BlinkNextMove()
    {
        if (!markDeadline.ContainsKey(BoardMark.NextMove) || !marks.TryGetValue(BoardMark.NextMove, out var go)) return;
        if (go.GetComponentInChildren<MeshRenderer>()?.sharedMaterial is not { } m) return;
        var c = m.color;
        m.color = new Color(c.r, c.g, c.b, 0.5f + 0.4f * MathF.Sin(Time.time * 12));
    }

    private void ProcessTouch()
    {
        if (EInput.GetMouseButtonDown(0) && HitBoard(new Vector2(EInput.mousePosition.X, EInput.mousePosition.Y)) is { } p
            && Geometry.ToSquare(p) is var (r, c) && BoardGeometry.OnBoard(r, c) && !HitsInterface(new Vector2(EInput.mousePosition.X, EInput.mousePosition.Y)))
            Log($"Board touched at {(char)('a' + r)}{c + 1}");
        var touches = EInput.touches.Select(t => new TouchPoint(t.fingerId, t.position, (TouchPhase)(int)t.phase)).ToArray();
        board.input.ProcessTouch(EInput.GetMouseButtonDown(0), EInput.GetMouseButtonUp(0), new Vector2(EInput.mousePosition.X, EInput.mousePosition.Y), touches);
    }

    private void RunTimers()
    {
        float now = Time.time;
        foreach (var (mark, deadline) in markDeadline.ToArray())
            if (now >= deadline) RemoveMark(mark);
        for (int i = 0; i < later.Count; i++)
        {
            if (later[i].at > now) continue;
            var act = later[i].act;
            later.RemoveAt(i--);
            act();
        }
    }

    // ---- IMatchHost: what the controller asks ----

    /// <summary>The stored option; always on against the computer, which is given only standard-legal positions.</summary>
    public bool CheckAlarm => csOption.bCheckAlarm || board.bAgainstComputer;
    public float Now => Time.time;
    public bool RatedGameInProgress => csGame.nGameRID != 0;
    public int MyRID => csGame.my.RID;
    int IMatchHost.GameRID => csGame.nGameRID;
    public float AvgPing => csGame.net.getAvgPing();
    public bool IsAnimating => motions.Count > 0;
    public void ShowWait(bool bShow) => csGame.theGame?.ShowWait(bShow);

    public void OnNewGame(int nGameRID)
    {
        csGame.nGameRID = nGameRID;
        csGame.SaveUserData();
    }

    /// <summary>The server's reply comes on the connection's worker; the board hears of it on the main thread, if it is still there.</summary>
    public void RequestCurrentGame(int nGameRID, Action<BoardBackup?, int> done) =>
        csGame.RequestCurrentGame(nGameRID, src =>
        {
            var bk = BoardBackup.FromRecoveryReport(src);
            int game = src.readScene(1) ? src.getIntArg(2) : 0;
            csGameHelper.RunOnUIThread(() => { if (current == this) done(bk, game); });
        });

    public void RequestMatchRecord(int white, int black, Action<int> done) =>
        csGame.RequestMatchRecord(white, black, src =>
        {
            int game = src.readScene(1) && src.getIntArg(0) == (int)csGame.ASP.Report ? src.getIntArg(2) : 0;
            csGameHelper.RunOnUIThread(() => { if (current == this) done(game); });
        });

    public void PieceCreated(int id) => ReCreatePiece(id, true);

    public void PiecesDestroyed()
    {
        for (int i = 0; i < goPieces.Length; i++)
        {
            Destroy(goPieces[i]);
            goPieces[i] = null;
        }
    }

    public void PieceMoved(int id, int row, int col, bool bCaptureMove, bool bAnimated)
    {
        var go = goPieces[id];
        if (go is null) return;
        var dst = Geometry.RecalcPosition(row, col);
        if (!bAnimated)
        {
            go.transform.localPosition = dst;
            go.SetActive(!board.pcs[id].bCaptured);
            return;
        }
        bool captured = board.pcs[id].bCaptured;
        motions.Queue(id, go.transform.localPosition, dst, !captured && bCaptureMove, captured ? MotionQueue.MOTION_TIME : 0);
    }

    public void PieceRebuilt(int id) => ReCreatePiece(id, false);

    public void ClearMotions() => motions.Clear();

    public void ShowMark(BoardMark mark, int row, int col, float seconds)
    {
        if (mark == BoardMark.Selection) Play(assets.sndLight);
        if (!marks.TryGetValue(mark, out var go) || go.destroyed)
        {
            go = assets.CreateMark(mark, boardRoot);
            marks[mark] = go;
        }
        go.transform.localPosition = Geometry.Square(row, col, MarkHeight(mark));
        go.SetActive(true);
        if (seconds > 0) markDeadline[mark] = Time.time + seconds;
        else markDeadline.Remove(mark);
    }

    public void RemoveMark(BoardMark mark)
    {
        markDeadline.Remove(mark);
        if (marks.Remove(mark, out var go)) Destroy(go);
    }

    public bool IsMarkShown(BoardMark mark) => marks.TryGetValue(mark, out var go) && !go.destroyed;

    public Vector3? MarkPosition(BoardMark mark) => IsMarkShown(mark) ? marks[mark].transform.localPosition : null;

    private static float MarkHeight(BoardMark mark) => mark switch
    {
        BoardMark.Selection => BoardGeometry.SelectionHeight,
        BoardMark.NextMove => BoardGeometry.NextMoveHeight,
        BoardMark.LastMoved => BoardGeometry.LastMovedHeight,
        _ => BoardGeometry.EffectHeight,
    };

    public void PlayStartSound() => Play(assets.sndStart);

    /// <summary>The board's "not your turn": a short shake of the board and the declined sound.</summary>
    public void PlayNotYourTurn()
    {
        notYourTurnStart = Time.time;
        Play(assets.sndDeclined);
    }

    public const float NotYourTurnTime = 0.35f;
    private float notYourTurnStart = float.NegativeInfinity;

    public bool IsNotYourTurnPlaying => Time.time - notYourTurnStart < NotYourTurnTime;

    public void FinishNotYourTurn()
    {
        notYourTurnStart = float.NegativeInfinity;
        ShakeBoard();
    }

    private void ShakeBoard()
    {
        var board3d = boardRoot.parent ?? boardRoot;
        float t = Time.time - notYourTurnStart;
        float dx = t < NotYourTurnTime ? 0.12f * MathF.Sin(t * 60) * (1 - t / NotYourTurnTime) : 0;
        board3d.localPosition = new Vector3(dx, board3d.localPosition.Y, board3d.localPosition.Z);
    }

    public void ShowCastlingHint()
    {
        string hint = MatchDialogTexts.Item(csText.get(csText.Type.TIPS_OF_DAY), 8);
        ShortMessage(hint, MessageSound.Warning);
    }

    public void After(float seconds, Action action) => later.Add((Time.time + seconds, action));

    /// <summary>
    /// The board seen from Black's side or White's, and the clocks with it: each stands beside its side of the
    /// board, read by this device's player; Black's clock of a match on one screen faces the far side only in the
    /// table layout, where its player sits across the table. The board's coordinates read the same way.
    /// </summary>
    public void CheckView(bool bUpsideDown)
    {
        var board3d = boardRoot.parent ?? boardRoot;
        board3d.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bUpsideDown ? MathF.PI : 0);
        if (board3d.GetComponent<MeshRenderer>() is { } wood) wood.sharedMaterial = ChessSetResources.BoardMaterial(LabelsFor(bUpsideDown));
        if (WhiteClock is not null) WhiteClock.transform.localPosition = bUpsideDown ? FarClock : NearClock;
        if (BlackClock is not null)
        {
            BlackClock.transform.localPosition = bUpsideDown ? NearClock : FarClock;
            BlackClock.Turn(board.BlackClock.RID == -2 && csOption.bTableLayout);
        }
    }

    /// <summary>How the board's coordinates read: towards each player across a table, else from the side the board is shown from.</summary>
    public static LabelFacing LabelsFor(bool bUpsideDown)
        => csOption.bTableLayout ? LabelFacing.Table : bUpsideDown ? LabelFacing.Far : LabelFacing.Near;

    public void SetFullFrameRate(float seconds) => csGame.SetFullFrameRate(seconds);

    public bool IsSpotMessageShown => csGame.IsSpotMessageShown;

    public void ShortMessage(string text, MessageSound sound)
    {
        Log("message: " + text.Replace('\n', ' '));
        csGame.QueueShortMessage(text, sound switch
        {
            MessageSound.Incoming => assets.sndIncoming,
            MessageSound.Accepted => assets.sndAccepted,
            _ => assets.sndDeclined,
        });
    }

    public void Talk(MSG_TYPE type, int param1, int param2, int idTarget, bool bEcho) =>
        csGame.net.Talk((int)type, param1, param2, idTarget, null, bEcho);

    public GameProtocol.typeNotify? TakeMessage() => csGame.netMsgs.TryDequeue(out var msg) ? msg : null;

    public void UpdateGameRecord(bool bSide, string strParam, int nLT) => csGame.UpdateGameRecord(bSide, strParam, nLT);

    public void Log(string line) => Debug.Log(line);

    /// <summary>Every half-move goes to the log as it is made.</summary>
    public void UpdateReplay(string entry)
    {
        var f = entry.Split(',');
        if (f.Length != 3 || !int.TryParse(f[0], out int a) || !int.TryParse(f[1], out int b) || !int.TryParse(f[2], out int c)) return;
        if (a == -2)
        {
            Log($"promotion: {KindName(c)}");
            return;
        }
        if (a is < 0 or > 31) return;
        var p = board.pcs[a];
        Log($"half-move {board.nTurn}: {(p.bSide ? "White" : "Black")} {KindName(p.nType)} to {(char)('a' + b)}{c + 1}");
    }

    private static string KindName(int nType) => ((nType >> 8) & 7) switch
    {
        1 => "king", 2 => "queen", 3 => "rook", 4 => "bishop", 5 => "knight", _ => "pawn",
    };

    // ---- pieces ----

    /// <summary>Builds the model of a piece for its kind and side, at its place (or where the old model stood).</summary>
    private void ReCreatePiece(int id, bool bResetPosition)
    {
        var pos = Geometry.RecalcPosition(board.pcs[id].x, board.pcs[id].y);
        if (goPieces[id] is { } old)
        {
            if (!bResetPosition) pos = old.transform.localPosition;
            Destroy(old);
        }
        var p = board.pcs[id];
        var go = assets.CreatePiece((p.nType >> 8) & 7, p.bSide, csOption.nPieceSet, boardRoot);
        go.name = "piece " + id;
        go.transform.localPosition = pos;
        go.SetActive(!p.bCaptured);
        goPieces[id] = go;
        modelType[id] = p.nType;
        MakeUpChessPiece(go, p.bSide);
    }

    /// <summary>
    /// After a jump in the position (a step back in a replay, a rebuilt match): a model whose piece changed its kind
    /// (a promotion stepped over) is built again where it stands, and every model not already on its way to its
    /// piece's place (within half a square) moves there.
    /// </summary>
    public void AdjustPieces()
    {
        float near = (Geometry.RT.X - Geometry.LT.X) * 0.5f / BoardGeometry.MAXROW;
        for (int id = 0; id < 32; id++)
        {
            var p = board.pcs[id];
            if (goPieces[id] is not { destroyed: false } || modelType[id] != p.nType) ReCreatePiece(id, false);
            var go = goPieces[id]!;
            var place = Geometry.RecalcPosition(p.x, p.y);
            var target = motions.GetLastMove(id)?.dst ?? go.transform.localPosition;
            if (Vector3.Distance(target, place) > near) motions.Queue(id, go.transform.localPosition, place, false, 0);
        }
    }

    private void MakeUpChessPiece(GameObject go, bool bWhite)
    {
        float yaw = PieceOrientation.Yaw(bWhite, board.bUpsideDown, board.bReverseHan);
        go.transform.localRotation = BoardCameraRig.FromEuler(new Vector3(PieceOrientation.Pitch(bTopView), yaw, 0));
        // The top view shows the flat symbol; the side view the turned model.
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
            r.enabled = r.gameObject.name == "UnitRectangle" ? bTopView : !bTopView;
    }

    /// <summary>The player picked a view with the view button: it becomes the stored default.</summary>
    private static void RememberView(bool topView)
    {
        csOption.bTopView = topView;
        csOption.save();
    }

    /// <summary>The camera finished a change of view: every model is shown for it.</summary>
    public void OnViewChange(bool topView)
    {
        bTopView = topView;
        for (int i = 0; i < 32; i++)
            if (goPieces[i] is { } go) MakeUpChessPiece(go, board.pcs[i].bSide);
        Log($"Board view: {(topView ? "top" : "side")}");
    }

    // ---- IMotionTarget ----

    bool IMotionTarget.HasModel(int id) => goPieces[id] is { destroyed: false };
    void IMotionTarget.SetPosition(int id, Vector3 position) => goPieces[id]!.transform.localPosition = position;
    void IMotionTarget.SetVisible(int id, bool visible) => goPieces[id]!.SetActive(visible);
    void IMotionTarget.Arrived(int id, Vector3 position, bool bCaptureMove)
    {
        if (bCaptureMove)
        {
            assets.CreateCaptureEffect(boardRoot, position);
            Play(assets.sndCapture);
        }
        else Play(assets.sndMoved);
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null && csOption.bEffect) audioSource?.PlayOneShot(clip);
    }

    // ---- the screen and the board ----

    /// <summary>Where the centre of a square lies on the screen (pixels from the bottom left), for input scripts.</summary>
    public Vector2 SquareToScreen(int row, int col)
    {
        var world = boardRoot.TransformPoint(Geometry.Square(row, col, BoardGeometry.PieceHeight));
        var s = viewCam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public bool HitsInterface(Vector2 screen)
    {
        // The board's buttons and any dialog lie above the board.
        if (dialogs.Count > 0) return true;
        return uiCam is not null && Physics.Raycast(uiCam.ScreenPointToRay(screen), out _, float.PositiveInfinity, 1 << LayerUI);
    }

    public Vector3? HitBoard(Vector2 screen)
    {
        if (!Physics.Raycast(viewCam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, 1 << LayerBoard)) return null;
        return boardRoot.InverseTransformPoint(hit.point);
    }

    public bool HitsAnything(Vector2 screen)
        => Physics.Raycast(viewCam.ScreenPointToRay(screen), out _, float.PositiveInfinity, ~(1 << LayerBoard) & ~4)
           || (uiCam is not null && Physics.Raycast(uiCam.ScreenPointToRay(screen), out _));

    public void NextBackground()
    {
        csBoard.iBackgroundTile = BackgroundPictures.Next(csBoard.iBackgroundTile);
        ApplyBackground();
        csOption.save();
    }

    private void ApplyBackground()
    {
        if (backgroundMaterial is not null) backgroundMaterial.mainTexture = assets.Background(csBoard.iBackgroundTile);
    }
}
