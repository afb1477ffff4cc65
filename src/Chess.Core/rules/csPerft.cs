namespace Chess.Core.Rules;

/// <summary>
/// Counts the legal move tree of a live position with the match's own rules: targets from
/// <see cref="csRuleC.findMove(int, List{ValueTuple{int, int}})"/>, moves that leave the own king attacked
/// dropped by <see cref="csRuleC.isSuicideMove"/> (the check alarm on), moves carried out by
/// <see cref="csPosition.updateMove"/>, and a pawn reaching the last rank counted once per promotion kind.
/// The position is left as it was found.
/// </summary>
public sealed class csPerft
{
    private readonly csPosition pos;
    private readonly List<List<(int row, int col)>> lists = [];

    public csPerft(csPosition pos)
    {
        this.pos = pos;
    }

    public long Count(int depth)
    {
        if (depth <= 0) return 1;
        while (lists.Count < depth) lists.Add(new List<(int row, int col)>(32));
        return count(depth);
    }

    private long count(int depth)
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
            if (moves.Count == 0) continue;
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
        if (pos.updateMove(id, r, c))
        {
            if (promoteTo != 0) pos.setPromotion(id, promoteTo);
            pos.TurnOver();
            int saved = pos.nLastCaptureTurn;
            n = count(depth - 1);
            pos.nLastCaptureTurn = saved;
            pos.rule.nTurn--;
        }
        pos.popPair();
        return n;
    }
}
