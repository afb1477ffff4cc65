using System.Text;
using Chess.Core.Net;
using Chess.Server.Net;

namespace Chess.Server.Tests;

public class MatchBandTests
{
    [Theory]
    [InlineData(1015, 985, 1015, true)]     // at the top
    [InlineData(1015, 985, 985, true)]      // at the bottom
    [InlineData(1015, 985, 1016, false)]
    [InlineData(1015, 985, 984, false)]
    [InlineData(-30000, 30000, 1046, true)] // wrapped: unlimited
    [InlineData(3000, 0, 2999, true)]
    public void ABandAcceptsThePointsItCovers(short max, short min, int rp, bool accepted) =>
        Assert.Equal(accepted, new MatchBand(max, min, 0, 0).Accepts(rp, 0));

    [Fact]
    public void LeagueClassesMustBeAcceptedToo()
    {
        Assert.False(new MatchBand(1015, 985, 1, 1).Accepts(1000, 2));
        Assert.True(new MatchBand(1015, 985, 1, 1).Accepts(1000, 1));
        Assert.True(new MatchBand(1015, 985, 100, 0).Accepts(1000, 2));
        Assert.True(new MatchBand(1015, 985, -1, 5).Accepts(1000, 2));
    }
}

public class MatchTests
{
    /// <summary>Two logged-in clients in the matchmaking room, paired; returns (white, black) clients and the game room.</summary>
    private static async Task<(RawClient White, RawClient Black, int WhiteRid, int BlackRid, int Room)> PairAsync(TestServer server, RawClient a, RawClient b)
    {
        int ridA = RawClient.RidOf(await a.LoginAsync("pair-a-" + Guid.NewGuid(), "Alice"));
        int ridB = RawClient.RidOf(await b.LoginAsync("pair-b-" + Guid.NewGuid(), "Bob"));
        a.EnterRoom(1);
        b.EnterRoom(1);
        Assert.Equal(1, (await a.ReadAsync()).Int(4));
        Assert.Equal(1, (await b.ReadAsync()).Int(4));

        a.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985));
        Assert.Empty((await a.ReadAsync()).Payload);
        b.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985));

        int room = 0, whiteRid = 0, blackRid = 0;
        foreach (var c in new[] { a, b })
        {
            var enter = await c.ReadAsync();
            Assert.Equal(GameProtocol.CMD_ENTERROOM, enter.Command);
            Assert.True(enter.Int(4) >= GameProtocol.ID_ROOM_GAME);
            if (room == 0) room = enter.Int(4); else Assert.Equal(room, enter.Int(4));

            var players = await c.ReadAsync();
            Assert.Equal(GameProtocol.GP_FINDMATCH, players.Command);
            int w = players.Int(0);
            int nameLen = BitConverter.ToInt16(players.Payload, 12);
            int b2 = players.Int(14 + nameLen);
            if (whiteRid == 0) (whiteRid, blackRid) = (w, b2); else Assert.Equal((whiteRid, blackRid), (w, b2));
            Assert.Equal(new[] { ridA, ridB }.Order(), new[] { w, b2 }.Order());

            var report = c.PageLines(await c.ReadAsync());
            Assert.StartsWith("<1+2+1+", report[0]);
            Assert.True(int.Parse(report[0].Split('+')[3]) > 0);
            Assert.Equal("<48", report[1]);
            Assert.StartsWith($"<+{whiteRid}+0+0+0+0+1000", report[2]);
            Assert.StartsWith($"<+{blackRid}+", report[5]);
        }
        return whiteRid == ridA ? (a, b, ridA, ridB, room) : (b, a, ridB, ridA, room);
    }

    [Fact]
    public async Task OverlappingBandsArePairedAtOnceAndNonOverlappingOnesWait()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        await a.LoginAsync("wait-a");
        await b.LoginAsync("wait-b");
        a.EnterRoom(1); b.EnterRoom(1);
        await a.ReadAsync(); await b.ReadAsync();
        a.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985, 0, 0));
        Assert.Empty((await a.ReadAsync()).Payload);
        b.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985, 1, 1));
        Assert.Empty((await b.ReadAsync()).Payload);
        b.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(unchecked((short)-1), 300, 100, 0));
        Assert.Equal(GameProtocol.CMD_ENTERROOM, (await b.ReadAsync()).Command);
        Assert.Equal(GameProtocol.CMD_ENTERROOM, (await a.ReadAsync()).Command);
        Assert.Equal(0, server.Hub.WaitingCount);
    }

    [Fact]
    public async Task TalkIsRelayedInsideTheGameRoomWithTheSendersOwnId()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        var (white, black, whiteRid, blackRid, _) = await PairAsync(server, a, b);

        // Text: the id the client wrote is replaced by its own RID.
        white.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, blackRid, GameProtocol.ContentsType.Text, "hello"u8.ToArray()));
        var text = await black.ReadAsync();
        Assert.Equal((GameProtocol.CMD_TALKTO, 13, whiteRid, 0), (text.Command, text.Payload.Length, text.Int(0), text.Int(4)));
        Assert.Equal("hello", Encoding.UTF8.GetString(text.Payload, 8, 5));

        // Binary: the sequence number passes unchanged; CMD_TALK comes back to the sender too.
        byte[] peer = [3, 0, 0, 0, 4, 0, 0, 0, 5, 0, 0, 0, 9];
        white.Send(GameProtocol.CMD_TALK, RawClient.TalkPayload(blackRid, 42, GameProtocol.ContentsType.Binary, peer));
        foreach (var c in new[] { black, white })
        {
            var r = await c.ReadAsync();
            Assert.Equal((GameProtocol.CMD_TALK, 42, 1), (r.Command, r.Int(0), r.Int(4)));
            Assert.Equal(peer, r.Payload[8..]);
        }

        // Audio: one channel, 16-bit, 4000 Hz.
        var voice = new byte[8 + 200];
        BitConverter.GetBytes((short)1).CopyTo(voice, 0);
        BitConverter.GetBytes((short)2).CopyTo(voice, 2);
        BitConverter.GetBytes(4000).CopyTo(voice, 4);
        black.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 999, GameProtocol.ContentsType.Audio, voice));
        var audio = await white.ReadAsync();
        Assert.Equal((blackRid, 2, voice.Length + 8), (audio.Int(0), audio.Int(4), audio.Payload.Length));
    }

    [Theory]
    [InlineData("contents shorter than claimed")]
    [InlineData("empty text")]
    [InlineData("short peer message")]
    [InlineData("voice at 100 Hz")]
    [InlineData("unknown type")]
    [InlineData("target outside the room")]
    public async Task MalformedTalkIsDroppedAndTheNextMessageStillArrives(string fault)
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        var (white, black, _, _, _) = await PairAsync(server, a, b);
        var voice = new byte[10];
        BitConverter.GetBytes((short)1).CopyTo(voice, 0);
        BitConverter.GetBytes((short)2).CopyTo(voice, 2);
        BitConverter.GetBytes(100).CopyTo(voice, 4);
        var payload = fault switch
        {
            "contents shorter than claimed" => RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Binary, new byte[12], innerSize: 8 + 400),
            "empty text" => RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Text, []),
            "short peer message" => RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Binary, new byte[11]),
            "voice at 100 Hz" => RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Audio, voice),
            "unknown type" => RawClient.TalkPayload(0, 1, (GameProtocol.ContentsType)7, new byte[12]),
            _ => RawClient.TalkPayload(123456, 1, GameProtocol.ContentsType.Binary, new byte[12]),
        };
        white.Send(GameProtocol.CMD_TALKTO, payload);
        white.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 77, GameProtocol.ContentsType.Binary, new byte[12]));
        var r = await black.ReadAsync();
        Assert.Equal((77, 1), (r.Int(0), r.Int(4)));
    }

    [Fact]
    public async Task TalkOutsideAGameRoomGoesNowhere()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        await a.LoginAsync("lobby-a");
        await b.LoginAsync("lobby-b");
        a.Send(GameProtocol.CMD_TALK, RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Text, "x"u8.ToArray()));
        a.Send(GameProtocol.CMD_ECHO);
        b.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await a.ReadAsync()).Command);
        Assert.Equal(GameProtocol.CMD_ECHO, (await b.ReadAsync()).Command);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheOtherMemberHearsWhenAPlayerLeaves(bool dropConnection)
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        var (white, black, whiteRid, _, _) = await PairAsync(server, a, b);
        if (dropConnection) white.Dispose(); else white.EnterRoom(0);
        var gone = await black.ReadAsync();
        Assert.Equal((GameProtocol.GP_DISCONNECT, whiteRid), (gone.Command, gone.Int(0)));
    }

    [Fact]
    public async Task AClientThatStopsReadingIsDroppedBeforeItsQueueGrowsPastTheByteLimit()
    {
        await using var server = await TestServer.StartAsync(settings: new()
        {
            ["Server:SendQueueBytes"] = "1", ["Server:FrameBurst"] = "100000", ["Server:FramesPerSecond"] = "100000",
            ["Server:ChatMessages"] = "100000",
        });
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        var (white, black, _, blackRid, _) = await PairAsync(server, a, b);
        var voice = new byte[GameProtocol.MaxTalkContents];
        BitConverter.GetBytes((short)1).CopyTo(voice, 0);
        BitConverter.GetBytes((short)2).CopyTo(voice, 2);
        BitConverter.GetBytes(48000).CopyTo(voice, 4);
        for (int i = 0; i < 400 && server.Hub.SessionCount == 2; i++)
        {
            BitConverter.GetBytes(i).CopyTo(voice, 8);
            white.SendRaw(RawClient.Frame(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 0, GameProtocol.ContentsType.Audio, voice)));
        }
        Assert.True(await TestServer.EventuallyAsync(() => server.Hub.SessionCount == 1));
        Assert.Equal(blackRid, (await white.ReadCommandAsync(GameProtocol.GP_DISCONNECT)).Int(0));
    }

    [Fact]
    public async Task ASecondLoginOfTheSameAccountTakesOver()
    {
        await using var server = await TestServer.StartAsync();
        using var first = await server.ConnectAsync();
        using var second = await server.ConnectAsync();
        int rid = RawClient.RidOf(await first.LoginAsync("same-device"));
        Assert.Equal(rid, RawClient.RidOf(await second.LoginAsync("same-device")));
        Assert.True(await first.ClosedByServerAsync());
    }

    /// <summary>Logs a client in with the given season points, in the matchmaking room.</summary>
    private static async Task<int> WaitingAsync(TestServer server, RawClient c, int rp, string? udid = null)
    {
        udid ??= "band-" + Guid.NewGuid();
        int rid = RawClient.RidOf(await c.LoginAsync(udid));
        if (rp != 1000)
        {
            await server.SetSeasonAsync(rid, TestServer.ThisSeason, rp);
            Assert.Equal(rp, int.Parse((await c.LoginAsync(udid))[1].Split('+')[2]));
        }
        c.EnterRoom(1);
        Assert.Equal(1, (await c.ReadCommandAsync(GameProtocol.CMD_ENTERROOM)).Int(4));
        return rid;
    }

    [Theory]
    [InlineData(1000, 1600, 1500, 1000, 1700, 1550, false)] // the bands overlap, but neither band holds the other's points
    [InlineData(1000, 1015, 985, 1200, 1215, 1185, false)]
    [InlineData(1000, 1300, 900, 1200, 1215, 1185, false)]  // only one of them would take the other
    [InlineData(1000, 1300, 900, 1200, 1300, 900, true)]
    [InlineData(1000, -1, 300, 1200, 1215, 990, true)]      // an unlimited band (wrapped), and a band that holds 1000
    [InlineData(1200, 1215, 990, 1000, -1, 300, true)]
    public async Task PlayersArePairedOnlyWhenEachOnesPointsLieInTheOthersBand(int rpA, short maxA, short minA, int rpB, short maxB, short minB, bool paired)
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        await WaitingAsync(server, a, rpA);
        await WaitingAsync(server, b, rpB);
        a.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(maxA, minA));
        Assert.Empty((await a.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Payload);
        b.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(maxB, minB));
        var r = await b.ReadAsync();
        if (paired) Assert.Equal(GameProtocol.CMD_ENTERROOM, r.Command);
        else Assert.Equal((GameProtocol.GP_FINDMATCH, 0), (r.Command, r.Payload.Length));
    }

    [Fact]
    public async Task OfThePlayersThatFitTheNearestInPointsIsTaken()
    {
        await using var server = await TestServer.StartAsync();
        var waiting = new List<(RawClient C, int Rid)>();
        // Each of them would take a 1000-point player, none another of them.
        foreach (int rp in new[] { 900, 1100, 1040, 860 })
        {
            var c = await server.ConnectAsync();
            int rid = await WaitingAsync(server, c, rp);
            c.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1010, 990));
            Assert.Empty((await c.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Payload);
            waiting.Add((c, rid));
        }
        using var me = await server.ConnectAsync();
        int mine = await WaitingAsync(server, me, 1000);
        me.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1150, 850));
        Assert.Equal(GameProtocol.CMD_ENTERROOM, (await me.ReadAsync()).Command);
        var players = await me.ReadCommandAsync(GameProtocol.GP_FINDMATCH);
        int w = players.Int(0), blackAt = 14 + BitConverter.ToInt16(players.Payload, 12);
        Assert.Equal(new[] { mine, waiting[2].Rid }.Order(), new[] { w, players.Int(blackAt) }.Order());
        foreach (var (c, _) in waiting) c.Dispose();
    }

    [Fact]
    public async Task NoGameNumberGoesOutUnlessTheGameIsStored()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await server.ConnectAsync();
        using var b = await server.ConnectAsync();
        await WaitingAsync(server, a, 1000);
        await WaitingAsync(server, b, 1000);
        await server.SqlAsync("DROP TABLE moves; DROP TABLE games;");
        a.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985));
        Assert.Empty((await a.ReadCommandAsync(GameProtocol.GP_FINDMATCH)).Payload);
        b.Send(GameProtocol.GP_FINDMATCH, RawClient.FindMatchPayload(1015, 985));
        Assert.Equal((GameProtocol.GP_FINDMATCH, 0), ((await b.ReadAsync()).Command, 0));
        a.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await a.ReadAsync()).Command);
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Error: Could not store a game"));
        Assert.Equal(0, server.Hub.GamesStarted);
    }
}
