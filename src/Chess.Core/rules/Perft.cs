using System.Runtime.CompilerServices;

namespace Chess.Core.Rules;

/// <summary>
/// Counts the legal move tree of a live position with the match's own rules, a pawn reaching the last rank
/// counted once per promotion kind. <see cref="Count"/> takes each node's legal moves from
/// <see cref="csRuleC.LegalMoves"/> and plays them in place (<see cref="ChessPosition.MakeMove"/>);
/// <see cref="CountAsPlayed"/> plays every move the way a match carries it out, as a check on the first.
/// The position is left as it was found.
/// </summary>
public sealed class Perft
{
    private readonly ChessPosition pos;
    private readonly List<int[]> buffers = [];
    private readonly List<List<(int row, int col)>> lists = [];

    public Perft(ChessPosition pos)
    {
        this.pos = pos;
    }

    public long Count(int depth)
    {
        if (depth <= 0) return 1;
        while (buffers.Count < depth) buffers.Add(new int[csRuleC.MaxMoves]);
        return count(depth);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long count(int depth)
    {
        var moves = buffers[depth - 1];
        bool white = pos.GetPlayerSide();
        int n = pos.rule.LegalMoves(white, moves);
        if (depth == 1)
        {
            long leaves = n;
            for (int i = 0; i < n; i++)
                if ((moves[i] & csRuleC.PromotionFlag) != 0) leaves += 3;
            return leaves;
        }
        long nodes = 0;
        for (int i = 0; i < n; i++)
        {
            int m = moves[i], id = m & 31, cell = (m >> csRuleC.ToShift) & 63;
            if ((m & csRuleC.PromotionFlag) == 0)
            {
                nodes += below(id, cell, 0, depth);
                continue;
            }
            for (int k = 0; k < 4; k++)
                nodes += below(id, cell, (white ? 0xA00 : 0x200) + k * 0x100, depth);
        }
        return nodes;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long below(int id, int cell, int promoteTo, int depth)
    {
        if (!pos.MakeMove(id, cell & 7, cell >> 3, promoteTo, out var undo)) return 0;
        long n = count(depth - 1);
        pos.UnmakeMove(in undo);
        return n;
    }

    /// <summary>
    /// The same count with every move played as a match plays it: targets from
    /// <see cref="csRuleC.findMove(int, List{ValueTuple{int, int}})"/>, moves that leave the own king
    /// attacked dropped by <see cref="csRuleC.isSuicideMove"/> (the check alarm on), each move carried out by
    /// <see cref="ChessPosition.updateMove"/> after saving the position pair and taken back by restoring it.
    /// </summary>
    public long CountAsPlayed(int depth)
    {
        if (depth <= 0) return 1;
        while (lists.Count < depth) lists.Add(new List<(int row, int col)>(32));
        int hashes = pos.arrayHash.Count;
        long n = countAsPlayed(depth);
        pos.arrayHash.RemoveRange(hashes, pos.arrayHash.Count - hashes);
        return n;
    }

    private long countAsPlayed(int depth)
    {
        var rule = pos.rule;
        var moves = lists[depth - 1];
        bool white = pos.GetPlayerSide();
        int from = white ? 16 : 0;
        int lastRank = white ? 7 : 0;
        long nodes = 0;
        for (int id = from; id < from + 16; id++)
        {
            if (pos.pcs[id].bCaptured) continue;
            rule.findMove(id, moves);
            bool pawn = (pos.pcs[id].nType & 0x700) == piece.PAWN;
            for (int i = 0; i < moves.Count; i++)
            {
                var (r, c) = moves[i];
                if (rule.isSuicideMove(id, r, c)) continue;
                bool promotes = pawn && c == lastRank;
                if (depth == 1)
                {
                    nodes += promotes ? 4 : 1;
                    continue;
                }
                if (!promotes)
                {
                    nodes += playAndCount(id, r, c, 0, depth);
                    continue;
                }
                for (int k = 0; k < 4; k++)
                    nodes += playAndCount(id, r, c, (white ? 0xA00 : 0x200) + k * 0x100, depth);
            }
        }
        return nodes;
    }

    private long playAndCount(int id, int r, int c, int promoteTo, int depth)
    {
        pos.pushPair();
        long n = 0;
        int saved = pos.nLastCaptureTurn;
        if (pos.updateMove(id, r, c))
        {
            if (promoteTo != 0) pos.setPromotion(id, promoteTo);
            pos.TurnOver();
            n = countAsPlayed(depth - 1);
            pos.rule.nTurn--;
        }
        pos.nLastCaptureTurn = saved;
        pos.popPair();
        return n;
    }
}
