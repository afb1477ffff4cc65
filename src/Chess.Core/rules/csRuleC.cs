using System.Runtime.CompilerServices;

namespace Chess.Core.Rules;

/// <summary>
/// The chess rules: pseudo-legal target generation, the attack test, trial moves and the king-safety,
/// checkmate, available-move and material questions. Every question reads the live position of
/// <see cref="csRuleBase.go"/>; trial moves are made on the live structures and taken back in place.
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

    public csRuleC(ChessPosition go) : base(go)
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

    // ---- target generation ----

    public override List<(int row, int col)> findMove(int id)
    {
        var moves = new List<(int row, int col)>();
        findMove(id, moves);
        return moves;
    }

    /// <summary>Fills <paramref name="moves"/> (cleared first) with the pseudo-legal targets of piece id, in generation order.</summary>
    public void findMove(int id, List<(int row, int col)> moves)
    {
        moves.Clear();
        Span<int> buffer = stackalloc int[MaxTargets];
        int n = addTargets(id, AnySquare, legal: false, buffer, 0);
        for (int i = 0; i < n; i++)
        {
            int cell = (buffer[i] >> ToShift) & 63;
            moves.Add((cell & 7, cell >> 3));
        }
    }

    /// <summary>
    /// The legal moves of a side: the targets of its pieces, in id and generation order, that do not leave
    /// its king attacked. Checks and pins are found once, outward from the king, so only the king's steps
    /// and en passant are tried square by square. Each move is id | target cell &lt;&lt; 5, with
    /// <see cref="PromotionFlag"/> set when a pawn reaches the last rank (one entry for the four kinds).
    /// A side without its king on the board has no king to keep safe: every target of its pieces that a
    /// trial move can make is listed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int LegalMoves(bool bWhiteCho, Span<int> moves)
    {
        var pcs = go.pcs;
        int from = bWhiteCho ? 16 : 0;
        ref readonly piece king = ref pcs[from + 15];
        if (king.bCaptured || (uint)king.x > 7 || (uint)king.y > 7) return withoutKing(from, moves);

        var b = board;
        int ks = king.x + king.y * W;
        ulong checkMask = AnySquare;
        int checkers = 0;
        Span<ulong> pinned = stackalloc ulong[16];
        pinned.Fill(AnySquare);

        // Lines from the king: the first own piece is pinned when an enemy slider of the line stands behind it.
        for (int d = 0; d < 8; d++)
        {
            int ray = (d * 64 + ks) * 7, len = RayLength[d * 64 + ks];
            int own = -1;
            ulong between = 0;
            for (int i = 0; i < len; i++)
            {
                int c = Rays[ray + i], t = b[c];
                if (t < 0)
                {
                    between |= 1UL << c;
                    continue;
                }
                ref readonly piece p = ref pcs[t];
                if (p.bSide == bWhiteCho)
                {
                    if (own >= 0) break;
                    own = t;
                    continue;
                }
                int kind = p.nType & 0x700;
                if (!p.bCaptured && (kind == piece.QUEEN || kind == (d < 4 ? piece.BISHOP : piece.ROOK)))
                {
                    if (own < 0)
                    {
                        checkers++;
                        checkMask = between | 1UL << c;
                    }
                    else pinned[own & 15] = RayMask[d * 64 + ks];
                }
                break;
            }
        }
        // Knights, pawns and the king next to it give check from their own square only.
        for (int i = 0, k = ks * 8; i < KnightCount[ks]; i++)
            if (isEnemyOfKind(Knight[k + i], bWhiteCho, piece.KNIGHT)) { checkers++; checkMask = 1UL << Knight[k + i]; }
        int py = king.y + (bWhiteCho ? 1 : -1);
        if ((uint)py <= 7)
        {
            if (king.x > 0 && isEnemyOfKind(king.x - 1 + py * W, bWhiteCho, piece.PAWN)) { checkers++; checkMask = 1UL << (king.x - 1 + py * W); }
            if (king.x < 7 && isEnemyOfKind(king.x + 1 + py * W, bWhiteCho, piece.PAWN)) { checkers++; checkMask = 1UL << (king.x + 1 + py * W); }
        }
        for (int i = 0, k = ks * 8; i < KingCount[ks]; i++)
            if (isEnemyOfKind(KingSteps[k + i], bWhiteCho, piece.KING)) { checkers++; checkMask = 1UL << KingSteps[k + i]; }

        // In double check only the king may move (and en passant, which is tried: it may take one checker and block the other).
        if (checkers > 1) checkMask = 0;
        int n = 0;
        for (int id = from; id < from + 15; id++)
            if (!pcs[id].bCaptured) n = addTargets(id, checkMask & pinned[id & 15], legal: true, moves, n);
        return addTargets(from + 15, AnySquare, legal: true, moves, n);
    }

    /// <summary>Set in a legal move when a pawn reaches the last rank.</summary>
    public const int PromotionFlag = 1 << 11;
    /// <summary>Bit position of the target cell in a legal move.</summary>
    public const int ToShift = 5;
    /// <summary>More than any side can have: the moves of a side fit in a buffer of this size.</summary>
    public const int MaxMoves = 256;

    private const int MaxTargets = 32;
    private const ulong AnySquare = ~0UL;

    private int withoutKing(int from, Span<int> moves)
    {
        int n = 0;
        Span<int> buffer = stackalloc int[MaxTargets];
        for (int id = from; id < from + 16; id++)
        {
            if (go.pcs[id].bCaptured) continue;
            int count = addTargets(id, AnySquare, legal: false, buffer, 0);
            for (int i = 0; i < count; i++)
            {
                int cell = (buffer[i] >> ToShift) & 63;
                if (trialMove(id, cell & 7, cell >> 3, out var undo))
                {
                    undoTrial(in undo);
                    moves[n++] = buffer[i];
                }
            }
        }
        return n;
    }

    private bool isEnemyOfKind(int cell, bool bWhiteCho, int kind)
    {
        int t = board[cell];
        if (t < 0) return false;
        ref readonly piece p = ref go.pcs[t];
        return p.bSide != bWhiteCho && !p.bCaptured && (p.nType & 0x700) == kind;
    }

    /// <summary>
    /// Appends the targets of piece id in generation order, kept when their cell is in <paramref name="allowed"/>.
    /// With <paramref name="legal"/> the king's steps are kept only onto squares no enemy attacks once it has
    /// left its own, and en passant only when the trial leaves the own king safe.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int addTargets(int id, ulong allowed, bool legal, Span<int> moves, int n)
    {
        ref readonly piece p = ref go.pcs[id];
        if (p.bCaptured) return n;
        var b = board;
        bool white = p.nType >= 2048;
        int x = p.x, y = p.y, sq = x + y * W;
        switch (p.nType & 0x700)
        {
            case piece.KNIGHT:
                for (int i = 0, k = sq * 8; i < KnightCount[sq]; i++)
                {
                    int c = Knight[k + i], t = b[c];
                    if ((t < 0 || go.pcs[t].bSide != white) && (allowed >> c & 1) != 0) moves[n++] = id | c << ToShift;
                }
                break;
            case piece.BISHOP:
                n = addRays(id, sq, 0, 4, white, allowed, moves, n);
                break;
            case piece.ROOK:
                n = addRays(id, sq, 4, 8, white, allowed, moves, n);
                break;
            case piece.QUEEN:
                n = addRays(id, sq, 0, 8, white, allowed, moves, n);
                break;
            case piece.KING:
                for (int i = 0, k = sq * 8; i < KingCount[sq]; i++)
                {
                    int c = KingSteps[k + i], t = b[c];
                    if (t >= 0 && go.pcs[t].bSide == white) continue;
                    if (legal && attacked(!white, c, sq)) continue;
                    moves[n++] = id | c << ToShift;
                }
                n = addCastling(id, in p, moves, n);
                break;
            case piece.PAWN:
                n = addPawnMoves(id, in p, allowed, legal, moves, n);
                break;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int addRays(int id, int sq, int firstRay, int endRay, bool white, ulong allowed, Span<int> moves, int n)
    {
        var b = board;
        for (int d = firstRay; d < endRay; d++)
        {
            int ray = (d * 64 + sq) * 7, len = RayLength[d * 64 + sq];
            for (int i = 0; i < len; i++)
            {
                int c = Rays[ray + i], t = b[c];
                if (t >= 0 && go.pcs[t].bSide == white) break;
                if ((allowed >> c & 1) != 0) moves[n++] = id | c << ToShift;
                if (t >= 0) break;
            }
        }
        return n;
    }

    private int addCastling(int id, in piece king, Span<int> moves, int n)
    {
        if (king.nLastMovedTurn >= 0) return n;
        bool white = king.bSide;
        int x = king.x, y = king.y;
        if (!isSafePosition(white, x, y)) return n;
        int sideBase = id & 16;
        ref readonly piece rookH = ref go.pcs[sideBase + 13];
        if (rookH.nMoveCount == 0 && rookH.x == x + 3 && rookH.y == y
            && isEmptyAndSafe(white, x + 1, y) && isEmptyAndSafe(white, x + 2, y))
            moves[n++] = id | (x + 2 + y * W) << ToShift;
        ref readonly piece rookA = ref go.pcs[sideBase + 12];
        if (rookA.nMoveCount == 0 && rookA.x == x - 4 && rookA.y == y
            && isEmptyAndSafe(white, x - 1, y) && isEmptyAndSafe(white, x - 2, y) && isEmpty(x - 3, y))
            moves[n++] = id | (x - 2 + y * W) << ToShift;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int addPawnMoves(int id, in piece p, ulong allowed, bool legal, Span<int> moves, int n)
    {
        bool bHan = p.nType < 2048;
        int dir = bHan ? -1 : 1;
        int x = p.x, y = p.y, y1 = y + dir;
        int promotion = y1 == (bHan ? 0 : 7) ? PromotionFlag : 0;
        if (bHan ? y > 0 : y < 7)
        {
            int c = x + y1 * W;
            if (isEmpty(x, y1) && (allowed >> c & 1) != 0) moves[n++] = id | c << ToShift | promotion;
            if (x > 0 && isThereEnemy(bHan, x - 1, y1) && (allowed >> (c - 1) & 1) != 0) moves[n++] = id | (c - 1) << ToShift | promotion;
            if (x < 7 && isThereEnemy(bHan, x + 1, y1) && (allowed >> (c + 1) & 1) != 0) moves[n++] = id | (c + 1) << ToShift | promotion;
        }
        int y2 = y + 2 * dir;
        if (p.nLastMovedTurn < 0 && (uint)y2 <= 7 && isEmpty(x, y1) && isEmpty(x, y2) && (allowed >> (x + y2 * W) & 1) != 0)
            moves[n++] = id | (x + y2 * W) << ToShift;
        if (y == (bHan ? 3 : 4))
        {
            if (x > 0 && isThereEnpassant(bHan, x - 1, y) && (!legal || safeTrial(id, x - 1, y1))) moves[n++] = id | (x - 1 + y1 * W) << ToShift;
            if (x < 7 && isThereEnpassant(bHan, x + 1, y) && (!legal || safeTrial(id, x + 1, y1))) moves[n++] = id | (x + 1 + y1 * W) << ToShift;
        }
        return n;
    }

    // The trial move succeeds and leaves the mover's king unattacked.
    private bool safeTrial(int id, int row, int col)
    {
        bool white = go.pcs[id].bSide;
        if (!trialMove(id, row, col, out var undo)) return false;
        bool safe = !isKingAttacked(white);
        undoTrial(in undo);
        return safe;
    }

    public override bool isValidMove(int id, int row, int col) => findMove(id).Contains((row, col));

    // ---- attack test ----

    /// <summary>True when no piece of the other side attacks (x, y); bMySide true tests the square for White.</summary>
    public override bool isSafePosition(bool bMySide, int x, int y)
    {
        if ((uint)x > 7 || (uint)y > 7) return true;
        return !attacked(!bMySide, x + y * W, -1);
    }

    /// <summary>
    /// Whether a piece of the side (White when <paramref name="byWhite"/>) attacks the cell, looking outward
    /// from it: the knights' and the king's squares, the two pawn squares, and the first piece on each line.
    /// The cell <paramref name="ignore"/> counts as empty (the king that is about to leave it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool attacked(bool byWhite, int sq, int ignore)
    {
        var b = board;
        var pcs = go.pcs;
        for (int i = 0, k = sq * 8; i < KnightCount[sq]; i++)
        {
            int t = b[Knight[k + i]];
            if (t >= 0 && isAttacker(in pcs[t], byWhite, piece.KNIGHT)) return true;
        }
        for (int i = 0, k = sq * 8; i < KingCount[sq]; i++)
        {
            int t = b[KingSteps[k + i]];
            if (t >= 0 && isAttacker(in pcs[t], byWhite, piece.KING)) return true;
        }
        int x = sq & 7, py = (sq >> 3) + (byWhite ? -1 : 1);
        if ((uint)py <= 7)
        {
            if (x > 0 && b[x - 1 + py * W] is int l and >= 0 && isAttacker(in pcs[l], byWhite, piece.PAWN)) return true;
            if (x < 7 && b[x + 1 + py * W] is int r and >= 0 && isAttacker(in pcs[r], byWhite, piece.PAWN)) return true;
        }
        for (int d = 0; d < 8; d++)
        {
            int ray = (d * 64 + sq) * 7, len = RayLength[d * 64 + sq];
            int line = d < 4 ? piece.BISHOP : piece.ROOK;
            for (int i = 0; i < len; i++)
            {
                int c = Rays[ray + i], t = b[c];
                if (t < 0 || c == ignore) continue;
                ref readonly piece p = ref pcs[t];
                if (isAttacker(in p, byWhite, line) || isAttacker(in p, byWhite, piece.QUEEN)) return true;
                break;
            }
        }
        return false;
    }

    private static bool isAttacker(in piece p, bool byWhite, int kind) => p.bSide == byWhite && !p.bCaptured && (p.nType & 0x700) == kind;

    // ---- trial move and king safety ----

    /// <summary>What a trial move changed: the mover's square and counters, the piece it took.</summary>
    private struct Trial
    {
        public int id, x, y, lastMoved, victim, victimX, victimY;
    }

    /// <summary>
    /// Trial move on the live structures (between a save and a restore): captures what stands on the
    /// target (or the pawn passed by en passant) and moves the piece. No rook shift, no promotion.
    /// False, with nothing changed, when the target holds a piece of the mover's side.
    /// </summary>
    public bool _updateMove(int id, int x1, int y1) => trialMove(id, x1, y1, out _);

    // The trial move, made in place; undoTrial takes it back exactly.
    private bool trialMove(int id, int x1, int y1, out Trial undo)
    {
        var pcs = go.pcs;
        ref piece m = ref pcs[id];
        int t = get(x1, y1);
        if (t == -1 && (m.nType & 0x700) == piece.PAWN && x1 != m.x)
            t = get(x1, m.y);
        undo = new Trial { id = id, x = m.x, y = m.y, lastMoved = m.nLastMovedTurn, victim = t };
        if (t >= 0)
        {
            ref piece v = ref pcs[t];
            if (v.bSide == m.bSide) return false;
            undo.victimX = v.x;
            undo.victimY = v.y;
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

    private void undoTrial(in Trial undo)
    {
        var pcs = go.pcs;
        ref piece m = ref pcs[undo.id];
        set(m.x, m.y, -1);
        m.x = undo.x;
        m.y = undo.y;
        m.nLastMovedTurn = undo.lastMoved;
        m.nMoveCount--;
        set(m.x, m.y, undo.id);
        if (undo.victim < 0) return;
        ref piece v = ref pcs[undo.victim];
        v.bCaptured = false;
        v.x = undo.victimX;
        v.y = undo.victimY;
        set(v.x, v.y, undo.victim);
    }

    /// <summary>True when the move would leave the mover's own king attacked; a move that takes the enemy king never is.</summary>
    public override bool isSuicideMove(int id, int row, int col)
    {
        bool white = id >= 16;
        bool made = trialMove(id, row, col, out var undo);
        bool result = !go.pcs[white ? 15 : 31].bCaptured && isKingAttacked(white);
        if (made) undoTrial(in undo);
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
        Span<int> moves = stackalloc int[MaxMoves];
        return LegalMoves(bWhiteCho, moves) > 0;
    }

    // ---- square tables: cell = file + rank × 8 ----

    // Knight jumps and king steps of every cell, in generation order; 8 slots a cell.
    private static readonly byte[] Knight = new byte[64 * 8], KnightCount = new byte[64];
    private static readonly byte[] KingSteps = new byte[64 * 8], KingCount = new byte[64];
    // The cells of each line from each cell outward, 7 slots a line: the bishop's four, then the rook's four.
    private static readonly byte[] Rays = new byte[8 * 64 * 7], RayLength = new byte[8 * 64];
    private static readonly ulong[] RayMask = new ulong[8 * 64];

    static csRuleC()
    {
        int[] jumps = [-1, -2, 1, -2, -1, 2, 1, 2, 2, -1, 2, 1, -2, -1, -2, 1];
        int[] steps = [0, -1, -1, -1, 1, -1, 0, 1, -1, 1, 1, 1, -1, 0, 1, 0];
        int[] lines = [-1, -1, 1, -1, -1, 1, 1, 1, 0, -1, 0, 1, 1, 0, -1, 0];
        for (int sq = 0; sq < 64; sq++)
        {
            int x = sq & 7, y = sq >> 3;
            for (int i = 0; i < 16; i += 2)
            {
                if ((uint)(x + jumps[i]) <= 7 && (uint)(y + jumps[i + 1]) <= 7)
                    Knight[sq * 8 + KnightCount[sq]++] = (byte)(x + jumps[i] + (y + jumps[i + 1]) * W);
                if ((uint)(x + steps[i]) <= 7 && (uint)(y + steps[i + 1]) <= 7)
                    KingSteps[sq * 8 + KingCount[sq]++] = (byte)(x + steps[i] + (y + steps[i + 1]) * W);
            }
            for (int d = 0; d < 8; d++)
            {
                int dx = lines[2 * d], dy = lines[2 * d + 1], len = 0;
                for (int r = x + dx, c = y + dy; (uint)r <= 7 && (uint)c <= 7; r += dx, c += dy, len++)
                {
                    Rays[(d * 64 + sq) * 7 + len] = (byte)(r + c * W);
                    RayMask[d * 64 + sq] |= 1UL << (r + c * W);
                }
                RayLength[d * 64 + sq] = (byte)len;
            }
        }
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
