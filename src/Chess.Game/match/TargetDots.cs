using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;

namespace Chess.Game.Match;

/// <summary>
/// With the option on, the squares the selected man may go to, as an online board shows them: a dot on an empty
/// square, a ring round a man it may take. Only moves the board would accept are shown (with the check alarm on, none
/// that leaves the own king attacked). The marks are made once and shown or hidden as the selection changes.
/// </summary>
public sealed class csTargetDots : ScriptBehaviour
{
    /// <summary>Height of the marks over the squares, just over the last move's mark and a man's flat token.</summary>
    public const float Height = BoardGeometry.LastMovedHeight + 0.03f;

    public BoardSceneRoot? Root;
    readonly GameObject?[] dots = new GameObject?[64], rings = new GameObject?[64];
    int shownFor = -1, shownTurn = -1;

    /// <summary>The squares now marked, as (row, col).</summary>
    public IEnumerable<(int row, int col)> Marked()
    {
        for (int i = 0; i < 64; i++)
            if (dots[i] is { activeSelf: true } || rings[i] is { activeSelf: true }) yield return (i / 8, i % 8);
    }

    protected override void LateUpdate()
    {
        if (Root?.board is not { } board) return;
        int selected = csOption.bShowTargets && board.IsMyTurn() ? board.input.idSelected : -1;
        if (selected == shownFor && board.nTurn == shownTurn) return;
        (shownFor, shownTurn) = (selected, board.nTurn);
        for (int i = 0; i < 64; i++)
        {
            int row = i / 8, col = i % 8;
            bool target = selected >= 0 && board.rule.isValidMove(selected, row, col)
                && (!board.host.CheckAlarm || !board.rule.isSuicideMove(selected, row, col));
            bool takes = target && board.rule.get(row, col) >= 0;
            Show(ref dots[i], target && !takes, row, col, false);
            Show(ref rings[i], takes, row, col, true);
        }
    }

    void Show(ref GameObject? mark, bool on, int row, int col, bool ring)
    {
        if (!on)
        {
            mark?.SetActive(false);
            return;
        }
        mark ??= Make(ring);
        mark.transform.localPosition = Root!.Geometry.Square(row, col, Height);
        mark.SetActive(true);
    }

    Mesh? dotMesh, ringMesh;
    Material? look;

    GameObject Make(bool ring)
    {
        var go = new GameObject(ring ? "target ring" : "target dot") { layer = gameObject.layer };
        go.transform.SetParent(transform, false);
        dotMesh ??= MeshBuilder.Ring(0, 0.16f, 24);
        // round a man's flat token (radius 0.475), so that it shows from above too
        ringMesh ??= MeshBuilder.Ring(0.48f, 0.55f, 40);
        look ??= new Material(Shader.Unlit) { name = "legal target", color = new Color(0.08f, 0.07f, 0.06f, 0.45f), renderQueue = 3000 };
        go.AddComponent<MeshFilter>().sharedMesh = ring ? ringMesh : dotMesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = look;
        return go;
    }
}
