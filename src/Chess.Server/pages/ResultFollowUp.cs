using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Game;
using Chess.Server.Ladder;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Pages;

/// <summary>
/// What follows a decided game for its winner. The cities the server grants are added to the account's earned
/// cities, which the login reply carries: Rome for a tournament victory, London for three rated wins in a row,
/// Barcelona for three rated wins in one UTC day (so a winner whose client missed the answer to its report still
/// gets them), Las Vegas for a rated win over an opponent with at least <see cref="LongOddsPoints"/> more points,
/// and Cairo for standing first on the season's ladder after a rated win with at least
/// <see cref="CairoGames"/> rated games in the season. A connected winner hears of new cities that no answer to a
/// report opens at once (an information update of type 5, which clients take whenever it comes).
/// A reporter that was told its game was not decided yet is sent the decided answer once it is, while that can
/// reach it safely: it is still in the game's room and no rematch has been spoken of there (a client waits for a
/// rematch's game number with the same kind of reply, and takes whichever comes first).
/// </summary>
public sealed class ResultFollowUp : Microsoft.Extensions.Hosting.IHostedService
{
    public const int Rome = 3, Cairo = 10, LasVegas = 11, London = 13, Barcelona = 14;
    public const int LongOddsPoints = 200, CairoGames = 10, RunForCities = 3;

    /// <summary>Kind 3, type 5: the server's own update of the earned cities.</summary>
    public const int CitiesUpdate = 5;

    private readonly AccountStore _accounts;
    private readonly GameHub _hub;
    private readonly PayloadCipher _cipher;
    private readonly ReportGrants _grants;
    private readonly ILogger<ResultFollowUp> _log;

    public ResultFollowUp(GameReferee referee, AccountStore accounts, GameHub hub, PayloadCipher cipher, Database db, TimeProvider time, ILogger<ResultFollowUp> log)
    {
        _accounts = accounts;
        _hub = hub;
        _cipher = cipher;
        _grants = new ReportGrants(db, time);
        _log = log;
        referee.Decided += OnDecided;
    }

    /// <summary>The work that follows decided games and is still running (tests wait for it).</summary>
    public Task Pending { get { lock (_running) return Task.WhenAll(_running); } }

    private readonly List<Task> _running = new();

    // Under the game's gate: what its clients were told is read and settled here; the rest runs on its own.
    private void OnDecided(LiveGame g)
    {
        if (g.Standing is not { } st || g.Decision is not { IsRated: true } d || d.Result == GameResult.Draw) return;
        int side = d.Result == GameResult.WhiteWins ? 0 : 1;
        var (winner, loser) = side == 0 ? (st.White, st.Black) : (st.Black, st.White);
        bool tell = g.Told[side] == ResultTold.Undecided;
        if (tell) g.Told[side] = ResultTold.Decided;
        var work = FollowAsync(g.Id, winner, loser, tell);
        lock (_running)
        {
            _running.RemoveAll(t => t.IsCompleted);
            _running.Add(work);
        }
    }

    private async Task FollowAsync(int gameId, StandingAfter winner, StandingAfter loser, bool tell)
    {
        await Task.Yield();
        try
        {
            var (inARow, today) = await _grants.ForAsync(winner.RID);
            long cities = (winner.WonFinal ? Bit(Rome) : 0) | (inARow >= RunForCities ? Bit(London) : 0) | (today >= RunForCities ? Bit(Barcelona) : 0);
            if ((loser.RP - loser.RpChange) - (winner.RP - winner.RpChange) >= LongOddsPoints) cities |= Bit(LasVegas);
            if (await _accounts.LeadsSeasonAsync(winner.RID, CairoGames)) cities |= Bit(Cairo);
            if (cities != 0)
            {
                var (before, after) = await _accounts.GrantCitiesAsync(winner.RID, cities);
                if (after != before) _hub.UpdateCities(winner.RID, after);
                // The answer to the report opens Rome, London and Barcelona itself; the others are told now.
                if (((after & ~before) & (Bit(Cairo) | Bit(LasVegas))) != 0)
                {
                    var update = new ReplyDocument(3, CitiesUpdate).Scene(2, after, before);
                    _hub.SessionOf(winner.RID)?.Send(GameProtocol.CMD_REQ_URL, update.ToPayload(_cipher));
                }
            }
            if (tell)
            {
                var reply = GameReportPage.ResultReply(winner.WonFinal).Scene(2, inARow, 0, today);
                if (_hub.TryTellResult(gameId, winner.RID, GameProtocol.BuildReply(GameProtocol.CMD_REQ_URL, reply.ToPayload(_cipher))))
                    _log.LogDebug("Game {Game}: RID {Rid} told the decided result after its report", gameId, winner.RID);
            }
        }
        catch (Exception e) { _log.LogError(e, "Game {Game}: the winner's cities and answer failed", gameId); }
    }

    private static long Bit(int city) => 1L << city;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Pending;
}
