using Chess.Server.Data;
using Chess.Server.Net;

namespace Chess.Server.Pages;

/// <summary>
/// "Rank_Result.asp?S=first&amp;L=lines" (kind 6): this season's ladder from the 0-based line S (0 when absent or
/// negative), at most 100 lines (100 when absent), after scene 11 with the asking player's rank this season and
/// last season (−1 for none). Each line: rank, points, victories, RID, wins, draws, losses, last season's rank,
/// then the nation and the name.
/// </summary>
public sealed class RankResultPage(GameRecords records) : IPageHandler
{
    public const int Kind = 6;

    public string Page => "Rank_Result.asp";

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        long start = q.Number("S") ?? 0, count = q.Number("L") ?? GameRecords.MaxLadderLines;
        var ladder = await records.LadderAsync(session.RID, (int)Math.Clamp(start, 0, int.MaxValue),
            (int)Math.Clamp(count, 0, GameRecords.MaxLadderLines), ct);
        var reply = new ReplyDocument(Kind).Scene(11, ladder.MyRank, ladder.MyLastRank);
        foreach (var l in ladder.Lines)
            reply.Record(l.Rank, l.RP, l.Victory, l.RID, l.Win, l.Draw, l.Lose, l.LastRank).Line(l.LOC).Line(l.Name);
        return reply;
    }
}
