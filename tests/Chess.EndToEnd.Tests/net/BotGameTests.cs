using System.Globalization;
using Chess.Core.Rules;
using Chess.Desktop.Bot;
using Chess.Server.Ladder;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>A game as the server stored it.</summary>
public sealed record StoredGame(int Id, int White, int Black, string Result, string Ending, int HalfMoves, string MoveLog, int WhiteChange, int BlackChange, int Records)
{
    public static StoredGame[] All(LocalServer server)
    {
        using var con = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        con.Open();
        using var cmd = con.CreateCommand();
        cmd.CommandText = """
            SELECT id, white, black, result, ending, half_moves, move_log, white_rp_change, black_rp_change,
                   (SELECT COUNT(*) FROM moves WHERE moves.game = games.id)
            FROM games ORDER BY id
            """;
        using var r = cmd.ExecuteReader();
        var games = new List<StoredGame>();
        while (r.Read())
            games.Add(new(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.IsDBNull(3) ? "" : r.GetString(3), r.IsDBNull(4) ? "" : r.GetString(4),
                r.GetInt32(5), r.GetString(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9)));
        return [.. games];
    }

    /// <summary>The season's standing of a player: points and record.</summary>
    public static (int RP, int Win, int Draw, int Lose) Standing(LocalServer server, int rid)
    {
        using var con = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        con.Open();
        using var cmd = con.CreateCommand();
        cmd.CommandText = "SELECT rp, win, draw, lose FROM ratings WHERE rid = $rid ORDER BY season DESC LIMIT 1";
        cmd.Parameters.AddWithValue("$rid", rid);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), $"no standing for {rid}");
        return (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3));
    }

    /// <summary>
    /// The stored move log replayed through the rules reaches the stored ending: the result, the way it ended and
    /// the number of half-moves, each record of the moves table in it.
    /// </summary>
    public void ReplaysToItsEnding()
    {
        var log = Replay();
        Assert.True(log.end is not null, $"game {Id}: the log shows no ending ({Ending})");
        var result = log.result!.Value;
        Assert.Equal((GameLines.Result(result.kind, result.bWhiteWins), GameLines.How(log.end.Value.type, false), HalfMoves),
            (Result, Ending, log.position.nTurn));
    }

    /// <summary>
    /// The stored move log replays through the rules, each record of the moves table in it; a game the players ended
    /// (an agreed draw) has no ending on the board, only its number of half-moves.
    /// </summary>
    public MoveLog Replay()
    {
        var log = new MoveLog();
        Assert.True(log.PlayAll(MoveLog, out string error), $"game {Id}: the log does not replay: {error}");
        Assert.Equal(MoveLog.Count(c => c == '|'), Records);
        if (Ending == "agreed") Assert.Equal((null, HalfMoves), (log.end, log.position.nTurn));
        return log;
    }
}

/// <summary>
/// Two headless players play rated games on one server at once, moving as fast as their frames allow: each game
/// is stored once with the result both printed, its log replays through the rules to that result, both players'
/// points move by the ladder's formula game after game, and no connection is closed on the way. The search between
/// games waits for the band to widen in game time, which runs ten times faster here outside the matches.
/// </summary>
public abstract class RatedGamesTests(LocalServer server, ITestOutputHelper output, int games, int frameRate)
{
    [Fact]
    public async Task Every_game_is_stored_once_rated_by_the_formula_and_replays_to_its_ending_without_a_disconnect()
    {
        using var dir = new GameProcess.TempFolder();
        string[] pace = ["--speed", "10", "--fps", frameRate.ToString(CultureInfo.InvariantCulture)];
        using var a = BotProcess.Start(dir, "a", server.Port, games, 11, pace);
        using var b = BotProcess.Start(dir, "b", server.Port, games, 12, pace);
        var exits = await Task.WhenAll(a.ExitAsync(280), b.ExitAsync(280));
        Assert.True(exits[0] == 0, a.Story);
        Assert.True(exits[1] == 0, b.Story);

        // Both saw the same games, between the two of them, each once.
        var seen = a.Games;
        Assert.Equal(games, seen.Length);
        Assert.Equal(seen, b.Games);
        Assert.All(seen, g => Assert.Equal(new[] { a.Rid, b.Rid }.Order(), new[] { g.White, g.Black }.Order()));
        var stored = StoredGame.All(server);
        Assert.Equal(seen.Select(g => g.Number), stored.Select(g => g.Id));

        var ratings = new Dictionary<int, Glicko2.Rating> { [a.Rid] = Glicko2.Rating.Start, [b.Rid] = Glicko2.Rating.Start };
        var tally = new Dictionary<int, (int Win, int Draw, int Lose)> { [a.Rid] = default, [b.Rid] = default };
        foreach (var (game, row) in seen.Zip(stored))
        {
            Assert.Equal((game.White, game.Black, game.Result, game.How, game.HalfMoves), (row.White, row.Black, row.Result, row.Ending, row.HalfMoves));
            row.ReplaysToItsEnding();

            // One game a rating period: each side rated against the other as it stood before the game.
            if (game.Result == "void") continue;
            double white = game.Result switch { "1-0" => 1, "0-1" => 0, _ => 0.5 };
            var (w, k) = (ratings[game.White], ratings[game.Black]);
            var (w2, k2) = (Glicko2.Update(w, [new(k, white)]), Glicko2.Update(k, [new(w, 1 - white)]));
            Assert.Equal((Glicko2.ToRP(w2.Value) - Glicko2.ToRP(w.Value), Glicko2.ToRP(k2.Value) - Glicko2.ToRP(k.Value)), (row.WhiteChange, row.BlackChange));
            (ratings[game.White], ratings[game.Black]) = (w2, k2);
            Tally(tally, game.White, white);
            Tally(tally, game.Black, 1 - white);
        }
        foreach (var rid in ratings.Keys)
            Assert.Equal((Glicko2.ToRP(ratings[rid].Value), tally[rid].Win, tally[rid].Draw, tally[rid].Lose), StoredGame.Standing(server, rid));

        // Nothing closed a connection on the way, and both said what they sent.
        // (A close for a limit, a malformed frame or silence is logged above Debug.)
        Assert.DoesNotContain(server.Log, l => l.Contains("CloseLog: Closed ") && !l.StartsWith("Debug ", StringComparison.Ordinal));
        foreach (var bot in new[] { a, b })
        {
            Assert.DoesNotContain(bot.Log, l => l.Contains("connection lost") || l.Contains("closed by the server") || l.Contains("for a limit"));
            var rates = bot.Log.Where(l => l.Contains("frames sent in")).Select(l => l[(l.IndexOf("; ", StringComparison.Ordinal) + 2)..]).ToArray();
            Assert.Equal(games, rates.Length);
            output.WriteLine($"{bot.Name} at {frameRate} frames a second: {string.Join("; ", rates)}");
        }
    }

    static void Tally(Dictionary<int, (int Win, int Draw, int Lose)> tally, int rid, double score)
    {
        var t = tally[rid];
        tally[rid] = score switch { 1 => (t.Win + 1, t.Draw, t.Lose), 0 => (t.Win, t.Draw, t.Lose + 1), _ => (t.Win, t.Draw + 1, t.Lose) };
    }
}

/// <summary>Twenty games, the players' loops at twice a window's frame rate.</summary>
public sealed class TwentyRatedGamesTests(LocalServer server, ITestOutputHelper output) : RatedGamesTests(server, output, 20, 120), IClassFixture<LocalServer>;

/// <summary>Ten games at a window's frame rate: the traffic of a client that moves at once, which no limit of the server may cut.</summary>
public sealed class GamesAtOnceTests(LocalServer server, ITestOutputHelper output) : RatedGamesTests(server, output, 10, 60), IClassFixture<LocalServer>;

/// <summary>
/// A cheating client against an honest one: in one turn it sends an illegal move, a move of the honest side's
/// piece, a give-up in the honest player's name, time reports that drain the honest clock and raise its own, and
/// move records to match (one with more time than it has). The honest client and the server refuse each; the game
/// goes on and ends as its log says.
/// </summary>
public sealed class CheatingClientTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task Every_forgery_is_refused_and_the_game_still_ends_as_its_log_says()
    {
        using var dir = new GameProcess.TempFolder();
        using var honest = BotProcess.Start(dir, "honest", server.Port, 1, 21, "--speed", "10");
        using var cheat = BotProcess.Start(dir, "cheat", server.Port, 1, 22, "--speed", "10", "--cheat");
        var exits = await Task.WhenAll(honest.ExitAsync(120), cheat.ExitAsync(120));
        Assert.True(exits[0] == 0, honest.Story);
        Assert.True(exits[1] == 0, cheat.Story);
        Assert.Contains(cheat.Log, l => l.StartsWith("cheat: ", StringComparison.Ordinal));

        // The honest client refused every message and kept its own clock.
        var log = honest.Log;
        Assert.Contains(log, l => l.StartsWith("refused the opponent's move") && l.Contains("not a move of that piece"));
        Assert.Contains(log, l => l.StartsWith("refused the opponent's move") && l.Contains("not a piece of the side to move"));
        Assert.Contains(log, l => l.StartsWith($"refused QUIT {honest.Rid} 0"));
        Assert.Contains(log, l => l.StartsWith($"time report ignored: {cheat.Rid}"));

        // The server refused the three forged records, and only those.
        var game = Assert.Single(honest.Games);
        Assert.Equal(game, Assert.Single(cheat.Games));
        var refused = server.Log.Where(l => l.Contains("refused the move record")).ToArray();
        Assert.Equal(3, refused.Length);
        Assert.Contains(refused, l => l.Contains("a move for the other colour"));
        Assert.Contains(refused, l => l.Contains("gains time"));
        int cheater = game.White == cheat.Rid ? 0 : 1;
        Assert.Equal(3, server.Referee.Get(game.Number)!.Offences[cheater]);
        Assert.Equal(0, server.Referee.Get(game.Number)!.Offences[1 - cheater]);

        // Neither the forged give-up nor the drained clock decided it: its log did, as both clients printed.
        Assert.DoesNotContain(game.How, new[] { "resign", "time" });
        var row = Assert.Single(StoredGame.All(server));
        Assert.Equal((game.Number, game.Result, game.How), (row.Id, row.Result, row.Ending));
        row.ReplaysToItsEnding();
    }
}

/// <summary>
/// A server whose page limit is far below what a client that moves at once sends: the client it closes says so in
/// its log and shows the network failure, instead of sitting on a frozen board or reconnecting into the same wall.
/// </summary>
public sealed class ClosedForALimitTests
{
    [Fact]
    public async Task The_closed_client_logs_the_reason_and_shows_the_network_failure()
    {
        await using var server = new LocalServerScope(new() { ["Server:PagesPerSecond"] = "1", ["Server:PageBurst"] = "10", ["Server:FloodRefusals"] = "20" });
        using var dir = new GameProcess.TempFolder();
        using var a = BotProcess.Start(dir, "a", server.Server.Port, 1, 31, "--speed", "10");
        using var b = BotProcess.Start(dir, "b", server.Server.Port, 1, 32, "--speed", "10");
        static bool Failed(string l) => l.Contains("dialog DLG_NETWORKFAIL");
        Assert.True(await BotProcess.EitherLogShowsAsync([a, b], Failed, 90), a.Story + "\n---\n" + b.Story);
        var bot = a.Log.Any(Failed) ? a : b;
        var log = bot.Log.ToList();
        int limit = log.FindIndex(l => l.Contains("closes it for a limit (too many page requests)"));
        int failure = log.FindIndex(l => l.Contains("dialog DLG_NETWORKFAIL"));
        Assert.True(limit >= 0 && limit < failure, bot.Story);
        // It had been playing: the board gave way to the menu and its dialog.
        Assert.Contains(log.Take(limit), l => l.StartsWith("half-move ", StringComparison.Ordinal));
        Assert.Contains(log.Skip(limit).Take(failure - limit), l => l.Contains("connection lost: back to the main menu"));
        // Each connection closed for the flood is logged once with the reason (both players may meet the limit).
        var closes = server.Server.Log.Where(l => l.StartsWith("Information ", StringComparison.Ordinal) && l.Contains("CloseLog: Closed ") && l.Contains("page flood")).ToList();
        Assert.Single(closes, l => l.Contains($"(RID {bot.Rid})"));
        Assert.Equal(closes.Count, closes.Select(l => l[..l.IndexOf("):", StringComparison.Ordinal)]).Distinct().Count());
    }

    /// <summary>A server of this test alone, with its own settings.</summary>
    private sealed class LocalServerScope : IAsyncDisposable
    {
        public LocalServer Server { get; }
        public LocalServerScope(Dictionary<string, string?> settings)
        {
            Server = new LocalServer(settings);
            Server.InitializeAsync().GetAwaiter().GetResult();
        }
        public async ValueTask DisposeAsync() => await Server.DisposeAsync();
    }
}

/// <summary>
/// Two players that offer draws and ask for rematches: every offer is answered (some taken, some declined), every
/// rematch is a new game of the server's with the same White and Black, and every game is stored once with the
/// result both printed.
/// </summary>
public sealed class DrawOffersAndRematchesTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task Every_offer_is_answered_and_every_rematch_is_a_new_game_with_the_same_colours()
    {
        using var dir = new GameProcess.TempFolder();
        string[] asking = ["--speed", "10", "--fps", "120", "--draw-offers", "0.1", "--rematches", "0.7"];
        using var a = BotProcess.Start(dir, "a", server.Port, 6, 41, asking);
        using var b = BotProcess.Start(dir, "b", server.Port, 6, 42, asking);
        var exits = await Task.WhenAll(a.ExitAsync(280), b.ExitAsync(280));
        Assert.True(exits[0] == 0, a.Story);
        Assert.True(exits[1] == 0, b.Story);

        var games = a.Games;
        Assert.Equal(games, b.Games);
        var stored = StoredGame.All(server);
        Assert.Equal(games.Select(g => (g.Number, g.White, g.Black, g.Result, g.How)), stored.Select(g => (g.Id, g.White, g.Black, g.Result, g.Ending)));
        Assert.All(stored, g => { if (g.Ending == "agreed") g.Replay(); else g.ReplaysToItsEnding(); });

        // Each offer reached the opponent's question, which was answered; both answers came up.
        var answers = new List<string>();
        foreach (var (offerer, opponent) in new[] { (a, b), (b, a) })
        {
            int offers = offerer.Log.Count(l => l == "bot: offering a draw");
            var answered = opponent.Log.Where(l => l.StartsWith("bot: answering DLG_DRAW_SUGGESTED with button ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(offers, answered.Length);
            answers.AddRange(answered);
        }
        Assert.Contains(answers, l => l.EndsWith('1'));
        Assert.Contains(answers, l => l.EndsWith('0'));
        Assert.Equal(answers.Count(l => l.EndsWith('1')), games.Count(g => g.How == "agreed"));

        // Each rematch asked once, after one game, and answered; as many rematches as were accepted.
        int accepted = 0;
        foreach (var (asker, opponent) in new[] { (a, b), (b, a) })
        {
            int asked = asker.Log.Count(l => l == "bot: answering DLG_NETQUIT_REGAME with button 1");
            var answered = opponent.Log.Where(l => l.StartsWith("bot: answering DLG_REQ_REGAME with button ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(asked, answered.Length);
            Assert.Equal(asked, asker.Log.Count(l => l == "bot: asking for a rematch"));
            accepted += answered.Count(l => l.EndsWith('1'));
        }

        // A rematch follows the game before it on the board: the next game, White and Black as they were.
        var rematches = a.Log.Concat(b.Log).Where(l => l.StartsWith("rematch: game ", StringComparison.Ordinal))
            .Select(l => int.Parse(l["rematch: game ".Length..], CultureInfo.InvariantCulture)).Distinct().ToArray();
        Assert.NotEmpty(rematches);
        Assert.Equal(accepted, rematches.Length);
        foreach (int n in rematches)
        {
            int i = Array.FindIndex(games, g => g.Number == n);
            Assert.True(i > 0, $"rematch {n} is not a game after another");
            Assert.Equal((games[i - 1].White, games[i - 1].Black), (games[i].White, games[i].Black));
        }
    }
}

/// <summary>The player with the engine's moves (<c>--engine</c>), and without an engine to run.</summary>
public sealed class EngineBotTests(LocalServer server) : IClassFixture<LocalServer>
{
    [StockfishFact]
    public async Task At_level_8_every_move_is_the_engines_and_it_mates_the_random_player()
    {
        using var dir = new GameProcess.TempFolder();
        using var engine = BotProcess.Start(dir, "engine", server.Port, 1, 51, "--speed", "10", "--engine", "--level", "8");
        using var random = BotProcess.Start(dir, "random", server.Port, 1, 52, "--speed", "10");
        var exits = await Task.WhenAll(engine.ExitAsync(280), random.ExitAsync(280));
        Assert.True(exits[0] == 0, engine.Story);
        Assert.True(exits[1] == 0, random.Story);

        Assert.DoesNotContain(engine.Log, l => l.Contains("the engine cannot play on"));
        var game = Assert.Single(engine.Games);
        bool white = game.White == engine.Rid;
        Assert.Equal((white ? "1-0" : "0-1", "checkmate"), (game.Result, game.How));
        int mine = white ? (game.HalfMoves + 1) / 2 : game.HalfMoves / 2;
        Assert.Equal(mine, engine.Log.Count(l => l.StartsWith("bot: the engine plays ", StringComparison.Ordinal)));
        // (The class's tests share the server.)
        StoredGame.All(server).Single(g => g.Id == game.Number).ReplaysToItsEnding();
    }

    /// <summary>
    /// Signed in with this computer's account (<c>--account</c>), with the check alarm off, the engine's player mates
    /// the random player: the win opens its cities, kept in the account's settings; a guest's win opens none.
    /// </summary>
    [StockfishFact]
    public async Task A_win_signed_in_with_the_account_opens_cities_and_a_guests_opens_none()
    {
        using var dir = new GameProcess.TempFolder();
        foreach (var name in new[] { "account", "random" })
        {
            Directory.CreateDirectory(dir.File(name));
            File.WriteAllText(Path.Combine(dir.File(name), "settings.json"), """{"bCheckAlarm2":{"t":"i","v":0}}""");
        }
        using var account = BotProcess.Start(dir, "account", server.Port, 1, 71, "--speed", "10", "--engine", "--level", "8", "--account", "Kim Lee");
        using var random = BotProcess.Start(dir, "random", server.Port, 1, 72, "--speed", "10");
        var exits = await Task.WhenAll(account.ExitAsync(280), random.ExitAsync(280));
        Assert.True(exits[0] == 0, account.Story);
        Assert.True(exits[1] == 0, random.Story);

        var game = Assert.Single(account.Games);
        Assert.Equal(game.White == account.Rid ? "1-0" : "0-1", game.Result);
        Assert.Contains(account.Log, l => l.StartsWith("logged in: Kim Lee (RID ", StringComparison.Ordinal));
        Assert.Contains("achievement unlocked: Seoul", account.Log);
        string settings = File.ReadAllText(Path.Combine(dir.File("account"), "settings.json"));
        Assert.Contains("\"Achievement.", settings);
        Assert.DoesNotContain(random.Log, l => l.StartsWith("achievement unlocked", StringComparison.Ordinal));
    }

    /// <summary>
    /// The player in a real window against the engine's player, thinking a second a move so that it can be watched: the
    /// engine mates it, and the window's pictures (both clocks run, the opponent's piece selected, its move arrived,
    /// the result dialog) are written for a person to look at.
    /// </summary>
    [StockfishFact]
    public async Task In_a_window_the_player_is_mated_by_the_engine_and_its_pictures_are_taken()
    {
        using var dir = new GameProcess.TempFolder();
        using var engine = BotProcess.Start(dir, "engine", server.Port, 1, 61, "--engine", "--level", "8", "--move-delay", "2");
        var window = await Task.Run(() => GameProcess.RunInOwnWindow(["bot", "--window", "--server", $"127.0.0.1:{server.Port}", "--games", "1",
            "--seed", "62", "--move-delay", "1", "--data-dir", dir.File("window"), "--log", dir.File("window.log"), "--shots", dir.File("shots")], 300));
        Assert.True(window.ExitCode == 0, window.Error + string.Join("\n", File.ReadLines(dir.File("window.log")).TakeLast(30)));
        Assert.True(await engine.ExitAsync(60) == 0, engine.Story);

        var game = Assert.Single(engine.Games);
        Assert.Equal((game.White == engine.Rid ? "1-0" : "0-1", "checkmate"), (game.Result, game.How));
        Assert.Contains($"game {game.Number}: {game.White} vs {game.Black}: {game.Result} checkmate after {game.HalfMoves} half-moves", window.Output);
        foreach (var name in new[] { "board", "opponent-selects", "opponent-moved", "result" })
            Assert.True(new FileInfo(Path.Combine(dir.File("shots"), name + ".png")) is { Exists: true, Length: > 50_000 }, $"the picture {name}");
    }

    [Fact]
    public void Without_an_engine_it_says_in_one_line_what_to_install()
    {
        using var dir = new GameProcess.TempFolder();
        var r = GameProcess.Run(["bot", "--server", $"127.0.0.1:{server.Port}", "--engine", "--data-dir", dir.File("data")],
            environment: new Dictionary<string, string?> { ["LADDER_CHESS_ENGINE"] = "/nonexistent/stockfish" });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("chess: Playing the computer needs a chess engine: install stockfish (Debian: sudo apt-get install stockfish).", r.Error.Trim());
        Assert.Equal("", r.Output);
    }
}
