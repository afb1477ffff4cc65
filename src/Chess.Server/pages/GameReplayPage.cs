using Chess.Server.Data;
using Chess.Server.Net;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Pages;

/// <summary>
/// "Game_Replay.asp?R=id": a decided game for a replay (kind 8): White's and Black's ranking ids; scene 2 with a
/// record per player (points, name, nation, picture); scene 3 with both clocks as the log left them, the result
/// (1 White won, −1 Black won, 0 a draw or a void game) and how it ended, the move log as its text. A game still in
/// progress or not kept gives the reply without scene 3, which starts no replay.
/// </summary>
public sealed class GameReplayPage(GameStore games, AccountStore accounts, ILogger<GameReplayPage> log) : IPageHandler
{
    public const int Kind = 8;

    public string Page => "Game_Replay.asp";

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        var row = q.Number("R") is > 0 and <= int.MaxValue ? await games.GetAsync((int)q.Number("R")!.Value, ct) : null;
        if (row is null || row["result"] is not string result)
        {
            log.LogInformation("Session {Id} (RID {Rid}): no decided game {Game} to replay", session.Id, session.RID, q.Number("R"));
            return new ReplyDocument(Kind, 0, 0);
        }
        int white = Int(row["white"]), black = Int(row["black"]);
        var doc = new ReplyDocument(Kind, white, black).Scene(2);
        foreach (int rid in new[] { white, black })
        {
            var a = await accounts.GetAsync(rid, ct);
            doc.Record(rid, a?.RP ?? AccountStore.StartRP).Line(a?.Name).Line(a?.LOC).Line(a?.ImgUrl);
        }
        int outcome = result switch { "1-0" => 1, "0-1" => -1, _ => 0 };
        return doc.Scene(3, Int(row["white_left"]), Int(row["black_left"]), outcome, Int(row["how"])).Line((string?)row["move_log"]);
    }

    private static int Int(object? v) => v is null ? 0 : (int)Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
}
