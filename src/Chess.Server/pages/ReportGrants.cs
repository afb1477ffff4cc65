using Chess.Server.Data;

namespace Chess.Server.Pages;

/// <summary>
/// What a result report's answer tells the player about its run of results, from the stored games: the rated games
/// it has won in a row (void games do not break the run; a draw or a loss does) and the rated games it has won on
/// the current UTC day. The client opens its city achievements for runs above two.
/// </summary>
public sealed class ReportGrants(Database db, TimeProvider time)
{
    /// <summary>The most recent results a run is counted over.</summary>
    public const int LongestRun = 1000;

    public Task<(int WinsInARow, int WinsToday)> ForAsync(int rid, CancellationToken ct = default) => db.RunAsync(con =>
    {
        int run = 0;
        using (var cmd = Database.Command(con, """
            SELECT CASE WHEN (white = @rid AND result = '1-0') OR (black = @rid AND result = '0-1') THEN 1 ELSE 0 END
            FROM games WHERE (white = @rid OR black = @rid) AND result IS NOT NULL AND result <> 'void'
            ORDER BY ended DESC, id DESC LIMIT @n
            """, ("@rid", rid), ("@n", LongestRun)))
        using (var r = cmd.ExecuteReader())
            while (r.Read() && r.GetInt64(0) == 1) run++;
        long dayStart = new DateTimeOffset(time.GetUtcNow().UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeSeconds();
        int today = Convert.ToInt32(Database.Scalar(con, null, """
            SELECT COUNT(*) FROM games
            WHERE ended >= @day AND ((white = @rid AND result = '1-0') OR (black = @rid AND result = '0-1'))
            """, ("@rid", rid), ("@day", dayStart)), System.Globalization.CultureInfo.InvariantCulture);
        return (run, today);
    }, ct);
}
