namespace Chess.Core.Rules;

/// <summary>
/// The chess rules: pseudo-legal target generation, the attack test, trial moves and the king-safety,
/// checkmate, available-move and material questions. Every question reads the live position of
/// <see cref="csRuleBase.go"/>; trial moves are made on the live structures between a save and a restore.
/// </summary>
public class csRuleC : csRuleBase
{
    /// <summary>Initial placement per id within a side: (kind &lt;&lt; 8) | (row &lt;&lt; 4) | col, as seen from White.</summary>
    public readonly int[] d_pos =
    [
        0x601, 0x611, 0x621, 0x631, 0x641, 0x651, 0x661, 0x671,
        0x420, 0x450, 0x510, 0x560, 0x300, 0x370, 0x230, 0x140,
    ];

    /// <summary>Material value by kind: none, king, queen, rook, bishop, knight, pawn.</summary>
    public readonly int[] _value = [0, 500, 9, 5, 3, 3, 1];

    private const int W = 8; // cells per rank

    public csRuleC(csPosition go) : base(go)
    {
        MAXROW = 7;
        MAXCOL = 7;
        board = new int[(MAXROW + 1) * (MAXCOL + 1)];
        Array.Fill(board, -1);
    }

    public override void reset()
    {
        base.reset();
        nTurn = 0;
    }

    public override string getSideString(bool bWhiteCho) => bWhiteCho ? "white_" : "black_";

    public override int getPrePosition(int index) => d_pos[index];

    // ---- small helpers of the generators ----

    public bool isEmpty(int row, int col) => get(row, col) == -1;

    public bool isEmptyAndSafe(bool bWhiteCho, int row, int col) => isEmpty(row, col) && isSafePosition(bWhiteCho, row, col);

    /// <summary>The cell holds a piece of the side opposite to bHan (bHan true: Black).</summary>
    public bool isThereEnemy(bool bHan, int row, int col)
    {
        int t = get(row, col);
        return t >= 0 && go.pcs[t].bSide == bHan;
    }

    /// <summary>The cell holds an enemy pawn of bHan that made its first move in the half-move just played.</summary>
    public bool isThereEnpassant(bool bHan, int row, int col)
    {
        int t = get(row, col);
        if (t < 0) return false;
        ref readonly piece p = ref go.pcs[t];
        return p.bSide == bHan && (p.nType & 0x700) == piece.PAWN && p.nLastMovedTurn + 1 == nTurn && p.nMoveCount == 1;
    }

    public static void addMove(List<(int row, int col)> moves, int row, int col) => moves.Add((row, col));

    /// <summary>Appends the square when it is empty or holds an enemy; answers whether it was empty. Edges are the caller's to check.</summary>
    public bool addCaptureMove(List<(int row, int col)> moves, int row, int col, bool bHan)
    {
        int t = get(row, col);
        if (t == -1)
        {
            moves.Add((row, col));
            return true;
        }
        if (go.pcs[t].bSide == bHan) moves.Add((row, col));
        return false;
    }

    // ---- target generation ----

    public override List<(int row, int col)> findMove(int id)
    {
        var moves = new List<(int row, int col)>();
        findMove(id, moves);
        return moves;
    }

    private static readonly int[] KnightJumps = [-1, -2, 1, -2, -1, 2, 1, 2, 2, -1, 2, 1, -2, -1, -2, 1];
    private static readonly int[] BishopRays = [-1, -1, 1, -1, -1, 1, 1, 1];
    private static readonly int[] RookRays = [0, -1, 0, 1, 1, 0, -1, 0];
    private static readonly int[] KingSteps = [0, -1, -1, -1, 1, -1, 0, 1, -1, 1, 1, 1, -1, 0, 1, 0];

    /// <summary>Fills <paramref name="moves"/> (cleared first) with the pseudo-legal targets of piece id, in generation order.</summary>
    public void findMove(int id, List<(int row, int col)> moves)
    {
        moves.Clear();
        ref readonly piece p = ref go.pcs[id];
        if (p.bCaptured) return;
        bool bHan = p.nType < 2048;
        int x = p.x, y = p.y;
        switch (p.nType & 0x700)
        {
            case piece.KNIGHT:
                for (int i = 0; i < 16; i += 2)
                {
                    int r = x + KnightJumps[i], c = y + KnightJumps[i + 1];
                    if ((uint)r <= 7 && (uint)c <= 7) addCaptureMove(moves, r, c, bHan);
                }
                break;
            case piece.BISHOP:
                addRays(moves, BishopRays, x, y, bHan);
                break;
            case piece.ROOK:
                addRays(moves, RookRays, x, y, bHan);
                break;
            case piece.QUEEN:
                addRays(moves, BishopRays, x, y, bHan);
                addRays(moves, RookRays, x, y, bHan);
                break;
            case piece.KING:
                for (int i = 0; i < 16; i += 2)
                {
                    int r = x + KingSteps[i], c = y + KingSteps[i + 1];
                    if ((uint)r <= 7 && (uint)c <= 7) addCaptureMove(moves, r, c, bHan);
                }
                addCastling(moves, id, in p);
                break;
            case piece.PAWN:
                addPawnMoves(moves, in p, bHan);
                break;
        }
    }

    private void addRays(List<(int row, int col)> moves, int[] rays, int x, int y, bool bHan)
    {
        for (int i = 0; i < rays.Length; i += 2)
        {
            int dr = rays[i], dc = rays[i + 1];
            for (int r = x + dr, c = y + dc; (uint)r <= 7 && (uint)c <= 7; r += dr, c += dc)
                if (!addCaptureMove(moves, r, c, bHan)) break;
        }
    }

    private void addCastling(List<(int row, int col)> moves, int id, in piece king)
    {
        if (king.nLastMovedTurn >= 0) return;
        bool white = king.bSide;
        int x = king.x, y = king.y;
        if (!isSafePosition(white, x, y)) return;
        int sideBase = id & 16;
        ref readonly piece rookH = ref go.pcs[sideBase + 13];
        if (rookH.nMoveCount == 0 && rookH.x == x + 3 && rookH.y == y
            && isEmptyAndSafe(white, x + 1, y) && isEmptyAndSafe(white, x + 2, y))
            addMove(moves, x + 2, y);
        ref readonly piece rookA = ref go.pcs[sideBase + 12];
        if (rookA.nMoveCount == 0 && rookA.x == x - 4 && rookA.y == y
            && isEmptyAndSafe(white, x - 1, y) && isEmptyAndSafe(white, x - 2, y) && isEmpty(x - 3, y))
            addMove(moves, x - 2, y);
    }

    private void addPawnMoves(List<(int row, int col)> moves, in piece p, bool bHan)
    {
        int dir = bHan ? -1 : 1;
        int x = p.x, y = p.y, y1 = y + dir;
        if (bHan ? y > 0 : y < 7)
        {
            if (isEmpty(x, y1)) addMove(moves, x, y1);
            if (x > 0 && isThereEnemy(bHan, x - 1, y1)) addMove(moves, x - 1, y1);
            if (x < 7 && isThereEnemy(bHan, x + 1, y1)) addMove(moves, x + 1, y1);
        }
        int y2 = y + 2 * dir;
        if (p.nLastMovedTurn < 0 && (uint)y2 <= 7 && isEmpty(x, y1) && isEmpty(x, y2)) addMove(moves, x, y2);
        if (y == (bHan ? 3 : 4))
        {
            if (x > 0 && isThereEnpassant(bHan, x - 1, y)) addMove(moves, x - 1, y1);
            if (x < 7 && isThereEnpassant(bHan, x + 1, y)) addMove(moves, x + 1, y1);
        }
    }

    public override bool isValidMove(int id, int row, int col) => findMove(id).Contains((row, col));

    // ---- attack test ----

    /// <summary>True when no piece of the other side attacks (x, y); bMySide true tests the square for White.</summary>
    public override bool isSafePosition(bool bMySide, int x, int y)
    {
        if ((uint)x > 7 || (uint)y > 7) return true;
        var pcs = go.pcs;
        int from = bMySide ? 0 : 16;
        for (int id = from; id < from + 16; id++)
        {
            ref readonly piece p = ref pcs[id];
            if (p.bCaptured) continue;
            int dx = Math.Abs(p.x - x), dy = Math.Abs(p.y - y);
            if ((dx | dy) == 0) continue;
            switch (p.nType & 0x700)
            {
                case piece.KING:
                    if (dx <= 1 && dy <= 1) return false;
                    break;
                case piece.KNIGHT:
                    if ((dx == 2 && dy == 1) || (dx == 1 && dy == 2)) return false;
                    break;
                case piece.PAWN:
                    if (dx == 1 && y - p.y == (p.bSide ? 1 : -1)) return false;
                    break;
                case piece.QUEEN:
                    if (lineAttacks(in p, x, y, dx, dy)) return false;
                    break;
                case piece.ROOK:
                    if (dx != dy && lineAttacks(in p, x, y, dx, dy)) return false;
                    break;
                case piece.BISHOP:
                    if (dx != 0 && dy != 0 && lineAttacks(in p, x, y, dx, dy)) return false;
                    break;
            }
        }
        return true;
    }

    private bool lineAttacks(in piece p, int x, int y, int dx, int dy)
    {
        if (dx != dy && dx != 0 && dy != 0) return false;
        int n = Math.Max(dx, dy);
        if (n == 1) return true;
        int sr = Math.Sign(x - p.x), sc = Math.Sign(y - p.y);
        int step = sr + sc * W;
        int cell = p.x + p.y * W + step;
        var b = board;
        for (int i = 1; i < n; i++, cell += step)
            if (b[cell] != -1) return false;
        return true;
    }

    // ---- trial move and king safety ----

    /// <summary>
    /// Trial move on the live structures (between a save and a restore): captures what stands on the
    /// target (or the pawn passed by en passant) and moves the piece. No rook shift, no promotion.
    /// False, with nothing changed, when the target holds a piece of the mover's side.
    /// </summary>
    public bool _updateMove(int id, int x1, int y1)
    {
        var pcs = go.pcs;
        ref piece m = ref pcs[id];
        int t = get(x1, y1);
        if (t == -1 && (m.nType & 0x700) == piece.PAWN && x1 != m.x)
            t = get(x1, m.y);
        if (t >= 0)
        {
            ref piece v = ref pcs[t];
            if (v.bSide == m.bSide) return false;
            set(v.x, v.y, -1);
            v.bCaptured = true;
            v.x = -1;
            v.y = -1;
        }
        set(m.x, m.y, -1);
        m.x = x1;
        m.y = y1;
        m.nLastMovedTurn = nTurn;
        m.nMoveCount++;
        set(x1, y1, id);
        return true;
    }

    /// <summary>True when the move would leave the mover's own king attacked; a move that takes the enemy king never is.</summary>
    public override bool isSuicideMove(int id, int row, int col)
    {
        bool white = id >= 16;
        go.push();
        push();
        _updateMove(id, row, col);
        bool result = !go.pcs[white ? 15 : 31].bCaptured && isKingAttacked(white);
        pop();
        go.pop();
        return result;
    }

    public override bool isKingAttacked(bool bWhiteCho)
    {
        ref readonly piece k = ref go.pcs[bWhiteCho ? 31 : 15];
        return !k.bCaptured && !isSafePosition(bWhiteCho, k.x, k.y);
    }

    public override bool isCheckmated(bool bWhiteCho)
    {
        if (go.pcs[bWhiteCho ? 31 : 15].bCaptured) return true;
        if (!isKingAttacked(bWhiteCho)) return false;
        return !hasSafeMove(bWhiteCho);
    }

    public override bool isThereAvailableMove(bool bWhiteCho) => hasSafeMove(bWhiteCho);

    // The side has a target whose trial move succeeds and leaves its king unattacked.
    private bool hasSafeMove(bool bWhiteCho)
    {
        var moves = new List<(int row, int col)>(28);
        int from = bWhiteCho ? 16 : 0;
        for (int id = from; id < from + 16; id++)
        {
            if (go.pcs[id].bCaptured) continue;
            findMove(id, moves);
            foreach (var (r, c) in moves)
            {
                go.push();
                push();
                bool safe = _updateMove(id, r, c) && !isKingAttacked(bWhiteCho);
                pop();
                go.pop();
                if (safe) return true;
            }
        }
        return false;
    }

    // ---- material ----

    public override float getNormalScore(bool bWhiteCho)
    {
        float score = bWhiteCho ? 0f : 0.5f;
        int from = bWhiteCho ? 16 : 0;
        for (int id = from; id < from + 15; id++)
        {
            ref readonly piece p = ref go.pcs[id];
            if (!p.bCaptured) score += _value[(p.nType >> 8) & 7];
        }
        return score;
    }

    // Non-captured non-king pieces of the side by kind index (2 queen … 6 pawn).
    private int[] countKinds(bool bWhiteCho)
    {
        var n = new int[7];
        int from = bWhiteCho ? 16 : 0;
        for (int id = from; id < from + 15; id++)
        {
            ref readonly piece p = ref go.pcs[id];
            if (!p.bCaptured) n[(p.nType >> 8) & 7]++;
        }
        return n;
    }

    public override string getPiecesString(bool bWhiteCho)
    {
        var n = countKinds(bWhiteCho);
        return string.Format("{0:S}\n{1:0}{2: 0}{3: 0}{4: 0}{5: 0}", bWhiteCho ? "qrbnp" : "QRBNP", n[2], n[3], n[4], n[5], n[6]);
    }

    public override bool hasSuffientMaterial(bool bWhiteCho)
    {
        var n = countKinds(bWhiteCho);
        int queens = n[2], rooks = n[3], bishops = n[4], knights = n[5], pawns = n[6];
        return pawns > 0 || rooks > 0 || queens > 0 || knights >= 2 || (knights >= 1 && bishops >= 1) || bishops >= 2;
    }
}
