using System.Text;
using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Net;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Pages;

/// <summary>
/// "Game_Replay.asp?R=game" (kind 8): a decided game for replay: scene 1 with White's and Black's RIDs, scene 2
/// with a record per player (RID, points; name, nation, picture), scene 3 with both clocks, the result (1 White
/// won, −1 Black won, 0 otherwise) and how it ended, its body the move log. A game still being played, or one
/// that does not exist, is answered without scene 3 (its players' boards are the only ones that show it).
/// A replayed rated game counts the asker among its viewers.
/// </summary>
public sealed class ReplayPage(GameRecords records, ILogger<ReplayPage> log) : IPageHandler
{
    public const int Kind = 8;

    public string Page => "Game_Replay.asp";

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        var game = q.Number("R") is long id and > 0 and <= int.MaxValue ? await records.GameAsync((int)id, ct) : null;
        if (game is null) return new ReplyDocument(Kind, 0, 0);
        var reply = new ReplyDocument(Kind, game.White.RID, game.Black.RID).Scene(2);
        foreach (var p in new[] { game.White, game.Black })
            reply.Record(p.RID, p.RP).Line(p.Name).Line(p.LOC).Line(p.ImgUrl);
        int result = game.Result switch { "1-0" => 1, "0-1" => -1, _ => 0 };
        reply.Scene(3, game.WhiteLeft, game.BlackLeft, result, game.How).Line(game.MoveLog);
        if (Encoding.UTF8.GetByteCount(reply.ToString()) > GameProtocol.MaxPageReply)
        {
            log.LogWarning("Game {Game}: its log is too long to send for a replay", game.Id);
            return new ReplyDocument(Kind, game.White.RID, game.Black.RID);
        }
        await records.NoteReplayAsync(game.Id, session.RID, ct);
        return reply;
    }
}
