using Chess.Server.Data;
using Chess.Server.Net;

namespace Chess.Server.Pages;

/// <summary>
/// "Game_RecordList.asp?N=list&amp;P=page&amp;NID=player&amp;RF=known" (kind 7): a page of 15 games of list N
/// (0 the player's rated games, newest first; 1 its games replayed most; 2 everybody's games replayed most; any
/// other number is 0) for player NID (0 or less: the asker). Page 0 or less is page 1, a page past the end the
/// last. RF says what the client knows of the player: 0 nothing brings scene 2 (lifetime tallies, name, nation,
/// picture), 1 the nation brings scene 3 (the picture), 2 brings neither. Any player's list may be read by
/// anyone logged in; nobody is shown more for who asks.
/// </summary>
public sealed class RecordListPage(GameRecords records) : IPageHandler
{
    public const int Kind = 7;

    public string Page => "Game_RecordList.asp";

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        long type = q.Number("N") ?? 0, page = q.Number("P") ?? 1, nid = q.Number("NID") ?? 0, rf = q.Number("RF") ?? 2;
        int rid = nid is > 0 and <= int.MaxValue ? (int)nid : session.RID;
        var list = await records.RecordsAsync(type is >= 0 and <= 2 ? (int)type : GameRecords.MyRecords, rid, (int)Math.Clamp(page, 1, int.MaxValue), ct);
        var reply = new ReplyDocument(Kind, list.Type, list.Page, list.Pages);
        foreach (var l in list.Lines)
            reply.Record(l.Game, l.Started, l.Side, l.OppRID, l.Result, l.Moves, l.VsWin, l.VsDraw, l.VsLose, l.How).Line(l.OppName).Line(l.OppLOC);
        if (rf is 0 or 1 && await records.PlayerAsync(rid, ct) is { } p)
        {
            if (rf == 0) reply.Scene(2, p.Win, p.Draw, p.Lose).Line(p.Name).Line(p.LOC).Line(p.ImgUrl);
            else reply.Scene(3).Line(p.ImgUrl);
        }
        return reply;
    }
}
