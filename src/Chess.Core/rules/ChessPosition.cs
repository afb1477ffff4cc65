using System.Runtime.CompilerServices;
using Chess.Core.Net;

namespace Chess.Core.Rules;

/// <summary>What a view of the position is told while moves are carried out (piece models, effects).</summary>
public interface IPositionView
{
    void OnPieceCreated(int id) { }
    /// <summary>A piece was placed on (row, col) by a move, a castling shift or being set aside.</summary>
    void OnPiecePlaced(int id, int row, int col, bool bCaptureMove) { }
    void OnCastling(int row, int col) { }
    void OnEnPassant(int row, int col) { }
}

/// <summary>
/// The live position of a match, free of any engine: the piece table with its stack, the rule engine
/// with its board, the position-hash history and the idle counter. It carries out moves exactly as the
/// match is played — castling's rook shift, en passant, captured pieces set aside, promotion — and
/// evaluates the end of every half-move. The board scene's controller owns one, and so does anything
/// else that replays a match (the server, perft).
/// </summary>
public sealed class ChessPosition
{
    public const int UT_WHITECHO = 2048;

    /// <summary>The live piece table: Black 0–15, White 16–31, kings 15 and 31.</summary>
    public piece[] pcs = new piece[32];
    /// <summary>Saved piece tables, most recent on top.</summary>
    public readonly Stack<piece[]> pcsStack = new();
    private readonly Stack<piece[]> sparePcs = new();

    public readonly csRuleC rule;

    /// <summary>Entry k is the hash of the position reached by the half-move made at turn counter k.</summary>
    public readonly List<int> arrayHash = [];
    /// <summary>Turn counter of the last capture (and, from rule version 6, of the last pawn move); −1 after a reset.</summary>
    public int nLastCaptureTurn = -1;

    public IPositionView? view;
    /// <summary>Where diagnostic lines go.</summary>
    public Action<string>? log;

    public ChessPosition()
    {
        rule = new csRuleC(this);
    }

    public int nTurn => rule.nTurn;

    /// <summary>The side to move: White (true) when the turn counter is even.</summary>
    public bool GetPlayerSide() => (rule.nTurn & 1) == 0;

    // ---- piece table access and saving ----

    public piece get(int id) => pcs[id];

    public void push()
    {
        var copy = sparePcs.Count > 0 ? sparePcs.Pop() : new piece[32];
        pcs.AsSpan().CopyTo(copy);
        pcsStack.Push(pcs);
        pcs = copy;
    }

    public void pop()
    {
        if (pcsStack.Count == 0) return;
        sparePcs.Push(pcs);
        pcs = pcsStack.Pop();
    }

    /// <summary>Saves the position pair: piece table, then board.</summary>
    public void pushPair()
    {
        push();
        rule.push();
    }

    /// <summary>Restores the position pair saved last: board, then piece table.</summary>
    public void popPair()
    {
        rule.pop();
        pop();
    }

    // ---- set-up ----

    /// <summary>The start position: empty history, idle counter −1, turn counter 0, all 32 pieces on their squares.</summary>
    public void resetBoard()
    {
        nLastCaptureTurn = -1;
        rule.reset();
        arrayHash.Clear();
        while (pcsStack.Count > 0) sparePcs.Push(pcsStack.Pop());
        placePieces();
    }

    /// <summary>Black first (ids 0–15, ranks 8 and 7), then White (ids 16–31), from the placement table.</summary>
    public void placePieces()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            int sideBits = pass == 0 ? 0 : UT_WHITECHO;
            for (int i = 0; i < 16; i++)
            {
                int e = rule.getPrePosition(i);
                int row = (e >> 4) & 15, col = e & 15;
                if (pass == 0) col = rule.MAXCOL - col;
                CreatePiece(pass * 16 + i, row, col, sideBits | (e & 0xFF00));
            }
        }
    }

    /// <summary>
    /// Sets up a position given piece by piece (a record of a game in progress): the 32 records, the turn
    /// counter and the turn of the last capture. The history before it is unknown: no saved pairs, and a hash
    /// entry of 0 (the hash of an empty board, which no position has) for every half-move before it.
    /// </summary>
    public void SetUp(ReadOnlySpan<piece> records, int turn, int lastCaptureTurn)
    {
        rule.reset();
        arrayHash.Clear();
        while (pcsStack.Count > 0) sparePcs.Push(pcsStack.Pop());
        records.CopyTo(pcs);
        rule.nTurn = turn;
        nLastCaptureTurn = lastCaptureTurn;
        for (int i = 0; i < turn; i++) arrayHash.Add(0);
        for (int id = 0; id < 32; id++)
        {
            if (!pcs[id].bCaptured) rule.set(pcs[id].x, pcs[id].y, id);
            view?.OnPieceCreated(id);
        }
    }

    public void CreatePiece(int id, int row, int col, int nType)
    {
        pcs[id] = new piece
        {
            nType = nType,
            bSide = (nType & UT_WHITECHO) != 0,
            bCaptured = false,
            x = row,
            y = col,
            nLastMovedTurn = -1,
            nMoveCount = 0,
        };
        rule.set(row, col, id);
        view?.OnPieceCreated(id);
    }

    // ---- carrying out moves ----

    /// <summary>
    /// Carries out a move: a capture, castling's rook shift, en passant, and the hash of the new position.
    /// Refused (false) with nothing changed when the target is off the board or holds an own piece, when a
    /// two-file king move finds no own piece in the corner, or when a pawn's diagonal step to an empty square
    /// has no enemy piece to take beside it.
    /// </summary>
    public bool updateMove(int id, int row, int col)
    {
        if (!whatMoveDoes(id, row, col, out int t, out int rook, out bool enPassant)) return false;
        if (pcs[id].Kind == piece.PAWN && rule.nRuleVersion >= 6) nLastCaptureTurn = rule.nTurn;
        if (rook >= 0)
        {
            int from = row < 5 ? 0 : 7, to = row < 5 ? 3 : 5;
            rule.set(from, col, -1);
            setPosition(rook, to, col, false);
            rule.set(to, col, rook);
            view?.OnCastling(row, col);
        }
        if (enPassant) view?.OnEnPassant(row, col);
        if (t >= 0) setCapture(t);

        rule.set(pcs[id].x, pcs[id].y, -1);
        setPosition(id, row, col, t >= 0);
        rule.set(row, col, id);
        addCurrentHash();
        return true;
    }

    // What a move takes and shifts: the piece it captures (t; −1 none), castling's rook (−1 none) and whether
    // it takes en passant; false when the move is refused (see updateMove).
    private bool whatMoveDoes(int id, int row, int col, out int t, out int rook, out bool enPassant)
    {
        ref readonly piece m = ref pcs[id];
        t = rule.get(row, col);
        rook = -1;
        enPassant = false;
        if (m.bCaptured || (uint)row > 7 || (uint)col > 7) return false;
        int kind = m.Kind;
        if (t >= 0) return pcs[t].bSide != m.bSide;
        if (kind == piece.KING && Math.Abs(row - m.x) == 2)
        {
            rook = rule.get(row < 5 ? 0 : 7, col);
            return rook >= 0 && pcs[rook].bSide == m.bSide;
        }
        if (kind == piece.PAWN && row != m.x)
        {
            t = rule.get(row, m.y);
            enPassant = true;
            return t >= 0 && pcs[t].bSide != m.bSide;
        }
        return true;
    }

    /// <summary>What <see cref="MakeMove"/> changed, for <see cref="UnmakeMove"/> to take back.</summary>
    public struct MoveUndo
    {
        internal int id, x, y, lastMoved, nType, victim, victimX, victimY, rook, rookX, rookLastMoved;
    }

    /// <summary>
    /// Plays a move in place the way the rules see it — a capture, castling's rook shift, en passant, the
    /// promotion to <paramref name="promoteTo"/> (0: none) and the end of the half-move — without the
    /// match's records: no hash, no idle counter, no square beside the board for a captured piece, nothing
    /// told to the view. <see cref="UnmakeMove"/> takes it back exactly. Refused (false, nothing changed)
    /// where <see cref="updateMove"/> refuses.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool MakeMove(int id, int row, int col, int promoteTo, out MoveUndo undo)
    {
        undo = default;
        if (!whatMoveDoes(id, row, col, out int t, out int rook, out _)) return false;
        var board = rule.board;
        ref piece m = ref pcs[id];
        undo.id = id;
        undo.x = m.x;
        undo.y = m.y;
        undo.lastMoved = m.nLastMovedTurn;
        undo.nType = m.nType;
        undo.victim = t;
        undo.rook = rook;
        int turn = rule.nTurn;
        if (t >= 0)
        {
            ref piece v = ref pcs[t];
            undo.victimX = v.x;
            undo.victimY = v.y;
            board[v.x + v.y * 8] = -1;
            v.bCaptured = true;
            v.x = v.y = -1;
        }
        if (rook >= 0)
        {
            ref piece r = ref pcs[rook];
            undo.rookX = r.x;
            undo.rookLastMoved = r.nLastMovedTurn;
            board[r.x + col * 8] = -1;
            r.x = row < 5 ? 3 : 5;
            r.nLastMovedTurn = turn;
            r.nMoveCount++;
            board[r.x + col * 8] = rook;
        }
        board[m.x + m.y * 8] = -1;
        m.x = row;
        m.y = col;
        m.nLastMovedTurn = turn;
        m.nMoveCount++;
        if (promoteTo != 0) m.nType = promoteTo;
        board[row + col * 8] = id;
        rule.nTurn = turn + 1;
        return true;
    }

    /// <summary>Takes back the move <see cref="MakeMove"/> made, which must be the last one made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UnmakeMove(in MoveUndo undo)
    {
        var board = rule.board;
        ref piece m = ref pcs[undo.id];
        rule.nTurn--;
        board[m.x + m.y * 8] = -1;
        m.x = undo.x;
        m.y = undo.y;
        m.nLastMovedTurn = undo.lastMoved;
        m.nMoveCount--;
        m.nType = undo.nType;
        board[m.x + m.y * 8] = undo.id;
        if (undo.rook >= 0)
        {
            ref piece r = ref pcs[undo.rook];
            board[r.x + r.y * 8] = -1;
            r.x = undo.rookX;
            r.nLastMovedTurn = undo.rookLastMoved;
            r.nMoveCount--;
            board[r.x + r.y * 8] = undo.rook;
        }
        if (undo.victim >= 0)
        {
            ref piece v = ref pcs[undo.victim];
            v.bCaptured = false;
            v.x = undo.victimX;
            v.y = undo.victimY;
            board[v.x + v.y * 8] = undo.victim;
        }
    }

    /// <summary>Takes a piece off the board and sets it aside in a grid four squares wide beside the board.</summary>
    public void setCapture(int id)
    {
        if (pcs[id].bCaptured) return;
        nLastCaptureTurn = rule.nTurn;
        bool white = pcs[id].bSide;
        int n = 0;
        int from = white ? 16 : 0;
        for (int i = from; i < from + 16; i++)
            if (pcs[i].bCaptured) n++;
        pcs[id].bCaptured = true;
        rule.set(pcs[id].x, pcs[id].y, -1);
        if (white) setPosition(id, -1 - n % 4, 8 + n / 4, true);
        else setPosition(id, 8 + n % 4, -1 - n / 4, true);
    }

    /// <summary>Places a piece on (row, col) as a move: square, last-moved turn and move count.</summary>
    public void setPosition(int id, int row, int col, bool bCaptureMove)
    {
        ref piece p = ref pcs[id];
        p.x = row;
        p.y = col;
        p.nLastMovedTurn = rule.nTurn;
        p.nMoveCount++;
        view?.OnPiecePlaced(id, row, col, bCaptureMove);
    }

    /// <summary>A pawn on the last rank becomes newType; the position it makes replaces the pawn move's hash entry.</summary>
    public void setPromotion(int id, int newType)
    {
        pcs[id].nType = newType;
        addCurrentHash();
    }

    /// <summary>Ends the half-move.</summary>
    public void TurnOver() => rule.nTurn++;

    /// <summary>
    /// True when id may be moved to (row, col) now: a piece of the side to move, a target of its
    /// generator and, with the check alarm on, a move that keeps its own king safe.
    /// </summary>
    public bool CanMove(int id, int row, int col, bool bCheckAlarm)
    {
        if ((uint)id > 31 || pcs[id].bCaptured || pcs[id].bSide != GetPlayerSide()) return false;
        if (!rule.findMove(id).Contains((row, col))) return false;
        return !bCheckAlarm || !rule.isSuicideMove(id, row, col);
    }

    // ---- position hash and draw rules ----

    /// <summary>CRC-32 over (kind with White's bit, file × 16 + rank) of every piece on the board, in id order.</summary>
    public int getHash()
    {
        Span<byte> bytes = stackalloc byte[64];
        int n = 0;
        for (int id = 0; id < 32; id++)
        {
            ref readonly piece p = ref pcs[id];
            if (p.bCaptured) continue;
            bytes[n++] = (byte)(p.nType >> 8);
            bytes[n++] = (byte)(p.x * 16 + p.y);
        }
        return Crc32Checksum.crc(bytes, 0, n, 0xFFFFFFFF);
    }

    public void addCurrentHash()
    {
        int turn = rule.nTurn;
        if (turn == arrayHash.Count) arrayHash.Add(getHash());
        else if (turn < arrayHash.Count) arrayHash[turn] = getHash();
        else log?.Invoke("addCurrentHash error Turn(" + turn + ")>Count(" + arrayHash.Count + ")");
    }

    /// <summary>The repetition test: the live position has occurred three times.</summary>
    public bool IsStalemate()
    {
        int hash = getHash();
        int count = 0;
        for (int i = 0; i <= rule.nTurn && i < arrayHash.Count; i++)
            if (arrayHash[i] == hash && ++count >= 3) return true;
        return false;
    }

    /// <summary>False when neither side can mate any more.</summary>
    public bool IsPossibleCheckMate() =>
        (rule.getNormalScore(true) > 1 && rule.getNormalScore(false) > 1)
        || rule.hasSuffientMaterial(true) || rule.hasSuffientMaterial(false);

    /// <summary>White when White's score is strictly greater; equal material makes Black dominant.</summary>
    public bool GetDominentSide() => rule.getNormalScore(true) > rule.getNormalScore(false);

    public bool IsMyKingAlive(bool bWhiteCho) => !pcs[bWhiteCho ? 31 : 15].bCaptured;

    /// <summary>
    /// The rule part of the turn-end evaluation: how the half-move just played ended the match, if it did.
    /// In a match with a result, in this order: the king captured (from rule version 2), checkmate (from
    /// version 1 only while the mover's own king is safe), then, unless the mover left its own king attacked
    /// (from version 3), repetition, no available move, the idle rule and impossible mate (from version 5).
    /// <paramref name="bWatching"/> asks instead what a viewer is told, where no result follows (a replay,
    /// a side that nobody plays): the same tests without the version's conditions, a checkmate or lost king
    /// first, no available move before repetition, and the idle count without its material bound.
    /// </summary>
    public MatchOutcome? EvaluateTurnEnd(bool bWatching = false)
    {
        int v = rule.nRuleVersion;
        bool toMove = GetPlayerSide(), mover = !toMove;
        if ((bWatching || v >= 2) && !IsMyKingAlive(toMove)) return new(QUIT_TYPE.CHECKMATE, mover);
        bool moverAttacked = rule.isKingAttacked(mover);
        if ((bWatching || v == 0 || !moverAttacked) && rule.isCheckmated(toMove)) return new(QUIT_TYPE.CHECKMATE, mover);
        if (!bWatching && v >= 3 && moverAttacked) return null;
        if (!bWatching && IsStalemate()) return new(QUIT_TYPE.STALEMATE_REPEAT, GetDominentSide());
        if (!rule.isThereAvailableMove(toMove)) return new(QUIT_TYPE.STALEMATE_NOMOVE, GetDominentSide());
        if (bWatching && IsStalemate()) return new(QUIT_TYPE.STALEMATE_REPEAT, GetDominentSide());
        if (bWatching ? IsIdleCount() : IsIdle(toMove)) return new(QUIT_TYPE.STALEMATE_IDLE, GetDominentSide());
        if ((bWatching || v >= 5) && !IsPossibleCheckMate()) return new(QUIT_TYPE.STALEMATE_IMPOSSIBLE, GetDominentSide());
        return null;
    }

    /// <summary>Fifty half-moves without a capture (or pawn move, from version 6) while the side's material is at most 30.</summary>
    public bool IsIdle(bool side) => rule.getNormalScore(side) <= 30 && IsIdleCount();

    /// <summary>Fifty half-moves since the last capture (or pawn move), without the material bound.</summary>
    public bool IsIdleCount() => rule.nTurn >= nLastCaptureTurn + 50;
}
