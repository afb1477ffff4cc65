/*
 * Throws random, partly damaged traffic at one server from 40 concurrent connections and then
 * checks that nothing is left behind and a new client is served as usual. Each worker draws frames
 * from ValidFrame, now and then damages one with Mutate, and uses InSyncAsync to learn whether its
 * connection still lives, reconnecting when it does not. What the server does with a single bad
 * frame is not asserted, since closing the connection is allowed; the checks come after all
 * workers have finished.
 */
using System.Net.Sockets;
using Chess.Core.Net;
using Chess.Server.Game;

namespace Chess.Server.Tests;

public class FuzzTests
{
    /// <summary>
    /// Draws one of eight kinds evenly. The framing is right but the contents need not make sense:
    /// rooms that may not exist, random search bands, talk of 0 to 299 random bytes, random game
    /// numbers. The default case sends bytes that never went through the cipher as a page request.
    /// The worker's number n goes into the login's UDID only.
    /// </summary>
    private static byte[] ValidFrame(Random rnd, TestServer server, int n)
    {
        switch (rnd.Next(8))
        {
            case 0: return RawClient.Frame(GameProtocol.CMD_ECHO);
            case 1: return RawClient.Frame(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(rnd.Next(3) == 0 ? GameProtocol.ID_ROOM_GAME + rnd.Next(4) : rnd.Next(2)));
            // Half of the searches with the open band clients widen to, so that pairings happen whatever the seed.
            case 2: return RawClient.Frame(GameProtocol.GP_FINDMATCH, rnd.Next(2) == 0 ? RawClient.FindMatchPayload(-1, 0, 100, 0)
                : RawClient.FindMatchPayload((short)rnd.Next(short.MinValue, short.MaxValue), (short)rnd.Next(short.MinValue, short.MaxValue), (short)rnd.Next(3), (short)rnd.Next(3)));
            case 3:
                var contents = new byte[rnd.Next(0, 300)];
                rnd.NextBytes(contents);
                return RawClient.Frame(rnd.Next(2) == 0 ? GameProtocol.CMD_TALK : GameProtocol.CMD_TALKTO,
                    RawClient.TalkPayload(rnd.Next(3) == 0 ? rnd.Next() : 0, rnd.Next(), (GameProtocol.ContentsType)rnd.Next(4), contents, rnd.Next(4) == 0 ? rnd.Next() : null));
            case 4:
                var path = System.Text.Encoding.UTF8.GetBytes("WM/ko/ACC_LogIn.asp?UDID=fuzz" + n + "&Name=" + RawClient.B64("f" + rnd.Next()) + (rnd.Next(2) == 0 ? "&CHAMP=3" : "&x=\u00ff<;"));
                server.Cipher.Encrypt(path, 0, path.Length);
                return RawClient.Frame(GameProtocol.CMD_REQ_URL, path);
            case 5: return RawClient.Frame(GameProtocol.CMD_SETLOCALE, new byte[12]);
            case 6: return RawClient.Frame(GameProtocol.GP_RESUMEMATCH, BitConverter.GetBytes(rnd.Next()));
            default:
                var junk = new byte[rnd.Next(1, 64)];
                rnd.NextBytes(junk);
                return RawClient.Frame(GameProtocol.CMD_REQ_URL, junk);
        }
    }

    /// <summary>
    /// Works on a copy and flips one bit, overwrites the size at offset 12 or the command at offset
    /// 8, cuts the frame short, or returns 1 to 99 bytes of noise. The result can still be a valid
    /// frame, for instance when the cut falls at the full length. The frame must have at least its
    /// 16-byte header for the overwrites to fit.
    /// </summary>
    private static byte[] Mutate(Random rnd, byte[] frame)
    {
        var f = (byte[])frame.Clone();
        switch (rnd.Next(5))
        {
            case 0: f[rnd.Next(f.Length)] ^= (byte)(1 << rnd.Next(8)); break;
            case 1: BitConverter.GetBytes(rnd.Next(int.MinValue, int.MaxValue)).CopyTo(f, 12); break;
            case 2: BitConverter.GetBytes(rnd.Next(-3, 300)).CopyTo(f, 8); break;
            case 3: return f[..rnd.Next(1, f.Length + 1)];
            default: var noise = new byte[rnd.Next(1, 100)]; rnd.NextBytes(noise); return noise;
        }
        return f;
    }

    /// <summary>
    /// Sends an echo and reads every frame up to its answer, checking each against what clients accept; false when
    /// the server has closed the connection (which it may do for any frame a fuzzer sends).
    /// </summary>
    private static async Task<bool> InSyncAsync(RawClient c)
    {
        // Only a closed connection counts as false. Ten seconds of silence cancel the read, which
        // is not caught, so a server that hangs fails the test.
        try
        {
            c.Send(GameProtocol.CMD_ECHO);
            while ((await c.ReadAsync(10000)).Command != GameProtocol.CMD_ECHO) { }
            return true;
        }
        catch (EndOfStreamException) { return false; }
        catch (SocketException) { return false; }
    }

    [Fact]
    public async Task RandomAndMutatedFramesFromManyConnectionsLeaveTheServerServing()
    {
        // Limits raised so that connections live long enough to reach rooms, pairing and relay.
        await using var server = await TestServer.StartAsync(settings: new()
        {
            ["Server:FrameBurst"] = "100000", ["Server:FramesPerSecond"] = "100000",
            ["Server:PageBurst"] = "1000", ["Server:PagesPerSecond"] = "1000",
        });
        // Taken after a full collection with the server already running, so the later difference
        // shows what the traffic left behind.
        long before = GC.GetTotalMemory(true);

        var workers = Enumerable.Range(0, 40).Select(w => Task.Run(async () =>
        {
            // Each worker has its own generator, as Random must not be shared between threads. The
            // fixed seeds 1000 to 1039 repeat each worker's draws, though not the order in which
            // the workers' frames meet at the server.
            var rnd = new Random(1000 + w);
            RawClient? c = null;
            for (int i = 0; i < 400; i++)
            {
                try
                {
                    if (c is null)
                    {
                        c = await server.ConnectAsync();
                        // Half of the connections log in and enter the ready room; the others send
                        // their frames without a login.
                        if (rnd.Next(2) == 0)
                        {
                            c.Page($"ACC_LogIn.asp?UDID=fuzz-{w}-{i}&Name={RawClient.B64("f")}");
                            c.EnterRoom(GameProtocol.ID_READY2PLAY);
                        }
                    }
                    var frame = ValidFrame(rnd, server, w);
                    if (rnd.Next(12) == 0)
                    {
                        // Everything before the fault is handled first; the faulty frame then ends this connection's turn.
                        if (await InSyncAsync(c)) c.SendRaw(Mutate(rnd, frame));
                        c.Dispose();
                        c = null;
                        continue;
                    }
                    c.SendRaw(frame);
                    // Every eighth step also reads what has come in, so unread frames do not pile
                    // up on the connection.
                    if (i % 8 == 7 && !await InSyncAsync(c))
                    {
                        c.Dispose();
                        c = null;
                    }
                }
                catch (SocketException)
                {
                    c?.Dispose();
                    c = null;
                }
            }
            c?.Dispose();
        })).ToArray();
        await Task.WhenAll(workers);

        // The server notices closed connections in its own time, so the count is polled for up to
        // 15 seconds.
        Assert.True(await TestServer.EventuallyAsync(() => server.Hub.SessionCount == 0, 15000), $"{server.Hub.SessionCount} sessions left");
        Assert.Equal((0, 0), (server.Hub.RoomCount, server.Hub.WaitingCount));
        // Without a pairing the empty rooms and waiting list above would prove little.
        Assert.True(server.Hub.GamesStarted > 0, "the fuzz never reached a pairing");

        using var good = await server.ConnectAsync();
        var login = await good.LoginAsync("after-the-storm");
        Assert.True(RawClient.RidOf(login) > 0);
        good.EnterRoom(1);
        Assert.Equal(1, (await good.ReadAsync()).Int(4));
        good.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await good.ReadAsync()).Command);

        long after = GC.GetTotalMemory(true);
        // Allows 64 MiB of growth, as the heap never returns to exactly its earlier size.
        Assert.True(after - before < 64L * 1024 * 1024, $"memory grew by {(after - before) / 1024} KiB");
    }
}
