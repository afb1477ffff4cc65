using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.UI;

namespace Chess.Game.Match;

/// <summary>
/// A button on every square of the board (template <see cref="TemplatePath"/>), seen through the view camera, with
/// id 1000 + col × 10 + row. The keyboard's and the pad's focus walks them and presses them; a press reaches the board
/// input as a touch of the square and, a quarter second later, its release. The pointer does not press them: the board
/// reads the pointer itself. They stand back while a dialog is open or the match has ended, and the open dialog is then
/// the scene's one window (the toolkit's modal window), so the focus and the pointer stay in it. The start square of the
/// focus (row 4, col 2 — col 5 for the player who sees the board from Black's side) carries "{N}", except in a replay.
/// </summary>
public sealed class BoardSquareButtons : csMobileHelper
{
    public const string TemplatePath = "pfBoardRect";
    public const string FirstFocus = "{N}";

    private BoardSceneRoot root = null!;
    private Transform? holder;
    /// <summary>The dialog made the modal window here, while it is.</summary>
    private Transform? window;
    private readonly GameObject?[] squares = new GameObject?[64];

    /// <summary>The buttons of a board scene; they are built when the scene starts.</summary>
    public static BoardSquareButtons AddTo(BoardSceneRoot root)
    {
        var c = root.gameObject.AddComponent<BoardSquareButtons>();
        c.root = root;
        return c;
    }

    /// <summary>The square button of (row, col), once built.</summary>
    public GameObject? Square(int row, int col) => BoardGeometry.OnBoard(row, col) ? squares[col * 8 + row] : null;

    protected override void Start()
    {
        base.Start();
        var go = new GameObject("SquareButtons");
        holder = go.transform;
        holder.SetParent(root.boardRoot, false);
        var template = Template();
        for (int col = 0; col <= BoardGeometry.MAXCOL; col++)
            for (int row = 0; row <= BoardGeometry.MAXROW; row++)
            {
                var b = Instantiate(template, holder, false);
                b.name = $"square {(char)('a' + row)}{col + 1}";
                b.transform.localPosition = root.Geometry.Square(row, col, BoardGeometry.ButtonHeight);
                var button = b.GetComponent<BoardSquareButton>()!;
                button.id = BoardInput.SquareButtonId(row, col);
                button.handler = this;
                button.viewCamera = root.viewCam;
                squares[col * 8 + row] = b;
            }
        if (!csBoard.IsReplay()) Square(4, root.board.bUpsideDown ? 5 : 2)!.name += FirstFocus;
    }

    /// <summary>A pressed square goes to the board input; false for any other id, or while the board takes no moves.</summary>
    public override bool OnClick(int idButton, object? param) => TakesMoves && root.board.input.OnClick(idButton);

    private bool TakesMoves => root.Dialogs.Count == 0 && root.board.result is null;

    protected override void Update()
    {
        if (holder != null && holder.gameObject.activeSelf != TakesMoves) holder.gameObject.SetActive(TakesMoves);
        var top = root.TopDialog?.View is { } v && IsAlive(v) ? v.transform : null;
        // another window's modal stays as it is
        if (csSimpleButton.modal is { } m && m != window && !m.gameObject.destroyed) return;
        csSimpleButton.modal = window = top;
    }

    protected override void OnDestroy()
    {
        if (window != null && csSimpleButton.modal == window) csSimpleButton.modal = null;
    }

    /// <summary>The square button's template: a flat box of one square on the scene layer, without a picture.</summary>
    public static GameObject Template()
    {
        if (!Resources.Exists(TemplatePath)) Templates.Register(TemplatePath, Build);
        return Resources.Load<GameObject>(TemplatePath)!;
    }

    private static GameObject Build()
    {
        var go = new GameObject(TemplatePath) { layer = UiCameras.LayerScene };
        go.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(1, 0.05f, 1);
        go.AddComponent<BoardSquareButton>();
        return go;
    }
}

/// <summary>A square's button: seen through the view camera, pressed only by the keyboard's and the pad's focus.</summary>
public sealed class BoardSquareButton : csSimpleButton
{
    public Camera? viewCamera;

    protected override void Start()
    {
        base.Start();
        myCam = viewCamera;
    }

    protected override void Update() { }
}
