/*
 * Starts a server for each test, fills its database through GameSeed and GameStore, and checks
 * what a client gets back as ladder, record lists, replays and PGN text. The page tests pass a
 * reply through PageAsync into a csTextFile, then use Args for a scene's own arguments or Records
 * for the list records that follow it. The csTextFile is a cursor: readScene places it, and the
 * later reads depend on where it stands. Expected values come from the seeded ids and points or
 * from the stored rows, so seeding comes before the page requests.
 */
using System.Net;
using System.Text;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Chess.Server.Tests;

/// <summary>The ladder, the record lists, the replays and the games' PGN records, on a database filled through the server's own storage.</summary>
public class RecordsTests
{
    /// <summary>A page reply as the client reads it.</summary>
    static async Task<csTextFile> PageAsync(RawClient c, string path)
    {
        // The request goes out first, then the reply's parts are joined with semicolons and closed
        // by one more, so the last part ends like the others before the text is loaded as UTF-8.
        c.Page(path);
        var doc = new csTextFile();
        doc.load(Encoding.UTF8.GetBytes(string.Join(";", await c.PageReplyAsync()) + ";"), false, true);
        return doc;
    }

    /// <summary>Every list record after a scene: its arguments and its body lines.</summary>
    static List<(long[] Args, string[] Lines)> Records(csTextFile doc, int scene, int lines)
    {
        // A reply without the scene gives an empty list, so a test sees a missing scene and a
        // scene without records alike. Args tells them apart only if the scene has arguments.
        var list = new List<(long[], string[])>();
        if (!doc.readScene(scene)) return list;
        while (doc.readNextScene())
        {
            // ToArray reads the values while the cursor still stands on this record; a lazy
            // sequence would be read after readNextScene had moved on. The arguments are taken
            // before the body lines, and a missing line becomes an empty string.
            var args = Enumerable.Range(0, doc.nParamCount).Select(doc.getLongArg).ToArray();
            list.Add((args, Enumerable.Range(0, lines).Select(_ => doc.readNextLine() ?? "").ToArray()));
        }
        return list;
    }

    /// <summary>
    /// Reads the scene's own arguments, not those of its records. An absent scene gives an empty
    /// array, which fails an equality check instead of throwing.
    /// </summary>
    static long[] Args(csTextFile doc, int scene) =>
        doc.readScene(scene) ? Enumerable.Range(0, doc.nParamCount).Select(doc.getLongArg).ToArray() : [];

    /// <summary>
    /// Points of 1250, 1100, 1100 and 990 must give ranks 1, 2, 2 and 4: equal points share a rank
    /// and the next rank counts the players above. Of the two tied players, the account created
    /// first is expected first.
    /// </summary>
    [Fact]
    public async Task TheLadderListsTheSeasonByPointsWithSharedRanksLastSeasonsPlaceAndTheAskersOwn()
    {
        await using var server = await TestServer.StartAsync();
        var seed = new GameSeed(server.Services);
        int[] rids = new int[5];
        for (int i = 0; i < rids.Length; i++) rids[i] = await seed.AccountAsync("ladder-" + i, "P" + i, i == 2 ? "kr" : "FR");
        int[] rp = [1100, 1250, 1100, 990, 1400];
        // The loop stops at four, so P4 gets no row for this season and can serve below as the
        // player without a rank.
        for (int i = 0; i < 4; i++) await server.SetSeasonAsync(rids[i], TestServer.ThisSeason, rp[i], win: i);
        // Last season: P3 first, P0 second; P4 played only then.
        await server.SetSeasonAsync(rids[3], TestServer.LastSeason, 1300);
        await server.SetSeasonAsync(rids[0], TestServer.LastSeason, 1200);
        await server.SetSeasonAsync(rids[4], TestServer.LastSeason, 1000);

        using var me = await server.ConnectAsync();
        await me.LoginAsync("ladder-0");
        var doc = await PageAsync(me, "Rank_Result.asp?S=0&L=100");
        Assert.Equal([6], Args(doc, 1));
        // The arguments of scene 11 itself belong to the asker: rank this season, then place last
        // season. P0 shares second place now and was second before with 1200 points behind 1300.
        Assert.Equal([2, 2], Args(doc, 11));
        var lines = Records(doc, 11, 2);
        Assert.Equal([rids[1], rids[0], rids[2], rids[3]], lines.Select(l => (int)l.Args[3]));
        Assert.Equal([1, 2, 2, 4], lines.Select(l => (int)l.Args[0]));
        Assert.Equal([1250, 1100, 1100, 990], lines.Select(l => (int)l.Args[1]));
        // Argument 7 is last season's place, with -1 for a player who had none: P1 and P2 have no
        // row there, P0 was second and P3 first.
        Assert.Equal([-1, 2, -1, 1], lines.Select(l => (int)l.Args[7]));
        Assert.Equal(["FR", "P1"], lines[0].Lines);
        // The nation comes back as it was stored, in lower case here.
        Assert.Equal("kr", lines[2].Lines[0]);

        // From the third line, two lines: ranks stay the season's.
        Assert.Equal([2, 4], Records(await PageAsync(me, "Rank_Result.asp?S=2&L=2"), 11, 2).Select(l => (int)l.Args[0]));
        // More than a hundred lines are never sent.
        Assert.Equal(4, Records(await PageAsync(me, "Rank_Result.asp?S=-5&L=100000"), 11, 2).Count);

        // A player without a game this season has no rank (−1), whatever it had before.
        using var other = await server.ConnectAsync();
        await other.LoginAsync("ladder-4");
        // P4 keeps last season's third place, 1000 points behind 1300 and 1200, although its
        // current rank is -1.
        Assert.Equal(new long[] { -1, 3 }, Args(await PageAsync(other, "Rank_Result.asp?S=0&L=100"), 11));
    }

    /// <summary>
    /// Checks list 0 (own games), list 1 (own replayed games) and list 2 (replayed games of anyone)
    /// against the same seeded set. The replay requests come late on purpose of the order: until
    /// they are made, list 1 has to be empty.
    /// </summary>
    [Fact]
    public async Task RecordListsPageThroughAPlayersGamesNewestFirstFromItsSideAndItsReplayedGames()
    {
        await using var server = await TestServer.StartAsync();
        var seed = new GameSeed(server.Services, seed: 7);
        int me = await seed.AccountAsync("records-me", "Mina", "KR");
        int a = await seed.AccountAsync("records-a", "Arne", "NO"), b = await seed.AccountAsync("records-b", "Bea", "BR");
        var ids = new List<int>();
        // Every third game has the listed player as black against a; in the others it is white,
        // against a for even i and b for odd. That makes 30 games as white and 15 as black, 30
        // against a and 15 against b, so both sides and both opponents are covered.
        for (int i = 0; i < 45; i++) ids.Add(await seed.PlayAsync(i % 3 == 0 ? a : me, i % 3 == 0 ? me : i % 2 == 0 ? a : b, 24));
        // Two games that must stay out of the player's own list: one between the other two
        // players, and one of its own that is created but not played.
        int notMine = await seed.PlayAsync(a, b, 12);
        var store = server.Services.GetRequiredService<GameStore>();
        int live = await store.CreateAsync(me, a, 9);

        using var c = await server.ConnectAsync();
        await c.LoginAsync("records-me");
        await server.SqlAsync("UPDATE accounts SET img_url = 'http://127.0.0.1:1/pictures/qf4/128/3.jpg' WHERE rid = $r", ("$r", me));
        // Page 0 is page 1; 45 games make 3 pages; a page past the end is the last.
        var first = await PageAsync(c, "Game_RecordList.asp?N=0&P=0&NID=" + me + "&RF=0");
        // The last three arguments are the list, the page really served and the number of pages:
        // page 0 becomes 1, and 45 games at 15 a page make 3.
        Assert.Equal([7, 0, 1, 3], Args(first, 1));
        var page1 = Records(first, 1, 2);
        Assert.Equal(ids.AsEnumerable().Reverse().Take(15), page1.Select(l => (int)l.Args[0]));
        Assert.Equal(new long[] { 7, 0, 3, 3 }, Args(await PageAsync(c, "Game_RecordList.asp?N=0&P=9&NID=" + me + "&RF=2"), 1));
        var all = new List<(long[] Args, string[] Lines)>();
        // Joining the three pages shows that no game is lost or repeated at a page border, which
        // checking pages singly would miss.
        for (int p = 1; p <= 3; p++) all.AddRange(Records(await PageAsync(c, $"Game_RecordList.asp?N=0&P={p}&NID={me}&RF=2"), 1, 2));
        Assert.Equal(ids.AsEnumerable().Reverse(), all.Select(l => (int)l.Args[0]));
        Assert.DoesNotContain(notMine, all.Select(l => (int)l.Args[0]));
        Assert.DoesNotContain(live, all.Select(l => (int)l.Args[0]));

        // Each line from the listed player's side, with the lifetime record against that opponent.
        foreach (var (args, lines) in all)
        {
            var row = (await store.GetAsync((int)args[0]))!;
            bool white = Convert.ToInt32(row["white"]) == me;
            Assert.Equal(white ? 0 : 1, args[2]);
            Assert.Equal(Convert.ToInt32(row[white ? "black" : "white"]), args[3]);
            // The stored result is seen from white, so it is negated when the listed player had
            // black: "0-1" is -1 for white and 1 for black.
            int whiteScore = (string)row["result"]! switch { "1-0" => 1, "0-1" => -1, _ => 0 };
            Assert.Equal(white ? whiteScore : -whiteScore, args[4]);
            // Half moves are rounded up to full moves: 23 and 24 both give 12.
            Assert.Equal((Convert.ToInt32(row["half_moves"]) + 1) / 2, args[5]);
            Assert.Equal(Convert.ToInt64(row["how"]), args[9]);
            Assert.Equal(args[3] == a ? ["Arne", "NO"] : ["Bea", "BR"], lines);
        }
        foreach (int opp in new[] { a, b })
        {
            var mine = all.Where(l => l.Args[3] == opp).ToList();
            // The range 6..9 leaves out index 9, so it covers wins, draws and losses. The totals
            // count all games against that opponent, so they are the same on each of its lines,
            // whatever the page.
            Assert.All(mine, l => Assert.Equal([mine.Count(m => m.Args[4] == 1), mine.Count(m => m.Args[4] == 0), mine.Count(m => m.Args[4] == -1)], l.Args[6..9]));
        }

        // What the client knows decides the head: nothing brings the summary, the nation the picture alone.
        Assert.True(first.readScene(2));
        // The summary counts wins, draws and losses over all 45 games, not only the 15 on this
        // page. The three body lines are read in order, so swapping the calls would swap name,
        // nation and picture.
        Assert.Equal(new long[] { all.Count(l => l.Args[4] == 1), all.Count(l => l.Args[4] == 0), all.Count(l => l.Args[4] == -1) },
            new[] { first.getLongArg(0), first.getLongArg(1), first.getLongArg(2) });
        Assert.Equal(new[] { "Mina", "KR", "http://127.0.0.1:1/pictures/qf4/128/3.jpg" }, new[] { first.readNextLine()!, first.readNextLine()!, first.readNextLine()! });
        var known = await PageAsync(c, "Game_RecordList.asp?N=0&P=1&NID=" + me + "&RF=1");
        Assert.False(known.readScene(2));
        Assert.True(known.readScene(3));
        Assert.Equal("http://127.0.0.1:1/pictures/qf4/128/3.jpg", known.readNextLine());

        // Favourites: the player's games replayed most, by distinct viewers; the published list is everybody's.
        Assert.Equal(new long[] { 7, 1, 1, 1 }, Args(await PageAsync(c, "Game_RecordList.asp?N=1&P=1&NID=" + me + "&RF=2"), 1));
        using var v = await server.ConnectAsync();
        await v.LoginAsync("records-a");
        // ids[3] is opened three times but by two viewers, because the repeat by the same player
        // must not count. ids[10] and notMine get one viewer each.
        foreach (var (viewer, game) in new[] { (c, ids[3]), (c, ids[3]), (v, ids[3]), (c, ids[10]), (v, notMine) })
            Assert.True((await PageAsync(viewer, "Game_Replay.asp?R=" + game)).readScene(3));
        Assert.Equal([ids[3], ids[10]], Records(await PageAsync(c, "Game_RecordList.asp?N=1&P=1&NID=" + me + "&RF=2"), 1, 2).Select(l => (int)l.Args[0]));
        var published = Records(await PageAsync(c, "Game_RecordList.asp?N=2&P=1&NID=" + me + "&RF=2"), 1, 2);
        // The two games with one viewer tie, and the one played and opened later is expected
        // first.
        Assert.Equal([ids[3], notMine, ids[10]], published.Select(l => (int)l.Args[0]));
        // The published list is told from white's side: the listed player had black in ids[3], yet
        // the side is 0 and not 1.
        Assert.All(published, l => Assert.Equal(0, l.Args[2]));
    }

    /// <summary>
    /// The reply holds the two player ids in scene 1, a record for each player in scene 2, and the
    /// outcome with the move log in scene 3. Scene 3 is therefore the sign that a game was handed
    /// out.
    /// </summary>
    [Fact]
    public async Task AReplayCarriesTheDecidedGameAndNothingOfAGameStillPlayed()
    {
        await using var server = await TestServer.StartAsync();
        var seed = new GameSeed(server.Services, seed: 3);
        int w = await seed.AccountAsync("replay-w", "Wendy", "GB"), b = await seed.AccountAsync("replay-b", "Bo", "SE");
        await server.SetSeasonAsync(w, TestServer.ThisSeason, 1234);
        int game = await seed.PlayAsync(w, b, 40);
        var row = (await server.Services.GetRequiredService<GameStore>().GetAsync(game))!;
        // A second game between the same players, left undecided; the asker plays in it and still
        // must not get its moves.
        int live = await server.Services.GetRequiredService<GameStore>().CreateAsync(w, b, 9);

        using var c = await server.ConnectAsync();
        await c.LoginAsync("replay-b");
        var doc = await PageAsync(c, "Game_Replay.asp?R=" + game);
        Assert.Equal([8, w, b], Args(doc, 1));
        var players = Records(doc, 2, 3);
        Assert.Equal([w, b], players.Select(p => (int)p.Args[0]));
        Assert.True(players[0].Args[1] > 0);
        Assert.Equal(["Wendy", "GB", ""], players[0].Lines);
        Assert.True(doc.readScene(3));
        int result = (string)row["result"]! switch { "1-0" => 1, "0-1" => -1, _ => 0 };
        Assert.Equal(new[] { Convert.ToInt64(row["white_left"]), Convert.ToInt64(row["black_left"]), result, Convert.ToInt64(row["how"]) },
            new[] { doc.getLongArg(0), doc.getLongArg(1), doc.getLongArg(2), doc.getLongArg(3) });
        // Works only after readScene(3), since it returns the text of the scene the cursor is in.
        // The log must match the stored one character for character.
        Assert.Equal((string)row["move_log"]!, doc.readWholeSceneText());

        // An undecided game, an unknown id, a negative id and no id at all still get a reply on
        // the same connection, but without scene 3.
        foreach (var path in new[] { "Game_Replay.asp?R=" + live, "Game_Replay.asp?R=99999", "Game_Replay.asp?R=-4", "Game_Replay.asp" })
            Assert.False((await PageAsync(c, path)).readScene(3), path);
    }

    /// <summary>
    /// Fetches the PGN over HTTP, parses it and plays it through again, so text, moves and result
    /// are checked against the stored row by a full round trip.
    /// </summary>
    [Fact]
    public async Task EveryStoredGamesPgnReadsBackThroughTheSanParserToItsMoveLogAndResult()
    {
        // Port 0 lets the system pick a free port, which is read back from WebServer below.
        await using var server = await TestServer.StartAsync(settings: new() { ["Server:HttpPort"] = "0" });
        var seed = new GameSeed(server.Services, seed: 11);
        // The quotation marks need escaping inside a PGN tag, and the Korean name needs the text
        // to stay UTF-8 all the way.
        int w = await seed.AccountAsync("pgn-w", "Ana \"the\" Rook", "ES"), b = await seed.AccountAsync("pgn-b", "김민준", "KR");
        var ids = new List<int>();
        for (int i = 0; i < 40; i++) ids.Add(await seed.PlayAsync(i % 2 == 0 ? w : b, i % 2 == 0 ? b : w, 160));
        var store = server.Services.GetRequiredService<GameStore>();
        int live = await store.CreateAsync(w, b, 9);
        int port = server.Services.GetRequiredService<Chess.Server.Http.WebServer>().Port;
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };

        foreach (int id in ids)
        {
            var row = (await store.GetAsync(id))!;
            var response = await http.GetAsync($"games/{id}.pgn");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("application/x-chess-pgn", response.Content.Headers.ContentType?.MediaType);
            string text = await response.Content.ReadAsStringAsync();
            Assert.True(PgnGame.TryRead(text, out var pgn, out var error), error);
            Assert.Equal(PgnGame.SevenTagRoster, pgn.Tags.Take(7).Select(t => t.Key));
            bool whiteIsW = Convert.ToInt32(row["white"]) == w;
            Assert.Equal(whiteIsW ? "Ana \"the\" Rook" : "김민준", pgn["White"]);
            // The date is the start in UTC, so a server in another time zone gives the same tag:
            // 86400 seconds gives 1970.01.02.
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(Convert.ToInt64(row["started"])).UtcDateTime.ToString("yyyy.MM.dd"), pgn["Date"]);
            Assert.Equal((string)row["result"]!, pgn.Result);
            Assert.True(pgn.TryPlay(9, out var played, out error), error);
            // The moves read from SAN must rebuild the very move log they were written from.
            Assert.Equal((string)row["move_log"]!, played.Text);
            // The moves carry their marks, and the ending follows the last move as a comment.
            Assert.Equal(played.san, pgn.Moves);
            if (played.end is { type: QUIT_TYPE.CHECKMATE }) Assert.EndsWith("#", pgn.Moves[^1]);
            Assert.Contains(pgn.Comments, c => c.afterMoves == pgn.Moves.Count && c.text.Length > 0);
        }
        // A game has one address: ids[0] exists, yet a leading zero or a further path segment
        // gives 404, just like an undecided or unknown game.
        foreach (var path in new[] { $"games/{live}.pgn", "games/99999.pgn", $"games/0{ids[0]}.pgn", "games/abc.pgn", $"games/{ids[0]}.pgn/x" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
    }
}
