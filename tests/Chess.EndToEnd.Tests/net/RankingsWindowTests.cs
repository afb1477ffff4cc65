using System.Globalization;
using System.Text.RegularExpressions;
using static Chess.EndToEnd.Tests.Net.Matches;
using static Chess.EndToEnd.Tests.Net.NetDevice;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>
/// The ladder after rated games played over the real server by real clients: the game program, signed in as one of
/// the players, lists them by points with its user's line focused; its record list and a replay's player panels, in
/// English and in Korean, looked at through the screenshots.
/// </summary>
public sealed class RankingsWindowTests
{
    const string WhiteMates = "e2e4 e7e5 f1c4 b8c6 d1h5 g8f6 h5f7", BlackMates = "f2f3 e7e5 g2g4 d8h4";
    // the menu's guest sign-in, Rankings and My Games entries, and the third line of the record list, on the 800 × 480 screen
    const string Guest = "428 410", Rankings = "77 263", MyGames = "77 309", ThirdLine = "535 148";

    static readonly Regex Ladder = new(@"^rankings: (\d+) lines: (.*); the user's rank (-?\d+), line (\d+) focused$");
    static readonly Regex Line = new(@"^(\d+) .* \(RID (\d+)\) (\d+)$");

    /// <summary>A rated game the first player wins by mate, whichever colour the pairing gives it.</summary>
    static void Win(ServerProcess server, (string Name, string Udid) winner, (string Name, string Udid) loser)
    {
        using NetDevice a = new(winner.Name, winner.Udid), b = new(loser.Name, loser.Udid);
        var (white, black) = Pair(server, a, b);
        Play(white, black, white == a ? WhiteMates : BlackMates);
        RunUntil(() => white.Reports.Count == 1 && black.Reports.Count == 1, 10, "the results", white, black);
    }

    [Fact]
    public void After_rated_games_the_ladder_lists_the_players_by_points_with_the_user_focused()
    {
        using var server = new ServerProcess();
        server.Start();
        var (ann, bo, cy, user) = (("Ann", "e2e-ann"), ("Bo", "e2e-bo"), ("Cy", "e2e-cy"), ("Guest", Guid.NewGuid().ToString("D")));
        // Ann wins all three, the user two of three, Cy one, Bo none.
        Win(server, ann, bo);
        Win(server, ann, cy);
        Win(server, ann, user);
        Win(server, user, bo);
        Win(server, user, cy);
        Win(server, cy, bo);
        Until(() => Convert.ToInt32(server.Query("SELECT count(*) FROM games WHERE result IS NOT NULL").Single()[0], CultureInfo.InvariantCulture) == 6, 10, "six results stored");
        var expected = server.Query("SELECT rid, rp FROM ratings ORDER BY rp DESC, rid").Select(r => (Rid: Convert.ToInt32(r[0], CultureInfo.InvariantCulture), Rp: Convert.ToInt32(r[1], CultureInfo.InvariantCulture))).ToArray();
        Assert.Equal(4, expected.Length);
        Assert.Equal(expected.Length, expected.Select(e => e.Rp).Distinct().Count());     // four different places
        int Rid(string name) => Convert.ToInt32(server.Query($"SELECT rid FROM accounts WHERE name = '{name}'").Single()[0], CultureInfo.InvariantCulture);
        int userRid = Rid("Guest");
        Assert.Equal([Rid("Ann"), userRid, Rid("Cy"), Rid("Bo")], expected.Select(e => e.Rid));

        foreach (var lang in new[] { "en", "ko" })
        {
            using var dir = new GameProcess.TempFolder();
            // the program signs in as a guest with the user's guest identity
            Chess.Engine.PlayerPrefs.UseFolder(dir.File("data"));
            Chess.Engine.PlayerPrefs.SetString("UUID", Guid.NewGuid().ToString("D"));
            Chess.Engine.PlayerPrefs.SetString("GuestUUID", user.Item2);
            Assert.True(Chess.Engine.PlayerPrefs.Save());
            string Shot(string name) => "screenshot " + dir.File($"records-{lang}-{name}.png");
            File.WriteAllText(dir.File("script.txt"), $"""
                4.5 click {Guest}
                8 {Shot("menu")}
                8.2 click {Rankings}
                12 {Shot("rankings")}
                12.2 key Escape
                14 click {MyGames}
                18 {Shot("list")}
                18.2 click {ThirdLine}
                23 {Shot("replay")}
                23.2 quit
                """);
            var r = GameProcess.RunInOwnWindow(["--server", $"127.0.0.1:{server.Port}", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
                "--lang", lang, "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")]);
            Assert.True(r.ExitCode == 0, r.Error);
            var log = File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

            var ladder = Ladder.Match(Assert.Single(log, l => l.StartsWith("rankings: ", StringComparison.Ordinal)));
            Assert.True(ladder.Success, string.Join("\n", log));
            var lines = ladder.Groups[2].Value.Split(", ").Select(l => Line.Match(l)).ToArray();
            Assert.All(lines, m => Assert.True(m.Success));
            Assert.Equal(expected.Select((e, i) => (i + 1, e.Rid, e.Rp)),
                lines.Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))));
            // the user second, and its line the focused one
            Assert.Equal(("4", "2", "2"), (ladder.Groups[1].Value, ladder.Groups[3].Value, ladder.Groups[4].Value));
            Assert.Contains(log, l => l.StartsWith($"record list: MyRecords of {userRid}, page 1 of 1, 3 games", StringComparison.Ordinal));
            Assert.Contains(log, l => l.StartsWith("record list: replay of game ", StringComparison.Ordinal));
            foreach (var shot in new[] { "menu", "rankings", "list", "replay" })
                Assert.True(new FileInfo(dir.File($"records-{lang}-{shot}.png")).Length > 10_000, shot);
        }
    }
}
