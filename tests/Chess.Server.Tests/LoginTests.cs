using System.Text;
using Chess.Core.Net;
using Chess.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Chess.Server.Tests;

public class LoginTests
{
    private static int Rid(string[] login) => RawClient.RidOf(login);

    [Fact]
    public async Task TheLoginReplyCarriesProfileChampionsOfLastSeasonRankAndForumCounters()
    {
        await using var server = await TestServer.StartAsync();
        var rids = new Dictionary<string, int>();
        foreach (var who in new[] { "ann", "bo", "cy", "di", "me" })
        {
            using var c = await server.ConnectAsync();
            rids[who] = Rid(await c.LoginAsync("login-" + who, who.ToUpperInvariant(), "FR"));
        }
        // Last season: bo 1300, di 1250, ann 1200, cy 1100 (the champions are the first three).
        foreach (var (who, rp) in new[] { ("ann", 1200), ("bo", 1300), ("cy", 1100), ("di", 1250) })
            await server.SetSeasonAsync(rids[who], TestServer.LastSeason, rp);
        // This season: me 1100 behind ann 1200 and bo 1150, level with cy: rank 3.
        foreach (var (who, rp) in new[] { ("ann", 1200), ("bo", 1150), ("cy", 1100), ("me", 1100) })
            await server.SetSeasonAsync(rids[who], TestServer.ThisSeason, rp, lc: who == "me" ? 1 : 0, win: 4);
        await server.SqlAsync("UPDATE accounts SET win = 7, lose = 2, draw = 1, victory = 1, city_mask = 5 WHERE rid = @r", ("@r", rids["me"]));
        // Forum: two general posts, three about me (ids 3, 4, 6), one about ann.
        var accounts = server.Services.GetRequiredService<AccountStore>();
        foreach (int about in new[] { 0, 0, rids["me"], rids["me"], rids["ann"], rids["me"] })
            await accounts.AddForumPostAsync(rids["bo"], about, "hello");

        using var me = await server.ConnectAsync();
        var lines = await me.LoginAsync("login-me", "ignored", "FR", extra: "&CHAMP=3&BBS=3");
        int r = rids["me"];
        string[] expected =
        [
            "<1+1+0+1",
            $"<2+{r}+1100+1+1+7+2+0+0+5+0+1+0", "ME", "FR",
            "<20+0+0+0",
            "<31",
            $"<+{rids["bo"]}+1300", "BO", "FR", "",
            $"<+{rids["di"]}+1250", "DI", "FR", "",
            $"<+{rids["ann"]}+1200", "ANN", "FR", "",
            "<32+3",
            "<33+2+6+2",
        ];
        Assert.Equal(expected, lines);

        // Without CHAMP (a match is pending) there is no champions scene; nobody unplaced has a rank.
        using var other = await server.ConnectAsync();
        var di = await other.LoginAsync("login-di", extra: "");
        Assert.DoesNotContain("<31", di);
        Assert.Contains("<32+0", di);
    }

    [Fact]
    public async Task AnAccountResetClearsTheRecordsAndAnswersWithTheLoginReply()
    {
        await using var server = await TestServer.StartAsync();
        using var c = await server.ConnectAsync();
        int rid = Rid(await c.LoginAsync("reset-me", "Keeper", "DE"));
        await server.SetSeasonAsync(rid, TestServer.ThisSeason, 1333, lc: 2, win: 3, victory: 1);
        await server.SqlAsync("UPDATE accounts SET win = 9, lose = 4, draw = 2, victory = 3 WHERE rid = @r", ("@r", rid));
        Assert.StartsWith($"<2+{rid}+1333+2+3+9+4+", (await c.LoginAsync("reset-me", loc: "DE"))[1]);

        c.Page("ACC_LogIn.asp?RE=2&UDID=reset-me&TM=0&VN=1");
        var reply = await c.PageReplyAsync();
        Assert.Equal("<1+1+0+1", reply[0]);
        Assert.Equal($"<2+{rid}+1000+0+0+0+0+0+0+0+0+0+0", reply[1]);
        Assert.Equal(["Keeper", "DE"], reply[2..4]);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM ratings WHERE rid = @r", ("@r", rid)));
    }

    [Theory]
    [InlineData("Kim\bLee", "KimLee")]                 // the forum's separator
    [InlineData("\u202Eevil\u200Bname\u0001", "evilname")] // direction override, invisible space, control
    [InlineData("  spaced  out  ", "spaced  out")]
    [InlineData("가나다라마바사", "가나다라마")]           // 21 bytes: cut at 15 on a character boundary
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnop")]
    [InlineData("\b\u0007", "Guest")]
    public async Task NamesFromTheLoginAreCleanedAndCapped(string sent, string kept)
    {
        await using var server = await TestServer.StartAsync();
        using var c = await server.ConnectAsync();
        var lines = await c.LoginAsync("names-" + Guid.NewGuid(), sent);
        Assert.Equal(kept, lines[2]);
        Assert.True(Encoding.UTF8.GetByteCount(kept) <= 16);
    }

    [Theory]
    [InlineData("New Name", "New Name")]
    [InlineData("A\bB", "AB")]
    [InlineData("가나다라마바사", "가나다라마")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData("!!!", null)]
    [InlineData("<b>x", null)]
    [InlineData("R&D", null)]
    public async Task ARenameIsCheckedAndTheChosenNameOutlastsLaterLogins(string wanted, string? kept)
    {
        await using var server = await TestServer.StartAsync();
        var udid = "rename-" + Guid.NewGuid();
        using (var c = await server.ConnectAsync())
        {
            await c.LoginAsync(udid, "First");
            c.Page("INFO_Update.asp?Type=1&Param=" + RawClient.B64(wanted));
            var reply = await c.PageReplyAsync();
            Assert.Equal(["<1+3+1", "<2+0+0", kept ?? "First"], reply);
        }
        using var again = await server.ConnectAsync();
        Assert.Equal(kept ?? "First", (await again.LoginAsync(udid, "Whatever The Login Says"))[2]);
    }

    [Theory]
    [InlineData("http://127.0.0.1:17471/pictures/qf4/128/77.jpg", "http://127.0.0.1:17471/pictures/qf4/128/77.jpg")]
    [InlineData("HTTP://127.0.0.1:17471/pictures/qf4/128/0.jpg", "http://127.0.0.1:17471/pictures/qf4/128/0.jpg")]
    [InlineData("", "")]
    [InlineData("http://127.0.0.1:17471/pictures/qf4/128/1033.jpg", "")]
    [InlineData("http://127.0.0.1:17471/pictures/qf4/128/077.jpg", "")]
    [InlineData("http://127.0.0.1:17471/pictures/qf4/128/7.jpg?x=1", "")]
    [InlineData("http://169.254.169.254/latest/meta-data/", "")]
    [InlineData("http://127.0.0.1:17471@evil.example/pictures/qf4/128/7.jpg", "")]
    [InlineData("file:///etc/passwd", "")]
    public async Task OnlyTheServersOwnPicturesAreTakenFromTheLogin(string sent, string stored)
    {
        await using var server = await TestServer.StartAsync();
        using var c = await server.ConnectAsync();
        int rid = Rid(await c.LoginAsync("pic-" + Guid.NewGuid(), url: sent));
        var account = await server.Services.GetRequiredService<AccountStore>().GetAsync(rid);
        Assert.Equal(stored, account!.ImgUrl);
    }

    public static TheoryData<string, string> Undecodable => new()
    {
        { "wrong key", "" },
        { "no UDID", "ACC_LogIn.asp?GCM=&TM=0&VN=1&LOC=KR&Name=R3Vlc3Q&URL=" },
        { "malformed UDID", "ACC_LogIn.asp?UDID=a'b&TM=0&VN=1&Name=R3Vlc3Q" },
        { "over-long UDID", "ACC_LogIn.asp?UDID=" + new string('a', 65) + "&TM=0" },
        { "over-long GCM", "ACC_LogIn.asp?UDID=abc&GCM=" + new string('g', 600) },
        { "over-long Name", "ACC_LogIn.asp?UDID=abc&Name=" + new string('Q', 300) },
        { "Name not UTF-8", "ACC_LogIn.asp?UDID=abc&Name=" + Convert.ToBase64String([0xC3, 0x28, 0xFF]).TrimEnd('=').Replace('+', '-').Replace('/', '_') },
        { "Name not Base64", "ACC_LogIn.asp?UDID=abc&Name=%%%" },
        { "path not UTF-8", "\u00FF" },
        { "no prefix", "" },
        { "another page first", "Rank_Result.asp?S=0&L=100" },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public async Task ALoginThatCannotBeDecodedClosesTheConnectionWithOneWarning(string fault, string path)
    {
        await using var server = await TestServer.StartAsync();
        using var c = await server.ConnectAsync();
        byte[] bytes = fault switch
        {
            "wrong key" => Encoding.UTF8.GetBytes("WM/ko/ACC_LogIn.asp?UDID=abc&TM=0&VN=1&LOC=KR&Name=R3Vlc3Q&URL=&CHAMP=3&BBS=0"),
            "path not UTF-8" => [.. "WM/ko/ACC_LogIn.asp?UDID=abc&Name="u8, 0xFF, 0xFE],
            "no prefix" => Encoding.UTF8.GetBytes("ACC_LogIn.asp?UDID=abc&TM=0"),
            _ => Encoding.UTF8.GetBytes("WM/ko/" + path),
        };
        (fault == "wrong key" ? new PayloadCipher("Other7!") : server.Cipher).Encrypt(bytes, 0, bytes.Length);
        c.Send(GameProtocol.CMD_REQ_URL, bytes);
        Assert.True(await c.ClosedByServerAsync());
        Assert.True(await TestServer.EventuallyAsync(() => server.Log.Lines.Any(l => l.Contains("undecodable page: wrong key?"))));
        var warnings = server.Log.Lines.Where(l => l.StartsWith("Warning:")).ToArray();
        Assert.Single(warnings);
        Assert.Contains("undecodable page: wrong key?", warnings[0]);

        // A client with the right key still logs in.
        using var good = await server.ConnectAsync();
        Assert.True(Rid(await good.LoginAsync("fine")) > 0);
    }

    [Fact]
    public async Task TheOperatorsNoticeFollowsTheLoginOncePerConnectionAndNeverWhileAMatchIsPending()
    {
        await using var server = await TestServer.StartAsync(settings: new()
        {
            ["Server:Notice:Title"] = "Notice",
            ["Server:Notice:Message"] = "Maintenance at 10:00;\nback soon <3",
            ["Server:Notice:Buttons"] = "OK/Quit",
            ["Server:Notice:Codes"] = "0,-1",
            ["Server:NoticeDelaySeconds"] = "0",
        });
        using var c = await server.ConnectAsync();
        await c.LoginAsync("noticed");
        Assert.Equal(["<1+117", "Notice", "<10", "Maintenance at 10:00&#59&", "back soon 3", "<11+0+-1", "OK/Quit"], await c.PageReplyAsync());

        // Logging in again on the same connection brings no second notice.
        await c.LoginAsync("noticed");
        c.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await c.ReadAsync()).Command);

        // A login without the champions (the client is about to resume a match) brings none either.
        using var resuming = await server.ConnectAsync();
        await resuming.LoginAsync("resumer", extra: "");
        resuming.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await resuming.ReadAsync()).Command);
    }
}
