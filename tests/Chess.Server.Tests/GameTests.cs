/*
 * Plays paired games against a test server and checks what the referee decides, what is stored and
 * rated, and what each player is told. TwoPlayers logs two clients in, pairs them and sends their
 * move records and result reports as page requests. A move record gets the same reply whether it
 * was taken or refused, so the tests look for the outcome in the stored game, the ratings and
 * accounts tables or the server's log. Where waiting matters, a fake clock is moved on and the
 * referee's sweep is called by hand instead of letting real time pass.
 */
using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Pages;
using Chess.Server.Game;
using Chess.Server.Ladder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Server.Tests;

/// <summary>Two clients paired into one rated game.</summary>
public sealed class TwoPlayers : IDisposable
{
    /// <summary>
    /// Both clients belong to this object and are disposed with it. Some tests dispose Black's
    /// earlier to act out a dropped connection, so disposing a client twice has to be harmless.
    /// </summary>
    public required RawClient White { get; init; }
    public required RawClient Black { get; init; }
    public int WhiteRid { get; init; }
    public int BlackRid { get; init; }
    public int Game { get; init; }
    public string WhiteUdid { get; init; } = "";
    public string BlackUdid { get; init; } = "";

    /// <summary>
    /// Logs two clients in (the second on <paramref name="otherNode"/> when given), lets them search and returns
    /// them by colour once paired (LC bands open).
    /// </summary>
    public static async Task<TwoPlayers> StartAsync(TestServer server, string? udidA = null, string? udidB = null, int receiveBuffer = 0, TestServer? otherNode = null)
    {
        // New identities give accounts without a history, so ratings, stages and runs start from
        // nothing. A test that wants the same two players to meet again passes its own.
        udidA ??= "game-a-" + Guid.NewGuid();
        udidB ??= "game-b-" + Guid.NewGuid();
        var a = await server.ConnectAsync(receiveBuffer);
        var b = await (otherNode ?? server).ConnectAsync(receiveBuffer);
        int ridA = RawClient.RidOf(await a.LoginAsync(udidA, "Alice"));
        int ridB = RawClient.RidOf(await b.LoginAsync(udidB, "Bob"));
        foreach (var c in new[] { a, b })
        {
            c.EnterRoom(1);
            Assert.Equal(1, (await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM)).Int(4));
        }
        // The first search finds nobody and is answered with an empty payload. Waiting for that
        // answer makes sure this client is already in the queue when the second one searches;
        // otherwise it would be open which of them completes the pair.
        a.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 300, 100, 0));
        Assert.Empty((await a.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Payload);
        b.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(-1, 300, 100, 0));
        int white = 0, game = 0;
        foreach (var c in new[] { a, b })
        {
            // Each client is told of the pairing in three steps, read here in order: the new room,
            // White's RID at offset 0, and a page whose first line holds the game number as its
            // fourth field, at index 3. Both hear the same values, so it does no harm that the
            // second client's overwrite the first's.
            await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
            white = (await c.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Int(0);
            game = int.Parse(c.PageLines(await c.ReadCommandAsync(GameProtocol.CMD_REQ_URL))[0].Split('+')[3]);
        }
        // The server hands out the colours, so the first client is White only if White's RID is
        // its own.
        bool aWhite = white == ridA;
        return new TwoPlayers
        {
            White = aWhite ? a : b, Black = aWhite ? b : a,
            WhiteRid = aWhite ? ridA : ridB, BlackRid = aWhite ? ridB : ridA,
            WhiteUdid = aWhite ? udidA : udidB, BlackUdid = aWhite ? udidB : udidA,
            Game = game,
        };
    }

    /// <summary>A move record (N=0); the reply is the ignored kind.</summary>
    public static async Task MoveAsync(RawClient c, int game, int colour, int left, string entry)
    {
        // A refused record gets this same reply, so passing here does not mean that the move was
        // stored; callers check the stored log. Waiting for the reply keeps the records in order,
        // as the next one is sent only when this one has been answered.
        c.Page($"GAME_Report.asp?N=0&R={game}&P1={colour}&P2={left}&P={RawClient.B64(entry)}");
        Assert.Equal(["<1+10"], await c.PageReplyAsync());
    }

    public Task MoveAsync(bool white, string entry, int left = 6000) => MoveAsync(white ? White : Black, Game, white ? 0 : 1, left, entry);

    /// <summary>A result report (N=2); returns the reply's lines.</summary>
    public async Task<string[]> ReportAsync(bool white, int code, int how)
    {
        // The code is seen from White's side whoever reports: 1 for a White win, -1 for a Black
        // win, 0 for a draw. So Black concedes with code 1, not -1. Of the values for how, 1 is
        // giving up, 3 checkmate and 4 time run out.
        var c = white ? White : Black;
        c.Page($"GAME_Report.asp?N=2&R={Game}&P1={code}&P3={how}");
        return await c.PageReplyAsync();
    }

    /// <summary>1. e4 e5 2. Nf3 Nc6: four half-moves, White to move.</summary>
    public async Task OpenAsync()
    {
        // An entry is the piece, the file and the rank, the last two counted from 0, closed by a
        // bar: "20,4,3|" puts piece 20 on e4 and "30,5,2|" piece 30 on f3. White's pieces have the
        // numbers from 16 up. Each side's time left must fall from move to move, as here from 6200
        // to 6100, or the record is refused.
        await MoveAsync(true, "20,4,3|", 6200);
        await MoveAsync(false, "4,4,4|", 6150);
        await MoveAsync(true, "30,5,2|", 6100);
        await MoveAsync(false, "10,2,5|", 6050);
    }

    public void Dispose()
    {
        White.Dispose();
        Black.Dispose();
    }
}

public class GameTests
{
    private static Task<Dictionary<string, object?>?> RowAsync(TestServer server, int game) =>
        server.Services.GetRequiredService<GameStore>().GetAsync(game);

    /// <summary>
    /// Null as long as the game is undecided. The game itself must exist.
    /// </summary>
    private static async Task<string?> ResultAsync(TestServer server, int game) => (string?)(await RowAsync(server, game))!["result"];

    /// <summary>The stored result and ending once the game is decided (the referee's own sweep may get there first).</summary>
    private static async Task<(string Result, string Ending)> DecidedAsync(TestServer server, int game)
    {
        // Polls for about five seconds of real time, whatever a fake clock in the server says.
        // Result and ending come from the same row, so they belong together.
        for (int i = 0; i < 500; i++)
        {
            var row = await RowAsync(server, game);
            if (row!["result"] is string r) return (r, (string)row["ending"]!);
            await Task.Delay(10);
        }
        throw new TimeoutException($"game {game} was not decided");
    }

    [Fact]
    public async Task AGameIsRecordedMoveByMoveRefereedToItsEndAndRated()
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        var stored = await RowAsync(server, p.Game);
        Assert.Equal(((long)p.WhiteRid, (long)p.BlackRid), ((long)stored!["white"]!, (long)stored["black"]!));
        Assert.Null(stored["result"]);

        // Fool's mate: 1. f3 e5 2. g4 Qh4#.
        await p.MoveAsync(true, "21,5,2|", 6200);
        await p.MoveAsync(false, "4,4,4|", 6100);
        await p.MoveAsync(true, "22,6,3|", 1400);
        await p.MoveAsync(false, "14,7,3|", 5900);

        // Nobody has reported a result yet: the referee found the checkmate from the fourth move
        // record alone.
        var row = await RowAsync(server, p.Game);
        Assert.Equal(("0-1", "checkmate", 3L, 9L, 4L), ((string)row!["result"]!, (string)row["ending"]!, (long)row["how"]!, (long)row["rule_version"]!, (long)row["half_moves"]!));
        Assert.Equal("21,5,2|4,4,4|22,6,3|14,7,3|", row["move_log"]);
        // White last reported 1400, which is 87.5 seconds at 16 units a second: two 30-second
        // periods and part of a third. Its move gives the current period back, so the game holds
        // three full ones, 90 seconds or 1440 units. Black's 5900 is not yet in the periods and
        // stays as it is.
        Assert.Equal((1440L, 5900L), ((long)row["white_left"]!, (long)row["black_left"]!));
        Assert.NotNull(row["ended"]);
        var moves = await server.Services.GetRequiredService<GameStore>().MovesAsync(p.Game);
        // The single moves keep the time as it was sent, so White's second one has 1400 here and
        // not 1440.
        Assert.Equal([(0, "21,5,2|", 6200), (1, "4,4,4|", 6100), (0, "22,6,3|", 1400), (1, "14,7,3|", 5900)], moves);

        // Glicko-2 for two newcomers, one game: the winner gains what the loser gives.
        var start = Glicko2.Rating.Start;
        // The expected points come from the same Glicko2 code the server uses, so this checks that
        // the right result reaches the right player; the bounds below check its direction and size
        // separately. A newcomer starts at 1000 points, hence the differences from 1000.
        int winner = Glicko2.ToRP(Glicko2.Update(start, [new Glicko2.Game(start, 1)]).Value);
        int loser = Glicko2.ToRP(Glicko2.Update(start, [new Glicko2.Game(start, 0)]).Value);
        Assert.True(winner > 1100 && loser < 900, $"{winner} / {loser}");
        Assert.Equal((loser - 1000L, winner - 1000L), ((long)row["white_rp_change"]!, (long)row["black_rp_change"]!));

        // Both reports agree with the log: the replies carry no final won (argument 3 is 0), and no dispute is noted;
        // each tells its reporter's run: Black one win in a row and one today, White none.
        Assert.Equal(["<1+2+2+0+0", "<2+1+0+1"], await p.ReportAsync(false, -1, 3));
        Assert.Equal(["<1+2+2+0+0", "<2+0+0+0"], await p.ReportAsync(true, -1, 3));
        row = await RowAsync(server, p.Game);
        // Each side's report is kept as its code and how, joined by a comma.
        Assert.Equal(("-1,3", "-1,3"), ((string)row!["white_report"]!, (string)row["black_report"]!));
        Assert.Null(row["dispute"]);

        // A move after the end is refused.
        await p.MoveAsync(true, "23,7,2|", 1300);
        Assert.Equal("21,5,2|4,4,4|22,6,3|14,7,3|", (await RowAsync(server, p.Game))!["move_log"]);

        // Kept for late reports, the decided game no longer holds its replayed position and log text (the
        // stored game has them): a busy node keeps every game of the last minutes this way.
        var kept = server.Services.GetRequiredService<GameReferee>().Get(p.Game)!;
        // The number of half-moves outlives the position and the text.
        Assert.Equal((false, 4, 0), (kept.HoldsMoves, kept.HalfMoves, kept.Text.Length));

        // The ladder: points, stage (Black won a quarter-final: semi-finals now), tallies; the login shows them.
        using var again = await server.ConnectAsync();
        var login = await again.LoginAsync(p.BlackUdid);
        Assert.StartsWith($"<2+{p.BlackRid}+{winner}+1+0+1+0+", login[1]);
        Assert.Equal(1, await server.ScalarAsync("SELECT win FROM ratings WHERE season = @s AND rid = @r", ("@s", TestServer.ThisSeason), ("@r", p.BlackRid)));
        Assert.Equal(loser, await server.ScalarAsync("SELECT rp FROM ratings WHERE season = @s AND rid = @r", ("@s", TestServer.ThisSeason), ("@r", p.WhiteRid)));

    }

    /// <summary>
    /// Each case spoils one record after White's e4. The stored log must stay as it was and a
    /// warning must appear, and then Black's proper answer must still be taken, which shows that
    /// the refusal changed neither the turn nor the clocks.
    /// </summary>
    [Theory]
    [InlineData("the other colour")]
    [InlineData("out of turn")]
    [InlineData("an illegal move")]
    [InlineData("the opponent's piece")]
    [InlineData("a malformed entry")]
    [InlineData("two entries at once")]
    [InlineData("time gained")]
    [InlineData("a stranger")]
    [InlineData("an unknown game")]
    public async Task AMoveRecordIsRefusedForWhatItWouldBreakAndTheGameGoesOn(string fault)
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        using var stranger = await server.ConnectAsync();
        await stranger.LoginAsync("stranger-" + Guid.NewGuid());
        await p.MoveAsync(true, "20,4,3|", 6200);
        // In the first case White's own client sends a legal Black move as Black, so only the
        // sender is wrong, as it is with the stranger. The illegal move sends Black's e-pawn to
        // e4, where White's pawn stands. The time gained is 6300, more than the 6240 a side starts
        // with. The unknown game has a number 1000 above the real one.
        switch (fault)
        {
            case "the other colour": await TwoPlayers.MoveAsync(p.White, p.Game, 1, 6100, "4,4,4|"); break;
            case "out of turn": await p.MoveAsync(true, "19,3,3|", 6100); break;
            case "an illegal move": await p.MoveAsync(false, "4,4,3|", 6100); break;
            case "the opponent's piece": await p.MoveAsync(false, "19,3,3|", 6100); break;
            case "a malformed entry": await p.MoveAsync(false, "4,4|", 6100); break;
            case "two entries at once": await p.MoveAsync(false, "4,4,4|3,3,4|", 6100); break;
            case "time gained": await p.MoveAsync(false, "4,4,4|", 6300); break;
            case "a stranger": await TwoPlayers.MoveAsync(stranger, p.Game, 1, 6100, "4,4,4|"); break;
            case "an unknown game": await TwoPlayers.MoveAsync(p.Black, p.Game + 1000, 1, 6100, "4,4,4|"); break;
        }
        Assert.Equal("20,4,3|", (await RowAsync(server, p.Game))!["move_log"]);
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Warning:") && l.Contains("refused the move record"));
        await p.MoveAsync(false, "4,4,4|", 6100);
        Assert.Equal("20,4,3|4,4,4|", (await RowAsync(server, p.Game))!["move_log"]);
    }

    [Fact]
    public async Task RefusedMoveRecordsAreLoggedInABurstAndThenSparingly()
    {
        await using var server = await TestServer.StartAsync(settings: new() { ["Server:RefusalLogBurst"] = "3", ["Server:RefusalLogPerSecond"] = "0.01" });
        using var p = await TwoPlayers.StartAsync(server);
        // Black may not open the game, so all twelve records are out of turn. Three use up the
        // burst, and at 0.01 lines a second the next would be logged only after 100 seconds, far
        // beyond this test.
        for (int i = 0; i < 12; i++) await p.MoveAsync(false, "4,4,4|", 6100);
        Assert.Equal(3, server.Log.Lines.Count(l => l.StartsWith("Warning:") && l.Contains("refused the move record")));
        // Records that do not even parse, likewise.
        for (int i = 0; i < 12; i++) await TwoPlayers.MoveAsync(p.Black, p.Game, 7, 6100, "4,4,4|");
        // Three lines again, although the other kind has spent its burst: malformed records have
        // an allowance of their own.
        Assert.Equal(3, server.Log.Lines.Count(l => l.StartsWith("Warning:") && l.Contains("malformed move record")));
        Assert.Equal("", (await RowAsync(server, p.Game))!["move_log"]);
    }

    /// <summary>A peer message as talk to the room.</summary>
    private static byte[] Peer(int type, int param1, int param2) =>
        RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Binary, [.. BitConverter.GetBytes(type), .. BitConverter.GetBytes(param1), .. BitConverter.GetBytes(param2)]);

    [Theory]
    [InlineData("the loser gave up")]
    [InlineData("the loser's clock ran out")]
    [InlineData("a give-up in the loser's name")]
    [InlineData("a rematch spoken of")]
    public async Task AWinnerWhoReportsBeforeTheLoserIsToldItsFinal(string how)
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        // Stage 2 is the finals, so this win is a victory, and the last field of the reply's first
        // line becomes 1 for a final won.
        await server.SetSeasonAsync(p.WhiteRid, TestServer.ThisSeason, 1000, lc: 2);
        await p.OpenAsync();
        // What White hears once its win is believed: the final won, then a run of one win and one
        // win today. While a game is undecided, the reply has the first line only, ending in 0.
        var decided = new[] { "<1+2+2+0+1", "<2+1+0+1" };
        var followUp = server.Services.GetRequiredService<ResultFollowUp>();
        switch (how)
        {
            case "the loser gave up" or "the loser's clock ran out":
                // The loser's own message to the winner concedes: the winner's claim, arriving first, is believed at once.
                p.Black.Send(GameProtocol.CMD_TALKTO, how == "the loser gave up" ? Peer(GameHub.PeerQuit, p.BlackRid, GameHub.QuitGiveUp) : Peer(GameHub.PeerExpired, p.BlackRid, 0));
                // Once White has the message, the server has handled it too, so the report that
                // follows cannot overtake the concession.
                await p.White.ReadCommandAsync(GameProtocol.CMD_TALKTO);
                Assert.Equal(decided, await p.ReportAsync(true, 1, how == "the loser gave up" ? 1 : 4));
                Assert.Equal(["<1+2+2+0+0", "<2+0+0+0"], await p.ReportAsync(false, 1, 1));
                break;
            case "a give-up in the loser's name":
                // Claimed by the winner's side: nothing is decided until the loser's report, and then the winner is told.
                p.White.Send(GameProtocol.CMD_TALKTO, Peer(GameHub.PeerQuit, p.BlackRid, GameHub.QuitGiveUp));
                await p.Black.ReadCommandAsync(GameProtocol.CMD_TALKTO);
                // White's word about Black concedes nothing: the server looks at who sent the
                // message, not only at the RID inside it.
                Assert.Equal(["<1+2+2+0+0"], await p.ReportAsync(true, 1, 1));
                await p.ReportAsync(false, 1, 1);
                // White has asked for nothing here; the server sends this page by itself after
                // Black's report.
                Assert.Equal(decided, await p.White.PageReplyAsync());
                break;
            case "a rematch spoken of":
                // The winner's client may be waiting for the rematch's number, in the same kind of reply: it is not sent then.
                Assert.Equal(["<1+2+2+0+0"], await p.ReportAsync(true, 1, 1));
                p.White.Send(GameProtocol.CMD_TALKTO, Peer(GameHub.PeerRematchRequest, p.WhiteRid, 0));
                await p.Black.ReadCommandAsync(GameProtocol.CMD_TALKTO);
                await p.ReportAsync(false, 1, 1);
                // The follow-up runs after the report has been answered. Without this wait the
                // checks below could come before its work is done.
                await followUp.Pending;
                p.White.Send(GameProtocol.CMD_ECHO);
                Assert.Equal(GameProtocol.CMD_ECHO, (await p.White.ReadCommandAsync(GameProtocol.CMD_ECHO)).Command);
                // The victory is kept all the same, with its city, for the next login.
                Assert.Equal(1L << ResultFollowUp.Rome, await server.ScalarAsync("SELECT city_mask FROM accounts WHERE rid = @r", ("@r", p.WhiteRid)));
                break;
        }
        // However the case went, the game is White's and the victory is counted exactly once.
        Assert.Equal(("1-0", 1L), ((string?)(await RowAsync(server, p.Game))!["result"],
            await server.ScalarAsync("SELECT victory FROM accounts WHERE rid = @r", ("@r", p.WhiteRid))));
    }

    /// <summary>
    /// In the first row White wins the finals, for Rome, and beats a player 300 points above it,
    /// for Las Vegas. In the second, nine earlier wins make this the tenth, for Cairo; with eight
    /// it is only the ninth and earns nothing. The last row is a plain win between equals.
    /// </summary>
    [Theory]
    // White's points, rated games and stage before, Black's points: the cities White's win earns.
    [InlineData(1000, 0, 2, 1300, (1L << ResultFollowUp.Rome) | (1L << ResultFollowUp.LasVegas))]
    [InlineData(1500, 9, 0, 1490, 1L << ResultFollowUp.Cairo)]
    [InlineData(1500, 8, 0, 1490, 0L)]
    [InlineData(1000, 0, 0, 1000, 0L)]
    public async Task TheServersCitiesAreKeptForTheLoginAndToldAtOnce(int whiteRp, int whiteWins, int whiteLc, int blackRp, long cities)
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        await server.SetSeasonAsync(p.WhiteRid, TestServer.ThisSeason, whiteRp, lc: whiteLc, win: whiteWins);
        await server.SetSeasonAsync(p.BlackRid, TestServer.ThisSeason, blackRp);
        await p.OpenAsync();
        // Black concedes first, so the game is already decided when White's report arrives.
        await p.ReportAsync(false, 1, 1);
        // Sent without waiting for the answer, because the page about new cities may come before
        // it and would be mistaken for it.
        p.White.Page($"GAME_Report.asp?N=2&R={p.Game}&P1=1&P3=1");
        await server.Services.GetRequiredService<ResultFollowUp>().Pending;
        Assert.Equal(cities, await server.ScalarAsync("SELECT city_mask FROM accounts WHERE rid = @r", ("@r", p.WhiteRid)));
        // Cities no answer to a report opens are told as an update of the earned cities (type 5: now, before),
        // which may come before or after the answer.
        var pages = new List<string> { string.Join(";", await p.White.PageReplyAsync()) };
        // Rome is left out, since the answer to the report already tells of a final won. In the
        // first row the update still carries the whole mask, Rome included, with 0 as the mask
        // before.
        if ((cities & ((1L << ResultFollowUp.Cairo) | (1L << ResultFollowUp.LasVegas))) != 0)
        {
            pages.Add(string.Join(";", await p.White.PageReplyAsync()));
            Assert.Contains($"<1+3+5;<2+{cities}+0", pages);
        }
        Assert.Contains(pages, page => page.StartsWith("<1+2+2+0+"));
        using var again = await server.ConnectAsync();
        // The login's second line holds the mask of cities as its tenth field, at index 9.
        Assert.Equal(cities.ToString(), (await again.LoginAsync(p.WhiteUdid))[1].Split('+')[9]);
    }

    [Fact]
    public async Task APeriodGivenBackAfterAMoveIsNotTakenForGainedTime()
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        // White is in its periods with 1400 left (87.5 s: two periods and part of a third): its move gives the current one back.
        await p.MoveAsync(true, "20,4,3|", 1400);
        await p.MoveAsync(false, "4,4,4|", 6000);
        // White's first move left it with 1440, not 1400, so 1430 means 10 units used and not 30
        // gained.
        await p.MoveAsync(true, "30,5,2|", 1430);
        await p.MoveAsync(false, "10,2,5|", 5900);
        // White stands at 1440 again after its last move. One unit more cannot be explained by a
        // period given back, so this record is refused and its entry is missing from the log
        // below.
        await p.MoveAsync(true, "25,2,3|", 1441);
        var row = await RowAsync(server, p.Game);
        Assert.Equal("20,4,3|4,4,4|30,5,2|10,2,5|", row!["move_log"]);
        Assert.Equal(1440L, row["white_left"]);
    }

    [Fact]
    public async Task APromotionIsOneTurnWithItsMove()
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        // White's h-pawn runs and takes on g7, then h8=Q; Black shuffles its knight.
        string[] moves = ["23,7,3|", "11,5,5|", "23,7,4|", "11,6,7|", "23,7,5|", "11,5,5|", "23,6,6|", "11,6,7|", "23,7,7|", "-2,23,2560|"];
        bool white = true;
        foreach (var m in moves)
        {
            await p.MoveAsync(white, m, white ? 6000 : 6100);
            // The turn passes after each entry but the pawn's step to h8: the promotion entry
            // "-2,23,2560|" that follows still belongs to White.
            if (!m.StartsWith("23,7,7")) white = !white;
        }
        var row = await RowAsync(server, p.Game);
        Assert.Equal(string.Concat(moves), row!["move_log"]);
        // Ten entries but nine half-moves, as the promotion counts together with its pawn move.
        Assert.Equal(9L, row["half_moves"]);
        // Black is to move now; a second promotion entry is out of turn.
        await p.MoveAsync(true, "-2,23,2560|", 6000);
        Assert.Equal(string.Concat(moves), (await RowAsync(server, p.Game))!["move_log"]);
    }

    [Fact]
    public async Task ResultsComeFromConcessionsConfirmedClaimsOrAgreement()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The clock is moved on by minutes below while the clients say nothing. With the usual
        // limits on silence the server could drop them, and a game would then end for another
        // reason than the one under test.
        await using var server = await TestServer.StartAsync(time, new() { ["Server:SilentDropSeconds"] = "100000", ["Server:IdleSendSeconds"] = "100000" });

        // Black gives up: believed at once.
        using (var p = await TwoPlayers.StartAsync(server))
        {
            // Each block plays four half-moves first, because a shorter game would be void
            // whatever is reported, as the last block shows.
            await p.OpenAsync();
            Assert.Equal(["<1+2+2+0+0", "<2+0+0+0"], await p.ReportAsync(false, 1, 1));
            Assert.Equal(("1-0", "resign"), await DecidedAsync(server, p.Game));
            // A later report that says otherwise changes nothing but is kept as a dispute.
            await p.ReportAsync(true, 0, 0);
            Assert.Contains("White reported 0,0 after the game was decided 1-0", (string)(await RowAsync(server, p.Game))!["dispute"]!);
        }

        // White claims Black gave up while Black is still there and says nothing: not believed, and after the wait void.
        using (var p = await TwoPlayers.StartAsync(server))
        {
            await p.OpenAsync();
            await p.ReportAsync(true, 1, 1);
            // This first sweep comes before the wait is over and must leave the claim open; only
            // the one after 61 seconds may void the game.
            await server.Services.GetRequiredService<GameReferee>().SweepAsync();
            Assert.Null(await ResultAsync(server, p.Game));
            time.Advance(TimeSpan.FromSeconds(61));
            await server.Services.GetRequiredService<GameReferee>().SweepAsync();
            Assert.Equal(("void", "dispute"), await DecidedAsync(server, p.Game));
            Assert.Contains("unconfirmed claim", (string)(await RowAsync(server, p.Game))!["dispute"]!);
            // A void game is not rated. Both accounts are new, so they have no ratings row at all.
            Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM ratings WHERE rid IN (@w, @b)", ("@w", p.WhiteRid), ("@b", p.BlackRid)));
        }

        // Black has gone: White's give-up claim holds.
        using (var p = await TwoPlayers.StartAsync(server))
        {
            await p.OpenAsync();
            p.Black.Dispose();
            // White is told only after the server has noticed that Black is gone, so the claim
            // cannot arrive while Black still counts as present. The game then ends as
            // "disconnect", although White reported a give-up.
            await p.White.ReadCommandAsync(GameProtocol.GP_DISCONNECT);
            await p.ReportAsync(true, 1, 1);
            Assert.Equal(("1-0", "disconnect"), await DecidedAsync(server, p.Game));
        }

        // Black claims White's time ran out while White still has it: only once the server's clock says so.
        using (var p = await TwoPlayers.StartAsync(server))
        {
            await p.OpenAsync();
            await p.ReportAsync(false, -1, 4);
            Assert.Null(await ResultAsync(server, p.Game));
            // White last reported 6100 units, or 381.25 seconds at 16 a second. The integer
            // division gives 381 and the added second 382, just past the end of White's time.
            time.Advance(TimeSpan.FromSeconds(6100 / 16 + 1));
            await server.Services.GetRequiredService<GameReferee>().SweepAsync();
            Assert.Equal(("0-1", "time"), await DecidedAsync(server, p.Game));
        }

        // A client caught cheating forfeits: its opponent's give-up claim holds.
        using (var p = await TwoPlayers.StartAsync(server))
        {
            await p.OpenAsync();
            await p.MoveAsync(true, "31,4,2|", 6000);  // the king two squares up the board
            // White is still connected and has conceded nothing. The same kind of claim was left
            // open two blocks earlier; here it is believed at once because White's illegal king
            // move counts against it.
            await p.ReportAsync(false, -1, 1);
            Assert.Equal(("0-1", "forfeit"), await DecidedAsync(server, p.Game));
        }

        // Both agree on a draw.
        using (var p = await TwoPlayers.StartAsync(server))
        {
            await p.OpenAsync();
            await p.ReportAsync(true, 0, 0);
            // One side's word for a draw decides nothing; it takes the same report from the other.
            Assert.Null(await ResultAsync(server, p.Game));
            await p.ReportAsync(false, 0, 0);
            Assert.Equal(("1/2-1/2", "agreed"), await DecidedAsync(server, p.Game));
        }

        // Fewer than four half-moves: void.
        using (var p = await TwoPlayers.StartAsync(server))
        {
            await p.MoveAsync(true, "20,4,3|", 6200);
            // With one half-move played, a single report is enough to end the game, and nobody has
            // to confirm it.
            await p.ReportAsync(true, 101, 0);
            Assert.Equal(("void", "aborted"), await DecidedAsync(server, p.Game));
        }
    }

    [Fact]
    public async Task TheResultsAnswerTellsItsReporterItsRatedWinsInARowAndOnTheDay()
    {
        // Starts at 22:00 UTC, so the three hours added later lead to 01:00 on the next day.
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 5, 2, 22, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(time, new() { ["Server:SilentDropSeconds"] = "100000", ["Server:IdleSendSeconds"] = "100000" });
        // The same two identities play all the games, so that their runs and daily wins add up on
        // one server.
        string a = "run-a-" + Guid.NewGuid(), b = "run-b-" + Guid.NewGuid();

        // A game between the two; the loser concedes first (or both agree on a draw), then A reports: A's answer.
        async Task<string[]> GameAsync(bool? aWins)
        {
            using var p = await TwoPlayers.StartAsync(server, a, b);
            await p.OpenAsync();
            bool aWhite = p.WhiteUdid == a;
            if (aWins is not { } won)
            {
                await p.ReportAsync(!aWhite, 0, 0);
                return await p.ReportAsync(aWhite, 0, 0);
            }
            // Turns "A wins" into colours: if A is White and wins, the loser is Black and the code
            // is 1; if A is White and loses, the loser is White and the code is -1. Both sides
            // then report the same code.
            bool loserWhite = won ? !aWhite : aWhite;
            int code = loserWhite ? -1 : 1;
            await p.ReportAsync(loserWhite, code, 1);
            // The first line is cut off, as its last field depends on the stage A has reached: a
            // third win in a row falls in the finals.
            return (await p.ReportAsync(aWhite, code, 1))[1..];
        }

        // The second field is the run of wins and the last one the wins of the day. A new day
        // resets only the second count (3 and 1), a draw or a loss only the first (0 and 1, later
        // 0 and 2).
        Assert.Equal(["<2+1+0+1"], await GameAsync(true));
        Assert.Equal(["<2+2+0+2"], await GameAsync(true));
        time.Advance(TimeSpan.FromHours(3));                           // the next day in UTC
        Assert.Equal(["<2+3+0+1"], await GameAsync(true));
        Assert.Equal(["<1+2+2+0+0", "<2+0+0+1"], await GameAsync(null)); // a draw ends the run
        Assert.Equal(["<2+1+0+2"], await GameAsync(true));
        Assert.Equal(["<2+0+0+2"], await GameAsync(false));
    }

    [Fact]
    public async Task AWinInTheFinalsIsAVictoryAndStartsTheTournamentAgain()
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        // Black plays its final while White is in a semi-final, so one game shows both a victory
        // and a player knocked out. The stages have to be set before the game is decided.
        await server.SetSeasonAsync(p.BlackRid, TestServer.ThisSeason, 1000, lc: 2);
        await server.SetSeasonAsync(p.WhiteRid, TestServer.ThisSeason, 1000, lc: 1);
        foreach (var (white, entry) in new[] { (true, "21,5,2|"), (false, "4,4,4|"), (true, "22,6,3|"), (false, "14,7,3|") })
            await p.MoveAsync(white, entry);
        Assert.Equal(["<1+2+2+0+1", "<2+1+0+1"], await p.ReportAsync(false, -1, 3));
        Assert.Equal(["<1+2+2+0+0", "<2+0+0+0"], await p.ReportAsync(true, -1, 3));
        // Black's stage goes from 2 back to 0, and the victory is kept in the account rather than
        // in the season's ratings.
        Assert.Equal((0L, 1L), (await server.ScalarAsync("SELECT lc FROM ratings WHERE season = @s AND rid = @r", ("@s", TestServer.ThisSeason), ("@r", p.BlackRid)),
            await server.ScalarAsync("SELECT victory FROM accounts WHERE rid = @r", ("@r", p.BlackRid))));
        // A loss also sends White back to the first stage, from 1 to 0.
        Assert.Equal(0, await server.ScalarAsync("SELECT lc FROM ratings WHERE season = @s AND rid = @r", ("@s", TestServer.ThisSeason), ("@r", p.WhiteRid)));
    }

    [Fact]
    public async Task ADroppedPlayerResumesTheGameFromTheServersLog()
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        await p.MoveAsync(true, "20,4,3|", 6200);
        await p.MoveAsync(false, "4,4,4|", 6100);
        p.Black.Dispose();
        // The message names the player who left by its RID. Waiting for it makes sure that the
        // server has let go of the old connection before Black logs in again.
        Assert.Equal(p.BlackRid, (await p.White.ReadCommandAsync(GameProtocol.GP_DISCONNECT)).Int(0));

        using var back = await server.ConnectAsync();
        await back.LoginAsync(p.BlackUdid, extra: "");
        back.Send(GameProtocol.GP_RESUMEMATCH, BitConverter.GetBytes(p.Game));
        // A resume is answered in a fixed order: the players, with White's RID first, then a page
        // with the game number, the clocks and the move log, and last the room to go to.
        var players = await back.ReadCommandAsync(GameProtocol.GP_RESUMEMATCH);
        Assert.Equal(p.WhiteRid, players.Int(0));
        var report = back.PageLines(await back.ReadCommandAsync(GameProtocol.CMD_REQ_URL));
        Assert.Equal($"<1+2+3+{p.Game}", report[0]);
        var clocks = report[1].Split('+');
        Assert.Equal(("<49", "0", "0", "6100"), (clocks[0], clocks[1], clocks[2], clocks[4]));
        // It is White's turn, so its clock has been running since Black's move and may be somewhat
        // below the 6200 last reported. Black's stands still at exactly 6100.
        Assert.InRange(int.Parse(clocks[3]), 6100, 6200);
        Assert.Equal("20,4,3|4,4,4|", report[2]);
        int room = (await back.ReadCommandAsync(GameProtocol.CMD_ENTERROOM)).Int(4);
        Assert.True(room >= GameProtocol.ID_ROOM_GAME);

        // Back in the room: talk reaches the opponent again, and the game goes on.
        back.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 5, GameProtocol.ContentsType.Binary, new byte[12]));
        Assert.Equal(5, (await p.White.ReadCommandAsync(GameProtocol.CMD_TALKTO)).Int(0));
        await p.MoveAsync(true, "30,5,2|", 6000);
        await TwoPlayers.MoveAsync(back, p.Game, 1, 6000, "10,2,5|");
        Assert.Equal("20,4,3|4,4,4|30,5,2|10,2,5|", (await RowAsync(server, p.Game))!["move_log"]);

        // The state page says the same; to anyone else there is no game.
        back.Page($"GAME_Report.asp?N=3&R={p.Game}");
        // The third line of the state page is the move log, as in the page sent on resuming.
        Assert.Equal("20,4,3|4,4,4|30,5,2|10,2,5|", (await back.PageReplyAsync())[2]);
        using var stranger = await server.ConnectAsync();
        await stranger.LoginAsync("nosy-" + Guid.NewGuid());
        stranger.Page($"GAME_Report.asp?N=3&R={p.Game}");
        // A stranger gets game number 0, just as if there were no such game, and its attempt to
        // resume an empty payload.
        Assert.Equal(["<1+2+3+0"], await stranger.PageReplyAsync());
        stranger.Send(GameProtocol.GP_RESUMEMATCH, BitConverter.GetBytes(p.Game));
        Assert.Empty((await stranger.ReadCommandAsync(GameProtocol.GP_RESUMEMATCH)).Payload);
    }

    [Fact]
    public async Task GamesInProgressOutlastARestartOfTheServer()
    {
        // Both servers use this directory one after the other, so the second knows of the game
        // only what the first has stored there.
        var dir = Directory.CreateTempSubdirectory("ladder-restart-").FullName;
        try
        {
            // Declared outside the block because the players and the first server are disposed at
            // its end, before the second server starts.
            int game, blackRid;
            string whiteUdid;
            await using (var first = await TestServer.StartAsync(dataDir: dir, settings: new() { ["Server:ShutdownFlushSeconds"] = "0" }))
            {
                using var p = await TwoPlayers.StartAsync(first);
                await p.MoveAsync(true, "20,4,3|", 6200);
                await p.MoveAsync(false, "4,4,4|", 6100);
                (game, whiteUdid, blackRid) = (p.Game, p.WhiteUdid, p.BlackRid);
                await first.StopAsync();
            }
            await using var second = await TestServer.StartAsync(dataDir: dir);
            using var white = await second.ConnectAsync();
            await white.LoginAsync(whiteUdid, extra: "");
            white.Send(GameProtocol.GP_RESUMEMATCH, BitConverter.GetBytes(game));
            await white.ReadCommandAsync(GameProtocol.GP_RESUMEMATCH);
            Assert.Equal("20,4,3|4,4,4|", white.PageLines(await white.ReadCommandAsync(GameProtocol.CMD_REQ_URL))[2]);
            await white.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
            // The opponent is not back yet: the client hears it as gone, and waits for it as for any dropped player.
            Assert.Equal(blackRid, (await white.ReadCommandAsync(GameProtocol.GP_DISCONNECT)).Int(0));
            // The restored game takes new moves: after two stored half-moves it is White's turn,
            // as it was before the restart.
            await TwoPlayers.MoveAsync(white, game, 0, 6000, "30,5,2|");
            Assert.Equal("20,4,3|4,4,4|30,5,2|", (await second.Services.GetRequiredService<GameStore>().GetAsync(game))!["move_log"]);
            Assert.Contains(second.Log.Lines, l => l.Contains("1 games in progress taken up"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task ARematchIsOnlyBetweenTheTwoWhoJustPlayed()
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        // Before the game is decided there is no rematch.
        p.White.Page($"GAME_Report.asp?N=1&p1={p.WhiteRid}&p2={p.BlackRid}");
        // A last field of 0 means that no new game was made.
        Assert.Equal(["<1+2+0+0"], await p.White.PageReplyAsync());
        await p.OpenAsync();
        await p.ReportAsync(false, 1, 1);

        // The game is decided now, but White asks with the two RIDs in the wrong order, Black's
        // first, and is still refused.
        p.White.Page($"GAME_Report.asp?N=1&p1={p.BlackRid}&p2={p.WhiteRid}");
        Assert.Equal(["<1+2+0+0"], await p.White.PageReplyAsync());
        p.White.Page($"GAME_Report.asp?N=1&p1={p.WhiteRid}&p2={p.BlackRid}");
        var reply = await p.White.PageReplyAsync();
        int next = int.Parse(reply[0].Split('+')[3]);
        Assert.True(next > p.Game);
        // White moves with colour 0 and the record is stored, so the rematch is a game of its own
        // in which White keeps its colour.
        await TwoPlayers.MoveAsync(p.White, next, 0, 6200, "20,4,3|");
        Assert.Equal("20,4,3|", (await RowAsync(server, next))!["move_log"]);
    }

    [Fact]
    public async Task ADecidedGameIsServedForItsReplayToAnyPlayerAndAGameInProgressIsNot()
    {
        await using var server = await TestServer.StartAsync();
        using var p = await TwoPlayers.StartAsync(server);
        using var viewer = await server.ConnectAsync();
        // A third account that takes no part in the game, to show that a finished one is open to
        // all players.
        await viewer.LoginAsync("viewer-" + Guid.NewGuid(), "Vic");
        await p.MoveAsync(true, "21,5,2|", 6200);
        viewer.Page($"Game_Replay.asp?R={p.Game}");
        Assert.Equal(["<1+8+0+0"], await viewer.PageReplyAsync());          // still being played: no replay

        // f3 e5 g4 Qh4#: Black wins by checkmate
        foreach (var (white, entry) in new[] { (false, "4,4,4|"), (true, "22,6,3|"), (false, "14,7,3|") })
            await p.MoveAsync(white, entry, 6000);
        Assert.Equal(("0-1", "checkmate"), await DecidedAsync(server, p.Game));
        viewer.Page($"Game_Replay.asp?R={p.Game}");
        var reply = await viewer.PageReplyAsync();
        // The reply names White and then Black, lists the two players after a "<2" line, and
        // closes with the result line and the move log. The last two are therefore counted from
        // the end.
        Assert.Equal($"<1+8+{p.WhiteRid}+{p.BlackRid}", reply[0]);
        Assert.Equal("<2", reply[1]);
        Assert.StartsWith($"<+{p.WhiteRid}+", reply[2]);
        // Found by its RID, since the number of lines each player takes up is not fixed here;
        // First throws if Black is missing.
        Assert.Equal(p.BlackRid, int.Parse(reply.First(l => l.StartsWith($"<+{p.BlackRid}+")).Split('+')[1]));
        // Looks for a whole line equal to the name, not for the name within a longer line.
        Assert.Contains("Bob", reply);
        Assert.Contains("Alice", reply);
        Assert.Equal("<3+6000+6000+-1+3", reply[^2]);                        // the clocks as last reported, Black won by checkmate
        Assert.Equal("21,5,2|4,4,4|22,6,3|14,7,3|", reply[^1]);

        viewer.Page("Game_Replay.asp?R=999999");
        // A number without a game gets the same answer as a game still being played, so the reply
        // does not tell the two apart.
        Assert.Equal(["<1+8+0+0"], await viewer.PageReplyAsync());
    }
}
