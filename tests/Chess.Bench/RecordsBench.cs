/*
 * Times the queries behind the ladder and record pages against a large generated season. RunAsync
 * hosts the server inside this process on a temporary data directory, has FillAsync write
 * accounts, ratings, games and watched games through the server's Database, and then calls
 * GameRecords directly, so no network time is included. Time warms up each kind of page, measures
 * it repeatedly and prints the result. The random ids asked for rely on the fresh database
 * numbering accounts and games from 1 in the order they were inserted.
 */
using System.Diagnostics;
using System.Globalization;
using Chess.Server;
using Chess.Server.Data;
using Chess.Server.Ladder;
using Chess.Server.Tests;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Chess.Bench;

/// <summary>
/// The ladder and record pages on a season of 100,000 rated games among 3,000 players (plus two bots that played
/// 20,000 of them against each other, and 5,000 replayed games): the server's own queries, timed page by page as
/// the pages ask them, with the reply built. Prints the median and the 99th percentile of each kind of page.
/// </summary>
static class RecordsBench
{
    /// <summary>
    /// Games / Watched must divide evenly, since FillAsync uses the quotient, 20, as the step
    /// between watched games.
    /// </summary>
    const int Players = 3000, Games = 100_000, BotGames = 20_000, Watched = 5000, Rounds = 200;

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ladder-records-bench-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the run does not collide with a server
        // already listening.
        var builder = ServerHost.CreateBuilder([], new Dictionary<string, string?> { ["Server:Port"] = "0", ["Server:DataDir"] = dir });
        // Without log providers, logging writes nothing among the figures and costs little during
        // the timed calls.
        builder.Logging.ClearProviders();
        using var host = builder.Build();
        await host.StartAsync();
        try
        {
            var db = host.Services.GetRequiredService<Database>();
            var watch = Stopwatch.StartNew();
            await FillAsync(db, host.Services);
            Console.WriteLine(F($"filled {Games} games of {Players + 2} players in {watch.Elapsed.TotalSeconds:F1} s"));
            var records = host.Services.GetRequiredService<GameRecords>();
            // A fixed seed asks for the same sequence of players and games on each run, which
            // keeps runs comparable.
            var rnd = new Random(5);
            // The first bot account follows the 3,000 players and so has id 3001; the second has
            // 3002.
            int bot = Players + 1;
            await Time("ladder top 100 (and the asker's rank)", () => records.LadderAsync(rnd.Next(1, Players + 1), 0, 100));
            // Id 3010 lies beyond the 3,002 accounts filled in, so this asker has no rating row.
            await Time("ladder top 100, asker unranked", () => records.LadderAsync(Players + 10, 0, 100));
            await Time("record list page 1 of a player", () => records.RecordsAsync(GameRecords.MyRecords, rnd.Next(1, Players + 1), 1));
            await Time("record list page 3 of a player", () => records.RecordsAsync(GameRecords.MyRecords, rnd.Next(1, Players + 1), 3));
            await Time("record list page 1 of a bot (20,000 games, one opponent)", () => records.RecordsAsync(GameRecords.MyRecords, bot, 1));
            await Time("record list page 50 of a bot", () => records.RecordsAsync(GameRecords.MyRecords, bot, 50));
            await Time("favourites of a player", () => records.RecordsAsync(GameRecords.Favorites, rnd.Next(1, Players + 1), 1));
            await Time("published games", () => records.RecordsAsync(GameRecords.Public, 1, 1));
            await Time("replay of a game", () => records.GameAsync(rnd.Next(1, Games + 1)));
        }
        finally
        {
            // The host is stopped before its data directory is deleted, because it works on the
            // database inside.
            await host.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Calls the page in sequence, never in parallel, so a figure is the time of one request
    /// without competition. The delegate draws new random arguments on each call where it uses rnd.
    /// </summary>
    static async Task Time<T>(string what, Func<Task<T>> page)
    {
        // Twenty untimed calls let the JIT and the database caches settle first.
        for (int i = 0; i < 20; i++) await page();
        var ms = new double[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            var w = Stopwatch.StartNew();
            await page();
            ms[i] = w.Elapsed.TotalMilliseconds;
        }
        Array.Sort(ms);
        // With 200 sorted times, p50 is the element at index 100 and p99 the one at 198, which
        // leaves a single slower call above it.
        Console.WriteLine(F($"{what,-58} p50 {ms[Rounds / 2]:F2} ms  p99 {ms[Rounds * 99 / 100]:F2} ms (target under 10 ms)"));
    }

    /// <summary>Accounts, this and last season's ratings, the games with real move logs, and the replayed games, in one transaction.</summary>
    static async Task FillAsync(Database db, IServiceProvider services)
    {
        var seed = new GameSeed(services, seed: 9);
        // Generating games is slow next to inserting them, so 64 logs are made once and game g
        // reuses log g % 64.
        var logs = Enumerable.Range(0, 64).Select(_ => seed.RandomGame(80)).ToArray();
        var season = Season.Of(DateTimeOffset.UtcNow);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await db.RunAsync(con =>
        {
            // One transaction spares a commit per row; an exception before Commit rolls the whole
            // fill back.
            using var tx = con.BeginTransaction();
            var rnd = new Random(3);
            using (var cmd = Database.Command(con, tx, "INSERT INTO accounts (udid_hash, name, loc, img_url, created, last_login) VALUES ($h, $n, $l, '', 0, 0)",
                ("$h", ""), ("$n", ""), ("$l", "")))
                for (int i = 1; i <= Players + 2; i++)
                {
                    cmd.Parameters["$h"].Value = "bench-" + i;
                    cmd.Parameters["$n"].Value = "Player " + i;
                    cmd.Parameters["$l"].Value = i % 2 == 0 ? "KR" : "DE";
                    cmd.ExecuteNonQuery();
                }
            using (var cmd = Database.Command(con, tx, "INSERT INTO ratings (season, rid, rating, rd, vol, rp, win, draw, lose, updated) VALUES ($s, $r, 1500, 100, 0.06, $rp, $w, $d, $l, 0)",
                ("$s", 0), ("$r", 0), ("$rp", 0), ("$w", 0), ("$d", 0), ("$l", 0)))
                foreach (int s in new[] { season.Key, season.Previous.Key })
                    for (int i = 1; i <= Players + 2; i++)
                    {
                        cmd.Parameters["$s"].Value = s;
                        cmd.Parameters["$r"].Value = i;
                        // Points run from 600 to 1799. With 3,002 rows on 1,200 values, ties are
                        // certain, so the ladder query has equal points to order.
                        cmd.Parameters["$rp"].Value = 600 + rnd.Next(1200);
                        cmd.Parameters["$w"].Value = rnd.Next(60);
                        cmd.Parameters["$d"].Value = rnd.Next(20);
                        cmd.Parameters["$l"].Value = rnd.Next(60);
                        cmd.ExecuteNonQuery();
                    }
            using (var cmd = Database.Command(con, tx, """
                INSERT INTO games (white, black, started, ended, result, ending, how, move_log, half_moves)
                VALUES ($w, $b, $t, $t, $r, 'resign', 1, $log, $n)
                """, ("$w", 0), ("$b", 0), ("$t", 0L), ("$r", ""), ("$log", ""), ("$n", 0)))
                for (int g = 0; g < Games; g++)
                {
                    int w, b;
                    // Every fifth game belongs to the bots, 20,000 in all, and they swap colours:
                    // g = 0 has 3001 as white, g = 5 has 3002.
                    if (g % 5 == 0) (w, b) = g % 10 == 0 ? (Players + 1, Players + 2) : (Players + 2, Players + 1);
                    else { w = rnd.Next(1, Players + 1); do b = rnd.Next(1, Players + 1); while (b == w); }
                    var log = logs[g % logs.Length];
                    cmd.Parameters["$w"].Value = w;
                    cmd.Parameters["$b"].Value = b;
                    // Games lie a minute apart, the oldest 100,000 minutes ago and the newest one
                    // minute ago, so ids and times rise together.
                    cmd.Parameters["$t"].Value = now - (Games - g) * 60L;
                    // The result is drawn apart from the moves, so it need not agree with the
                    // position the log ends in.
                    cmd.Parameters["$r"].Value = rnd.Next(3) switch { 0 => "1-0", 1 => "0-1", _ => "1/2-1/2" };
                    cmd.Parameters["$log"].Value = log.Text;
                    cmd.Parameters["$n"].Value = log.san.Count;
                    cmd.ExecuteNonQuery();
                }
            // Ids divisible by 20 give 5,000 rows with 1 to 7 viewers; id 20 gets 1 + 20 % 7 = 7.
            // Id 20 is g = 19, and such games never fall on a multiple of 5, so the bots' games
            // are not among them.
            Database.Exec(con, tx, $"""
                INSERT INTO watched_games (game, white, black, viewers)
                SELECT id, white, black, 1 + id % 7 FROM games WHERE id % {Games / Watched} = 0
                """);
            tx.Commit();
            return 0;
        });
    }
}
