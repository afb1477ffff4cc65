using Chess.Server.Data;
using Chess.Server.Game;
using Chess.Server.Ladder;
using Chess.Server.Net;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Pages;

/// <summary>
/// "GAME_Report.asp", the rated game's records: N=0 one move or promotion of the reporter's own colour with its
/// time left (answered with the ignored kind 10: the client needs nothing back); N=2 the reporter's result
/// (kind 2, k = 2, with argument 3 set when the reporter has just won a final and, once the game is decided, a
/// scene 2 with the reporter's rated wins in a row and, third, its rated wins today); N=1 a rematch of the room's
/// game (kind 2, k = 0, the new game's number, 0 when refused); N=3 the game's state for a resume or a sync
/// (kind 2, k = 3). Everything is checked by the referee; a request whose parameters do not parse is refused
/// and logged.
/// </summary>
public sealed class GameReportPage(GameReferee referee, GameHub hub, Database db, TimeProvider time, ILogger<GameReportPage> log) : IPageHandler
{
    readonly ReportGrants grants = new(db, time);

    public string Page => "GAME_Report.asp";

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        switch (q.Number("N"))
        {
            case 0:
            {
                long? game = q.Number("R"), colour = q.Number("P1"), left = q.Number("P2");
                bool entryOk = q.TryText("P", 32, out var entry);
                if (game is not (> 0 and <= int.MaxValue) || colour is not (0 or 1) || left is not (>= int.MinValue and <= int.MaxValue) || !entryOk || entry is null)
                    return Refuse(session, q, "malformed move record");
                await referee.RecordMoveAsync((int)game, session.RID, (int)colour, (int)left, entry, ct);
                return new ReplyDocument(PageRouter.IgnoredKind);
            }
            case 2:
            {
                long? game = q.Number("R"), code = q.Number("P1"), how = q.Number("P3");
                if (game is not (> 0 and <= int.MaxValue) || code is null || how is null || !ResultReport.IsValid(code.Value, how.Value))
                {
                    Refuse(session, q, "malformed result report");
                    return ResultReply(false);
                }
                bool? final = await referee.ReportResultAsync((int)game, session.RID, new ResultReport((int)code, (int)how), ct);
                var reply = ResultReply(final == true);
                if (final is not null && referee.Get((int)game)?.Decision is not null)
                {
                    var (inARow, today) = await grants.ForAsync(session.RID, ct);
                    reply.Scene(2, inARow, 0, today);
                }
                return reply;
            }
            case 1:
            {
                long? white = q.Number("p1"), black = q.Number("p2");
                int game = white is > 0 and <= int.MaxValue && black is > 0 and <= int.MaxValue
                    ? await hub.RematchAsync(session, (int)white, (int)black) : 0;
                if (game == 0) log.LogInformation("Session {Id} (RID {Rid}): rematch {White} against {Black} refused", session.Id, session.RID, white, black);
                return new ReplyDocument(2, 0, game);
            }
            case 3:
            {
                var g = q.Number("R") is > 0 and <= int.MaxValue && referee.Get((int)q.Number("R")!.Value) is { } live && live.SideOf(session.RID) >= 0 ? live : null;
                return GameHub.RecoveryReport(g, referee.Now);
            }
            default:
                return Refuse(session, q, "unknown report");
        }
    }

    /// <summary>The answer to a result report: game number 0 (the client's match is over), and whether the user won a final.</summary>
    public static ReplyDocument ResultReply(bool wonFinal) => new(2, 2, 0, wonFinal ? 1 : 0);

    private ReplyDocument Refuse(Session session, PageQuery q, string why)
    {
        log.LogWarning("Session {Id} (RID {Rid}): refused {Page} N={N}: {Why}", session.Id, session.RID, Page, q.Number("N"), why);
        return new ReplyDocument(PageRouter.IgnoredKind);
    }
}
