/*
 * Drives a live server over loopback sockets to pin down how a connection behaves: frames cut at
 * odd places, login and room replies, the closing of faulty, flooding or silent clients, and the
 * notice sent at shutdown. Each test starts a TestServer of its own, connects RawClients, sends
 * frames and reads the replies in arrival order. Where one client gets closed, a second one stays
 * open and echoes afterwards, which shows that the close hit only the offender. Plain ReadAsync
 * takes the very next frame, so it also checks that nothing else came first; ReadCommandAsync
 * tolerates keep-alives in between.
 */
using System.Text;
using Chess.Core.Net;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Server.Tests;

public class SessionTests
{
    [Fact]
    public async Task FramesSplitAtEveryByteBoundaryOnTheSocketAreAnsweredInOrder()
    {
        await using var server = await TestServer.StartAsync();
        using var c = await server.ConnectAsync();
        // Two frames in one array: a room request with the ints 2 and 0, then an echo without
        // payload. The cuts therefore fall inside either frame and also exactly between them.
        var bytes = RawClient.Frame(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 0, 0, 0, 0]).Concat(RawClient.Frame(GameProtocol.CMD_ECHO)).ToArray();
        for (int cut = 1; cut < bytes.Length; cut++)
        {
            c.SendRaw(bytes[..cut]);
            // Gives the first piece time to reach the server alone. Without the pause both pieces
            // could be received together and the split would go untested.
            await Task.Delay(1);
            c.SendRaw(bytes[cut..]);
            // Both replies are read before the next cut, so no round leaves frames behind for the
            // following one.
            var room = await c.ReadAsync();
            Assert.Equal((GameProtocol.CMD_ENTERROOM, 0), (room.Command, room.Int(4)));
            Assert.Equal(GameProtocol.CMD_ECHO, (await c.ReadAsync()).Command);
        }
    }

    [Fact]
    public async Task LoginMakesAnAccountOnceAndAnswersEveryTime()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        // The locale is padded with zeros to 12 bytes. It gets no reply, so the next frame read
        // below is already the room answer.
        a.Send(GameProtocol.CMD_SETLOCALE, Encoding.ASCII.GetBytes("ko_KR\0\0\0\0\0\0\0"));
        a.EnterRoom(0);
        Assert.Equal(0, (await a.ReadAsync()).Int(4));
        var first = await a.LoginAsync("udid-a", "Kim;<9", "kr");
        Assert.Equal("<1+1+0+1", first[0]);
        int rid = RawClient.RidOf(first);
        Assert.True(rid > 0);
        Assert.Equal($"<2+{rid}+1000+0+0+0+0+0+0+0+0+0+0", first[1]);
        // PageLines cuts the reply at ";" and scene lines start with "<", so either character in a
        // name would break the reply apart. The ";" comes back as "&#59" and the "<" as "&".
        Assert.Equal("Kim&#59&9", first[2]);
        Assert.Equal("KR", first[3]);
        Assert.Equal("<20+0+0+0", first[4]);
        Assert.Contains("<31", first);
        Assert.Equal("<33+0+0+0", first[^1]);

        // The same UDID finds the same account, and the name given at a later login does not
        // replace the stored one.
        var again = await a.LoginAsync("udid-a", "Other");
        Assert.Equal(rid, RawClient.RidOf(again));
        Assert.Equal("Kim&#59&9", again[2]);

        using var b = await server.ConnectAsync();
        var other = await b.LoginAsync("udid-b");
        Assert.NotEqual(rid, RawClient.RidOf(other));
        // Champions come from the last season's ladder, and nobody played in it yet.
        Assert.Equal("<32+0", other[Array.IndexOf(other, "<31") + 1]);
    }

    [Fact]
    public async Task IdentitiesAreNotStoredInTheClear()
    {
        await using var server = await TestServer.StartAsync();
        using (var a = await server.ConnectAsync()) await a.LoginAsync("secret-device-id-123");
        var db = await File.ReadAllBytesAsync(Path.Combine(server.DataDir, "ladder.db"));
        var wal = Path.Combine(server.DataDir, "ladder.db-wal");
        // Fresh writes may still sit only in the write-ahead log, so both files are searched.
        // Decoding as ASCII garbles binary bytes but leaves an ASCII id readable, so a stored one
        // would be found.
        var all = File.Exists(wal) ? db.Concat(await File.ReadAllBytesAsync(wal)).ToArray() : db;
        Assert.DoesNotContain("secret-device-id-123", Encoding.ASCII.GetString(all));
    }

    [Fact]
    public async Task EveryRoomRequestIsAnsweredWithTheRoomEntered()
    {
        await using var server = await TestServer.StartAsync();
        using var c = await server.ConnectAsync();
        // Before login a request for room 1 is answered with room 0.
        c.EnterRoom(1);
        Assert.Equal(0, (await c.ReadAsync()).Int(4));
        await c.LoginAsync("rooms");
        // Pairs of the room asked for and the room in the answer. Rooms 77 and 0x10000005 leave
        // the client where it is, which is why 0x10000005 yields 1 at first and 0 once the client
        // has moved to room 0.
        foreach (var (ask, got) in new[] { (1, 1), (0x10000005, 1), (77, 1), (0, 0), (0x10000005, 0) })
        {
            c.EnterRoom(ask);
            var r = await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM);
            Assert.Equal((2, got), (r.Int(0), r.Int(4)));
        }
        // The client is now logged in and in room 0. Its match request gets an empty answer,
        // whereas the same request before login closes the connection.
        c.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985));
        Assert.Empty((await c.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Payload);
    }

    [Theory]
    [InlineData("bad signature")]
    [InlineData("unknown command")]
    [InlineData("oversize")]
    [InlineData("talk before login")]
    [InlineData("match request before login")]
    public async Task AFaultyClientIsClosedWhileOthersGoOn(string fault)
    {
        await using var server = await TestServer.StartAsync();
        using var good = await server.ConnectAsync();
        using var bad = await server.ConnectAsync();
        // The default arm serves "match request before login". A new InlineData string without an
        // arm of its own would silently send that same frame.
        var frame = fault switch
        {
            "bad signature" => "Quillfun"u8.ToArray().Concat(new byte[8]).ToArray(),
            "unknown command" => RawClient.Frame(5),
            "oversize" => OversizeTalk(),
            "talk before login" => RawClient.Frame(GameProtocol.CMD_TALK, RawClient.TalkPayload(0, 0, GameProtocol.ContentsType.Text, "hi"u8.ToArray())),
            _ => RawClient.Frame(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985)),
        };
        bad.SendRaw(frame);
        Assert.True(await bad.ClosedByServerAsync());
        good.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await good.ReadAsync()).Command);
        // Polled, because the session may leave the hub slightly later than its socket closes. The
        // one left is the good client.
        Assert.True(await TestServer.EventuallyAsync(() => server.Hub.SessionCount == 1));
    }

    [Theory]
    [InlineData(GameProtocol.CMD_ECHO)]
    [InlineData(GameProtocol.CMD_REQ_URL)]
    public async Task AFloodingClientIsClosedWhileOthersGoOn(int command)
    {
        // Limits low enough for one write of 40 frames to overrun them. The page limit of 3 lies
        // well under the frame limit of 20, so the page case is not just a repeat of the echo
        // case.
        await using var server = await TestServer.StartAsync(settings: new()
        {
            ["Server:FrameBurst"] = "20", ["Server:FramesPerSecond"] = "1",
            ["Server:PageBurst"] = "3", ["Server:PagesPerSecond"] = "1", ["Server:FloodRefusals"] = "10",
        });
        using var good = await server.ConnectAsync();
        using var flooder = await server.ConnectAsync();
        var frame = command == GameProtocol.CMD_ECHO ? RawClient.Frame(GameProtocol.CMD_ECHO) : RawClient.Frame(GameProtocol.CMD_REQ_URL, [1, 2, 3]);
        flooder.SendRaw(Enumerable.Repeat(frame, 40).SelectMany(f => f).ToArray());
        // Only the echo case checks the reason. In the page case ClosedByServerAsync reads past
        // whatever arrives before the close.
        if (command == GameProtocol.CMD_ECHO)
        {
            // It is told why before the close.
            var notice = await flooder.ReadNoticeAsync();
            Assert.Equal((GameProtocol.NTF_CLOSING, GameProtocol.CLOSE_FRAMES), (notice.Int(0), notice.Int(4)));
        }
        Assert.True(await flooder.ClosedByServerAsync());
        good.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await good.ReadAsync()).Command);
    }

    /// <summary>
    /// Builds a talk frame with 20 payload bytes, then overwrites the size at offset 12 with
    /// 0x7FFFFFF0, so the header announces about 2 GB that never follow.
    /// </summary>
    private static byte[] OversizeTalk()
    {
        var f = RawClient.Frame(GameProtocol.CMD_TALK, new byte[20]);
        BitConverter.GetBytes(0x7FFFFFF0).CopyTo(f, 12);
        return f;
    }

    [Fact]
    public async Task QuietClientsHearAHarmlessNoticeAndSilentOnesAreDropped()
    {
        // This clock moves only through Advance, so a minute of silence passes without real
        // waiting.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time);
        using var quiet = await server.ConnectAsync();
        using var talker = await server.ConnectAsync();
        // Both sessions must exist before the clock moves. One that joined later would count its
        // silence from a later moment and miss the notice.
        Assert.True(await TestServer.EventuallyAsync(() => server.Hub.SessionCount == 2));

        time.Advance(TimeSpan.FromSeconds(11));
        var notice = await quiet.ReadAsync();
        Assert.Equal((GameProtocol.SYSTEM_NOTIFY, 0), (notice.Command, notice.Int(0)));
        Assert.Equal(GameProtocol.SYSTEM_NOTIFY, (await talker.ReadAsync()).Command);

        // Five rounds of 10 seconds on top of the first 11 leave the quiet client silent for 61
        // seconds, while the talker is never silent for more than 10 after its first echo.
        for (int s = 0; s < 5; s++)
        {
            talker.Send(GameProtocol.CMD_ECHO);
            // Waiting for the echo proves that the server handled the frame before the clock moves
            // on; otherwise it might be counted at the later time.
            Assert.Equal(GameProtocol.CMD_ECHO, (await talker.ReadCommandAsync(GameProtocol.CMD_ECHO)).Command);
            time.Advance(TimeSpan.FromSeconds(10));
        }
        Assert.True(await quiet.ClosedByServerAsync());
        talker.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await talker.ReadCommandAsync(GameProtocol.CMD_ECHO)).Command);
    }

    [Fact]
    public async Task ShutdownTellsEveryClientTheServerIsGoingDown()
    {
        var server = await TestServer.StartAsync();
        await using var _ = server;
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        Assert.True(await TestServer.EventuallyAsync(() => server.Hub.SessionCount == 2));
        // Not awaited yet, so the clients read the notice and the close while the stop is under
        // way. Awaiting it at the end makes an error in the stop fail the test.
        var stopping = server.StopAsync();
        foreach (var c in new[] { a, b })
        {
            var r = await c.ReadAsync();
            Assert.Equal((GameProtocol.SYSTEM_NOTIFY, GameProtocol.NTF_SERVERDOWN, 0), (r.Command, r.Int(0), r.Int(4)));
            Assert.True(await c.ClosedByServerAsync());
        }
        await stopping;
    }
}
