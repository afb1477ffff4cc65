using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.UI;

namespace Chess.Game.Screens;

/// <summary>
/// The column beside the board that a desktop chess player looks for: both players' plates (the side to move lit),
/// what each has taken with the material lead, the moves in SAN as a score sheet that follows the game, and the
/// result once the match is over, kept until the player leaves. The board's camera draws beside the column, so the
/// column never covers the board, whatever the window's shape.
/// </summary>
public sealed class csBoardSide : ScriptBehaviour
{
    /// <summary>Lines of the score sheet shown at most; the latest moves stay in view.</summary>
    public const int MaxSheetLines = 40;
    /// <summary>A sheet line's height and a character's width at the sheet's scale of 1, in interface units.</summary>
    const float LineHeight = 0.26f, CharWidth = 0.105f;
    /// <summary>Men shown in a row of what a side took (a whole side's fifteen fit).</summary>
    const int TakenSlots = 15;

    public Camera? BoardCam, UiCam;
    public csBoard? Board;
    public PlayerSidePanel? White, Black;

    Transform? backdrop, sheetHolder, buttons, tipsPlace;
    csQfText? sheet, result, whiteLead, blackLead;
    GameObject? whiteLit, blackLit;
    readonly MeshRenderer[] whiteTaken = new MeshRenderer[TakenSlots], blackTaken = new MeshRenderer[TakenSlots];
    readonly Dictionary<(int, bool), Material> symbols = [];
    Vector2 laidOut;
    int shownTurn = -1, shownMoves = -1, sheetLines = MaxSheetLines;
    string? shownResult;
    bool laidOutFlipped;

    /// <summary>Builds the column on the board scene with the two players' plates and links it to the match.</summary>
    public static csBoardSide? AddTo(BoardSceneRoot? root)
    {
        if (root?.uiCam is not { } cam || root.viewCam is not { } boardCam) return null;
        var go = new GameObject("BoardSide") { layer = UiCameras.LayerStaticUI };
        go.transform.SetParent(root.transform, false);
        go.transform.position = BoardSceneRoot.DialogPlace + new Vector3(0, 0, 4);
        var side = go.AddComponent<csBoardSide>();
        side.BoardCam = boardCam;
        side.UiCam = cam;
        side.Board = root.board;
        side.Build();
        root.side = side;
        // the board's Exit and 2D/3D buttons stand in the column, under the score sheet
        if (GameObject.Find("_UI") is { } buttons && buttons.GetComponent<csKeepClear>() is { } keep)
        {
            keep.enabled = false;
            side.buttons = buttons.transform;
        }
        // the board's camera takes its part of the screen before its first frame
        side.Layout(new Vector2(Screen.width, Screen.height));
        return side;
    }

    void Build()
    {
        var t = transform;
        backdrop = UiArt.Quad(t, "Backdrop", 1, 1, UiArt.Flat(new Color(0.10f, 0.11f, 0.14f, 1))).transform;
        backdrop.localPosition = new Vector3(0, 0, 1);
        whiteLit = UiArt.Quad(t, "WhiteToMove", 1, 1, UiArt.Flat(UiArt.Theme(UiTheme.Accent)));
        blackLit = UiArt.Quad(t, "BlackToMove", 1, 1, UiArt.Flat(UiArt.Theme(UiTheme.Accent)));
        White = PlayerSidePanel.Create("WhitePanel", t);
        Black = PlayerSidePanel.Create("BlackPanel", t);
        foreach (var (panel, white) in new[] { (White, true), (Black, false) })
        {
            panel.Board = Board;
            panel.bWhiteCho = white;
        }
        if (Board is not null)
        {
            Board.p1Info = White;
            Board.p2Info = Black;
        }
        for (int i = 0; i < TakenSlots; i++)
        {
            whiteTaken[i] = Slot(t, "WhiteTook" + i);
            blackTaken[i] = Slot(t, "BlackTook" + i);
        }
        whiteLead = ScreenArt.Text(t, "WhiteLead", UiTheme.CaptionSize, Vector3.Zero, TextAnchor.MiddleRight, UiTheme.Accent);
        blackLead = ScreenArt.Text(t, "BlackLead", UiTheme.CaptionSize, Vector3.Zero, TextAnchor.MiddleRight, UiTheme.Accent);
        result = ScreenArt.Text(t, "Result", UiTheme.BodySize, Vector3.Zero, TextAnchor.MiddleCenter, UiTheme.Accent);
        var holder = new GameObject("Sheet") { layer = gameObject.layer };
        holder.transform.SetParent(t, false);
        sheetHolder = holder.transform;
        sheet = ScreenArt.Text(sheetHolder, "Moves", UiTheme.CaptionSize, Vector3.Zero, TextAnchor.UpperLeft);
        // a counting dialog's tips show here, never over the board
        var tips = new GameObject("TipsPlace") { layer = gameObject.layer };
        tips.transform.SetParent(t, false);
        tips.AddComponent<csTipsPlace>();
        tipsPlace = tips.transform;
    }

    static MeshRenderer Slot(Transform parent, string name)
    {
        var r = UiArt.Quad(parent, name, 1, 1, UiArt.Flat(Color.clear)).GetComponent<MeshRenderer>()!;
        r.enabled = false;
        return r;
    }

    protected override void LateUpdate()
    {
        if (UiCam == null || BoardCam == null || Board is null) return;
        var screen = new Vector2(Screen.width, Screen.height);
        // again for a resized window, and when the match turns the board to its player
        if (screen != laidOut || Board.bUpsideDown != laidOutFlipped) Layout(screen);
        if (Board.nTurn == shownTurn && Board.SanMoves.Count == shownMoves && ReferenceEquals(Board.ResultText, shownResult)) return;
        (shownTurn, shownMoves, shownResult) = (Board.nTurn, Board.SanMoves.Count, Board.ResultText);
        ShowGame();
    }

    /// <summary>The board's camera takes the screen right of the column; the column's parts are sized to it.</summary>
    void Layout(Vector2 screen)
    {
        laidOut = screen;
        var column = BoardSideColumn.Column(screen.X, screen.Y);
        BoardCam!.rect = new Rect(column.width / screen.X, 0, 1 - column.width / screen.X, 1);
        float unitsPerPixel = 2 * UiCam!.orthographicSize / screen.Y;
        float w = column.width * unitsPerPixel, h = screen.Y * unitsPerPixel;
        float left = UiCam.transform.position.X - screen.X / 2 * unitsPerPixel, top = UiCam.transform.position.Y + h / 2;
        float x = left + w / 2;
        transform.position = new Vector3(x, UiCam.transform.position.Y, transform.position.Z);
        backdrop!.localScale = new Vector3(w, h, 1);

        const float pad = 0.25f;
        float k = MathF.Min(1, (w - 3 * pad) / PlayerSidePanel.Width);
        float plate = PlayerSidePanel.Height * k, row = 0.95f * MathF.Max(k, 0.6f);
        // Black's plate at the top, White's at the bottom, as the men stand (turned when the board is)
        bool flipped = laidOutFlipped = Board!.bUpsideDown;
        // a pad and the plate's shadow clear of the screen's edges
        float farY = top - 2 * pad - plate / 2 - UiCam.transform.position.Y, nearY = -h / 2 + 2 * pad + plate / 2;
        Place(flipped ? White! : Black!, flipped ? whiteLit! : blackLit!, farY, k, plate);
        Place(flipped ? Black! : White!, flipped ? blackLit! : whiteLit!, nearY, k, plate);
        float farRow = farY - plate / 2 - pad / 2 - row / 2, nearRow = nearY + plate / 2 + pad / 2 + row / 2;
        PlaceTaken(flipped ? whiteTaken : blackTaken, flipped ? whiteLead! : blackLead!, farRow, w, row, pad);
        PlaceTaken(flipped ? blackTaken : whiteTaken, flipped ? blackLead! : whiteLead!, nearRow, w, row, pad);
        result!.transform.localPosition = new Vector3(0, farRow - 1.1f * row, -0.02f);
        result.transform.localScale = new Vector3(1.4f * MathF.Max(k, 0.6f));
        float sheetTop = farRow - 1.9f * row, sheetBottom = nearRow + row;
        if (buttons is not null) sheetBottom = PlaceButtons(buttons, w, nearRow + row, pad);
        // the tips' banner (6.6 × 0.9) across the column above the buttons
        float tipsScale = MathF.Min(1, (w - 2 * pad) / 6.6f);
        tipsPlace!.localPosition = new Vector3(0, sheetBottom + 0.45f * tipsScale, -0.05f);
        tipsPlace.localScale = new Vector3(tipsScale, tipsScale, 1);
        sheetBottom += 0.9f * tipsScale + pad;
        sheetHolder!.localPosition = new Vector3(-w / 2 + pad, sheetTop, -0.02f);
        // a sheet's widest line ("88.  Nbxd7+   exd8=Q#") fits the column; as many lines as its height takes
        float scale = Math.Clamp((w - 2 * pad) / (22 * CharWidth), 0.5f, 1.6f);
        sheetHolder.localScale = new Vector3(scale);
        sheetLines = Math.Clamp((int)((sheetTop - sheetBottom) / (LineHeight * scale)), 1, MaxSheetLines);
        shownTurn = -1;
    }

    /// <summary>
    /// The buttons across the column above <paramref name="bottom"/>, side by side where the column is wide enough,
    /// else one above the other; the top of what they take.
    /// </summary>
    float PlaceButtons(Transform group, float w, float bottom, float pad)
    {
        int n = group.childCount;
        if (n == 0) return bottom;
        var first = group.GetChild(0).GetComponent<Collider>()?.bounds.size ?? new Vector3(2, 0.6f, 0);
        float ownScale = MathF.Abs(group.lossyScale.X) > 0 ? MathF.Abs(group.lossyScale.X) : 1;
        float bw = first.X / ownScale, bh = first.Y / ownScale;
        float inRow = MathF.Min(1, (w - (n + 1) * pad) / (n * bw));
        bool row = inRow >= 0.75f;
        float scale = row ? inRow : MathF.Min(1, (w - 2 * pad) / bw);
        group.localScale = new Vector3(scale, scale, 1);
        float y = transform.position.Y + bottom + pad + bh * scale / 2;
        for (int i = 0; i < n; i++)
        {
            var child = group.GetChild(i);
            // a row from the left; a stack from the bottom up, so the first (Exit) is the lowest
            float x = row ? transform.position.X - w / 2 + pad + bw * scale / 2 + i * (bw * scale + pad) : transform.position.X;
            child.position = new Vector3(x, row ? y : y + i * (bh * scale + pad / 2), child.position.Z);
        }
        return bottom + pad + (row ? bh * scale : n * (bh * scale + pad / 2));
    }

    static void Place(PlayerSidePanel panel, GameObject lit, float y, float k, float plate)
    {
        panel.transform.localPosition = new Vector3(0, y, 0);
        panel.transform.localScale = new Vector3(k, k, 1);
        lit.transform.localPosition = new Vector3(0, y, 0.5f);
        lit.transform.localScale = new Vector3(PlayerSidePanel.Width * k + 0.16f, plate + 0.16f, 1);
    }

    static void PlaceTaken(MeshRenderer[] slots, csQfText lead, float y, float w, float size, float pad)
    {
        // the men overlap a little, as a row of taken men lies on a table, closer when many were taken
        float step = MathF.Min(size * 0.8f, (w - 2 * pad - 1.6f * size) / TakenSlots);
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].transform.localPosition = new Vector3(-w / 2 + pad + size / 2 + i * step, y, -0.01f - 0.001f * i);
            slots[i].transform.localScale = new Vector3(size, size, 1);
        }
        lead.transform.localPosition = new Vector3(w / 2 - pad, y, -0.02f);
        lead.transform.localScale = new Vector3(MathF.Max(0.8f, 1.4f * size / 0.95f));
    }

    void ShowGame()
    {
        var board = Board!;
        bool whiteToMove = board.GetPlayerSide() && board.ResultText is null, blackToMove = !board.GetPlayerSide() && board.ResultText is null;
        whiteLit!.SetActive(whiteToMove);
        blackLit!.SetActive(blackToMove);
        ShowTaken(whiteTaken, MaterialTally.Taken(board.position, true), false);
        ShowTaken(blackTaken, MaterialTally.Taken(board.position, false), true);
        int balance = MaterialTally.Balance(board.position);
        whiteLead!.UpdateText(balance > 0 ? "+" + balance : "", 0, 0);
        blackLead!.UpdateText(balance < 0 ? "+" + -balance : "", 0, 0);
        sheet!.UpdateText(MaterialTally.Sheet(board.SanMoves, Math.Min(board.nTurn, board.SanMoves.Count), sheetLines), 0, 0);
        result!.UpdateText(board.ResultText ?? "", 0, 0);
    }

    void ShowTaken(MeshRenderer[] slots, List<int> kinds, bool white)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].enabled = i < kinds.Count;
            if (i < kinds.Count) slots[i].sharedMaterial = Symbol(kinds[i], white);
        }
    }

    Material Symbol(int kind, bool white)
    {
        if (symbols.TryGetValue((kind, white), out var m)) return m;
        return symbols[(kind, white)] = new Material(Shader.Unlit) { mainTexture = PieceSymbols.Texture(kind, white), renderQueue = UiArt.Queue };
    }
}
