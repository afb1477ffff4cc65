using System.Globalization;
using Chess.Server;
using Chess.Server.Tests;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>
/// The user's record list in a real window against the real server: 45 stored games paged through, three pages of
/// fifteen, and a line opened for replay, in English and in Korean, looked at through the screenshots.
/// </summary>
public sealed class RecordListWindowTests
{
    /// <summary>The lines the game logged, without their time.</summary>
    static string[] Lines(string log) => File.ReadAllLines(log).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

    /// <summary>The server stopped, 45 games of the account against another stored through the server's own storage, and the server started again.</summary>
    static async Task SeedAsync(ServerProcess server, int rid)
    {
        server.Kill();
        var builder = ServerHost.CreateBuilder([], new Dictionary<string, string?>
        {
            ["Server:Port"] = "0", ["Server:HttpPort"] = server.HttpPort.ToString(CultureInfo.InvariantCulture), ["Server:DataDir"] = server.DataDir,
        });
        builder.Logging.ClearProviders();
        using (var host = builder.Build())
        {
            await host.StartAsync();
            var seed = new GameSeed(host.Services, seed: 4);
            int other = await seed.AccountAsync("e2e-records-opponent", "Bo", "KR");
            for (int i = 0; i < 45; i++) await seed.PlayAsync(i % 2 == 0 ? rid : other, i % 2 == 0 ? other : rid, maxHalfMoves: 40);
            await host.StopAsync();
        }
        server.Start();
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public async Task The_record_list_pages_through_45_games_and_opens_one_for_replay(string lang)
    {
        using var server = new ServerProcess();
        server.Start();
        using var dir = new GameProcess.TempFolder();
        string[] Run(string script, bool window)
        {
            File.WriteAllText(dir.File("script.txt"), script);
            File.Delete(dir.File("log.txt"));
            string[] args = ["--server", $"127.0.0.1:{server.Port}", "--scene", "replay", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
                "--lang", lang, "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")];
            var r = window ? GameProcess.RunInOwnWindow(args) : GameProcess.Run(["--headless", .. args]);
            Assert.True(r.ExitCode == 0, r.Error);
            return Lines(dir.File("log.txt"));
        }
        // The first run logs in as a guest, which makes the account, and shows its empty list.
        var first = Run("6 quit\n", window: false);
        int rid = Convert.ToInt32(Assert.Single(server.Query("SELECT rid FROM accounts"))[0], CultureInfo.InvariantCulture);
        Assert.Contains($"record list: MyRecords of {rid}, page 1 of 1, 0 games", first);
        await SeedAsync(server, rid);

        string Shot(string name) => "screenshot " + dir.File($"records-{lang}-{name}.png");
        var log = Run($"""
            5 {Shot("page1")}
            5.2 click 535 452
            7 {Shot("page2")}
            7.2 click 535 452
            9 {Shot("page3")}
            9.2 click 395 452
            11 click 535 452
            13 click 535 148
            18 {Shot("replay")}
            18.2 quit
            """, window: true);

        // Pages 1, 2 and 3, back to 2 and on to 3, and the third line of the last page opened for replay.
        string[] pages = [.. log.Where(l => l.StartsWith("record list: MyRecords", StringComparison.Ordinal))];
        Assert.Equal([1, 2, 3, 2, 3], pages.Select(l => int.Parse(l.Split(' ')[6], CultureInfo.InvariantCulture)));
        Assert.All(pages, l => Assert.EndsWith("of 3, 15 games", l));
        var replayed = Assert.Single(log, l => l.StartsWith("record list: replay of game ", StringComparison.Ordinal));
        int game = int.Parse(replayed.Split(' ')[^1], CultureInfo.InvariantCulture);
        // Newest first: the third line of page 3 is the 33rd newest of the 45 games.
        var ids = server.Query($"SELECT id FROM games WHERE white = {rid} OR black = {rid} ORDER BY id DESC").Select(r => Convert.ToInt32(r[0], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(ids[32], game);
        int halfMoves = Convert.ToInt32(server.Query($"SELECT half_moves FROM games WHERE id = {game}").Single()[0], CultureInfo.InvariantCulture);
        Assert.Contains($"move counter: 0/{halfMoves}", log);
        foreach (var shot in new[] { "page1", "page2", "page3", "replay" })
            Assert.True(new FileInfo(dir.File($"records-{lang}-{shot}.png")).Length > 10_000, shot);
    }
}
