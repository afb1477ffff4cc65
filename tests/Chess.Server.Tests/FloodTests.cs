/*
 * Checks the server's limits on frames, page requests and chat, and that players who keep within
 * them are left alone. The flood test pours copies of one frame into a connection until some are
 * refused and then until the server closes it, while a seeded game runs in another room. A second
 * test plays a long game at full speed and expects no refusal, and a third works through the chat
 * limits of one paired game. Each test starts its own server and compares what the clients receive
 * with the hub's session counts, the stored moves or the server's log.
 */
using System.Text;
using Chess.Core.Net;
using Chess.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Chess.Server.Tests;

public class FloodTests
{
    /// <summary>Reads frames until none comes for a while; returns how many had <paramref name="command"/>.</summary>
    private static async Task<int> CountRepliesAsync(RawClient c, int command, int quietMs = 500)
    {
        int n = 0;
        try
        {
            // Only an exception ends the loop: the wait of quietMs starts anew with each frame,
            // and its cancellation means the replies have stopped. A closed connection raises
            // something else, which is not caught and fails the test.
            while (true)
                if ((await c.ReadAsync(quietMs)).Command == command) n++;
        }
        catch (OperationCanceledException) { }
        return n;
    }

    [Theory]
    [InlineData("echo")]
    [InlineData("page")]
    public async Task AFloodIsRefusedFirstAndClosedLaterWhileAGameInAnotherRoomPlaysOn(string kind)
    {
        await using var server = await TestServer.StartAsync();
        var o = new ServerOptions();
        using var white = await HonestClient.ConnectAsync(server.Port, server.Cipher, 1);
        using var black = await HonestClient.ConnectAsync(server.Port, server.Cipher, 2);
        await white.LoginAsync("honest-a-" + kind);
        await black.LoginAsync("honest-b-" + kind);
        await HonestClient.PairAsync(white, black);
        var (w, b) = white.IsWhite ? (white, black) : (black, white);
        var log = HonestClient.RandomGame(7, 200);
        // Not awaited until the flood is over, so that the game and the flood overlap.
        var game = HonestClient.PlayAsync(w, b, log, TimeSpan.FromSeconds(60));

        using var flooder = await server.ConnectAsync();
        int rid = RawClient.RidOf(await flooder.LoginAsync("flooder-" + kind));
        var (frame, reply, burst) = kind == "echo"
            ? (RawClient.Frame(GameProtocol.CMD_ECHO), GameProtocol.CMD_ECHO, o.FrameBurst)
            : (PageFrame(server, "GAME_Report.asp?N=3&R=1"), GameProtocol.CMD_REQ_URL, o.PageBurst);

        // Over the burst and the refill: the excess is refused and counted, and the connection stays open.
        var session = server.Hub.Snapshot().Single(s => s.RID == rid);
        // Batches of 100 go out until the session shows its first refusal, at most 50 batches or
        // 5000 frames; stopping there keeps the flood short of a closed connection.
        int sent = 0;
        for (int i = 0; i < 50 && session.Refused == 0; i++)
        {
            flooder.SendRaw(Repeat(frame, 100));
            sent += 100;
            await Task.Delay(30);
        }
        int answered = await CountRepliesAsync(flooder, reply);
        // Ten frames of slack below the burst, and at least one frame unanswered: with a burst of
        // 200 and 300 frames sent, 190 to 299 replies would pass.
        Assert.InRange(answered, burst - 10, sent - 1);
        // A frame is either answered or counted as refused, so the two must add up to what was
        // sent.
        Assert.Equal(sent - answered, session.Refused);
        Assert.False(session.IsClosed);
        // Gives the allowance a second to refill; otherwise the single echo could itself be
        // refused and get no reply.
        await Task.Delay(1000);
        flooder.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await flooder.ReadAsync()).Command);

        // Flooding on: closed, with one line in the log that says why, from where and who.
        for (int i = 0; i < 50 && !session.IsClosed; i++)
        {
            // The server may close the connection between the check and the send, so a socket
            // error here is the expected end of the loop.
            try { flooder.SendRaw(Repeat(frame, 1000)); } catch (System.Net.Sockets.SocketException) { break; }
            await Task.Delay(20);
        }
        Assert.True(await flooder.ClosedByServerAsync());
        var lines = server.Log.Lines.Where(l => l.Contains("flood")).ToArray();
        Assert.Single(lines);
        Assert.Matches($@"^Information: Closed 127\.0\.0\.1:\d+ \(RID {rid}\): {(kind == "echo" ? "frame" : "page")} flood: \d+ frames refused", lines[0]);

        // The honest pair never noticed.
        await game;
        Assert.Null(w.Lost);
        Assert.Null(b.Lost);
        var moves = await server.Services.GetRequiredService<GameStore>().MovesAsync(w.Game);
        Assert.Equal(log, moves.Select(m => m.Entry));
        // Passes only once the flooder's session, which has refusals, is gone from the snapshot.
        Assert.All(server.Hub.Snapshot(), s => Assert.Equal(0, s.Refused));
    }

    private static byte[] PageFrame(TestServer server, string path)
    {
        // Encrypt changes the bytes in place, so it has to run before they are copied into a
        // frame.
        var bytes = Encoding.UTF8.GetBytes("WM/ko/" + path);
        server.Cipher.Encrypt(bytes, 0, bytes.Length);
        return RawClient.Frame(GameProtocol.CMD_REQ_URL, bytes);
    }

    private static byte[] Repeat(byte[] frame, int n) => Enumerable.Repeat(frame, n).SelectMany(f => f).ToArray();

    /// <summary>
    /// Seeds 1 to 50 are tried in order for a game with at least two promotion entries, which start
    /// with "-2,"; First throws if no seed gives one.
    /// </summary>
    [Fact]
    public async Task AnHonestPairPlayingAtOnceIsNeverRefused()
    {
        await using var server = await TestServer.StartAsync();
        using var a = await HonestClient.ConnectAsync(server.Port, server.Cipher, 3);
        using var b = await HonestClient.ConnectAsync(server.Port, server.Cipher, 4);
        await a.LoginAsync("fast-a");
        await b.LoginAsync("fast-b");
        await HonestClient.PairAsync(a, b);
        var (w, bl) = a.IsWhite ? (a, b) : (b, a);
        // A long game with promotions, played as fast as two clients at 60 frames a second can.
        var log = Enumerable.Range(1, 50).Select(seed => HonestClient.RandomGame(seed, 400)).First(g => g.Count(e => e.StartsWith("-2,")) >= 2);
        await HonestClient.PlayAsync(w, bl, log, TimeSpan.FromSeconds(90));
        Assert.Null(w.Lost);
        Assert.Null(bl.Lost);
        Assert.Equal(log, (await server.Services.GetRequiredService<GameStore>().MovesAsync(w.Game)).Select(m => m.Entry));
        Assert.All(server.Hub.Snapshot(), s => Assert.Equal((false, 0L), (s.IsClosed, s.Refused)));
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public async Task ChatOverItsLimitsIsRefusedForTheSenderAloneAndAPersistentSenderIsMuted()
    {
        // Four messages a second are let through and the third refusal mutes. White's second "hi"
        // is refusal one, and since "voice" still passes as the fourth message, a refused repeat
        // uses up no allowance. Then "you" is refusal two and "one" refusal three.
        await using var server = await TestServer.StartAsync(settings: new()
        {
            ["Server:ChatMessages"] = "4", ["Server:ChatWindowSeconds"] = "1", ["Server:ChatRefusalsToMute"] = "3",
        });
        using var p = await TwoPlayers.StartAsync(server);
        var voice = new byte[8 + 400];
        BitConverter.GetBytes((short)1).CopyTo(voice, 0);
        BitConverter.GetBytes((short)2).CopyTo(voice, 2);
        BitConverter.GetBytes(8000).CopyTo(voice, 4);
        void Say(RawClient c, GameProtocol.ContentsType type, byte[] contents) =>
            c.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 0, type, contents));

        // A repeat and the fifth message within the window are refused; the voice message counts as chat too.
        foreach (var t in new[] { "hi", "hi", "how", "are" }) Say(p.White, GameProtocol.ContentsType.Text, Text(t));
        Say(p.White, GameProtocol.ContentsType.Audio, voice);
        Say(p.White, GameProtocol.ContentsType.Text, Text("you"));
        // Peer messages are the game, not chat: they still pass.
        p.White.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 9, GameProtocol.ContentsType.Binary, new byte[12]));
        var heard = new List<string>();
        while (heard.Count < 5)
        {
            var r = await p.Black.ReadCommandAsync(GameProtocol.CMD_TALKTO);
            // The integer at offset 4 is the contents type, and text starts at byte 8. The peer
            // message was sent last, so a "you" let through would appear before it and break the
            // list.
            heard.Add(r.Int(4) switch { 0 => Encoding.UTF8.GetString(r.Payload, 8, r.Payload.Length - 8), 2 => "voice", _ => "peer" });
        }
        Assert.Equal(["hi", "how", "are", "voice", "peer"], heard);

        // A third refusal mutes White for the rest of the game, even once the window has passed; Black still talks.
        foreach (var t in new[] { "one", "two" }) Say(p.White, GameProtocol.ContentsType.Text, Text(t));
        Assert.True(await TestServer.EventuallyAsync(() => server.Log.Lines.Any(l => l.Contains($"RID {p.WhiteRid} is muted"))));
        // Longer than the one-second window, so only the mute can still hold back White's next
        // text.
        await Task.Delay(1200);
        Say(p.White, GameProtocol.ContentsType.Text, Text("let me speak"));
        Say(p.Black, GameProtocol.ContentsType.Text, Text("bye"));
        var fromBlack = await p.White.ReadCommandAsync(GameProtocol.CMD_TALKTO);
        Assert.Equal("bye", Encoding.UTF8.GetString(fromBlack.Payload, 8, fromBlack.Payload.Length - 8));
        p.White.Send(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 10, GameProtocol.ContentsType.Binary, new byte[12]));
        var last = await p.Black.ReadCommandAsync(GameProtocol.CMD_TALKTO);
        // Had "let me speak" been relayed, Black would have read it here first, with the type
        // Text.
        Assert.Equal((10, (int)GameProtocol.ContentsType.Binary), (last.Int(0), last.Int(4)));
    }
}
