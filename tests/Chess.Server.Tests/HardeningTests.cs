/*
 * Pushes the server against its resource limits and checks two things each time: that the greedy
 * side is cut off, and that somebody else is still served afterwards. The handle test talks to a
 * separately started server, the send queue test to an in-process one on a fake clock, and the
 * HTTP test to a web server of its own; the accept backoff is exercised alone, with time passed in
 * by hand. The private helpers turn the socket errors a refused or dropped client meets into a
 * shorter list, a bool or another attempt, so that the tests can assert on outcomes. The tests
 * share no state through fields, and each one builds what it needs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Chess.Core.Net;
using Chess.Server.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Server.Tests;

/// <summary>The server under clients that take more than their share: file handles, send queues, HTTP slots.</summary>
public class HardeningTests
{
    private static string NewDir() => Directory.CreateTempSubdirectory("ladder-hardening-").FullName;

    /// <summary>
    /// Connects one client after another, so the list is in connection order, which the handle test
    /// relies on. The first refused connection ends the loop, so fewer than n may come back; the
    /// caller disposes them.
    /// </summary>
    private static async Task<List<RawClient>> ConnectManyAsync(int port, int n)
    {
        var list = new List<RawClient>();
        for (int i = 0; i < n; i++)
        {
            try { list.Add(await RawClient.ConnectAsync(port, new PayloadCipher(TestServer.Key))); }
            catch (SocketException) { break; }
        }
        return list;
    }

    /// <summary>
    /// False means that the connection was refused, closed or silent for the time allowed. Other
    /// exception types pass through and fail the test.
    /// </summary>
    private static async Task<bool> EchoesAsync(RawClient c)
    {
        try
        {
            c.Send(GameProtocol.CMD_ECHO);
            return (await c.ReadCommandAsync(GameProtocol.CMD_ECHO, 10000)).Command == GameProtocol.CMD_ECHO;
        }
        catch (Exception e) when (e is SocketException or EndOfStreamException or OperationCanceledException) { return false; }
    }

    [Fact]
    public async Task UnderATightFileHandleLimitConnectionsAreCappedAndEveryConnectionHeldIsServed()
    {
        var dir = NewDir();
        try
        {
            // As a probe once found the server: 600 handles, 800 clients.
            using var server = ServerProcess.Start(dir, 600, "--port", "0");
            int port = await server.PortAsync();
            Assert.True(await TestServer.EventuallyAsync(() => server.Out.Any(l => l.Contains("Connections capped at")), 10000));
            // The server picks the cap itself, so the test reads it from the log line and measures
            // against that number instead of repeating the calculation.
            int cap = int.Parse(Regex.Match(string.Join('\n', server.Out), @"Connections capped at (\d+) by the file handle limit 600").Groups[1].Value);
            Assert.InRange(cap, 1, 599);

            // The cap is at most 599, so 800 attempts always go beyond it by at least 201.
            var clients = await ConnectManyAsync(port, 800);
            var served = new List<bool>();
            foreach (var c in clients) served.Add(await EchoesAsync(c));
            Assert.Equal(cap, served.Count(ok => ok));
            // Together with the count above, this shows that the served connections are exactly
            // the first ones made: latecomers are turned away and push nobody out.
            Assert.All(served.Take(cap), Assert.True);
            // The crowd must let go before the late login, which needs a free place under the cap.
            foreach (var c in clients) c.Dispose();

            Assert.True(await LateLoginAsync(port, "after-the-crowd") > 0);
            Assert.DoesNotContain(server.Out, l => l.Contains("Accepting connections fails") || l.Contains("Out of memory"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void RepeatedAcceptFailuresAreWaitedOutLongerEachTimeAndWarnedAboutOnceInTenSeconds()
    {
        var b = new Net.AcceptBackoff();
        var t = DateTimeOffset.UnixEpoch;
        var waits = new List<TimeSpan>();
        var warnings = new List<long>();
        // A second of failures, as fast as the waits allow, then nine more seconds of them.
        for (int i = 0; i < 30; i++)
        {
            var (wait, warn) = b.Failed(t);
            waits.Add(wait);
            if (warn > 0) warnings.Add(warn);
            // The clock moves only by the wait just returned, so the test runs through many
            // seconds of failures without sleeping.
            t += wait;
        }
        Assert.Equal(Net.AcceptBackoff.First, waits[0]);
        Assert.Equal(2 * Net.AcceptBackoff.First, waits[1]);
        Assert.All(waits.Skip(7), w => Assert.Equal(Net.AcceptBackoff.Longest, w));
        Assert.True(t - DateTimeOffset.UnixEpoch > TimeSpan.FromSeconds(20));
        // Each warning carries the number of failures since the one before, and zero means stay
        // silent. Here 1 + 16 + 10 = 27 of the 30 failures are reported; the last three came too
        // soon after the third warning.
        Assert.Equal([1L, 16L, 10L], warnings);
        // One success resets the wait to its starting value, however long it had grown.
        b.Succeeded();
        Assert.Equal(Net.AcceptBackoff.First, b.Failed(t).Wait);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("budget")]
    public async Task AClientThatStopsReadingIsDroppedWhenItsQueueStaysUnreadOrOutgrowsItsShare(string limit)
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The settings leave a single limit within reach. Frame rates and the 16 MiB queue lie
        // beyond what the loop below builds up, and the budget is 2 MiB in the "budget" case but 1
        // TiB in the "stall" case.
        await using var server = await TestServer.StartAsync(time, new()
        {
            ["Server:FrameBurst"] = "100000", ["Server:FramesPerSecond"] = "100000",
            ["Server:SendQueueBytes"] = (16 << 20).ToString(), ["Server:SendQueueLimit"] = "100000",
            ["Server:SendBudgetBytes"] = limit == "budget" ? (2 << 20).ToString() : (1L << 40).ToString(),
            ["Server:SendStallSeconds"] = "5",
        });
        // A small receive buffer makes Black's side fill early, so that frames soon pile up in the
        // server's queue.
        using var p = await TwoPlayers.StartAsync(server, receiveBuffer: 4096);
        var black = server.Hub.Snapshot().Single(s => s.RID == p.BlackRid);
        var big = RawClient.Frame(GameProtocol.CMD_TALKTO, RawClient.TalkPayload(0, 1, GameProtocol.ContentsType.Binary, new byte[60000]));
        // Black reads nothing: its queue grows once the socket buffers are full.
        for (int i = 0; i < 2000 && !black.IsClosed && black.QueuedBytes < (4 << 20); i++) p.White.SendRaw(big);
        if (limit == "stall")
        {
            // Filling the queue must not close Black by itself, or the test would not show that
            // the elapsed time did it.
            Assert.False(black.IsClosed);
            // Unread on two passes of the keep-alive scan in a row.
            time.Advance(TimeSpan.FromSeconds(6));
            // A real pause, since the fake clock does not wait for work it sets off: the scan
            // started by the first step gets time to run before the second.
            await Task.Delay(100);
            time.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.True(await TestServer.EventuallyAsync(() => black.IsClosed));
        Assert.Equal(p.BlackRid, (await p.White.ReadCommandAsync(GameProtocol.GP_DISCONNECT)).Int(0));
        Assert.Contains(server.Log.Lines, l => l.StartsWith($"Information: Closed") && l.Contains($"(RID {p.BlackRid})")
            && l.Contains(limit == "stall" ? "read nothing of its send queue" : "over its share of the server's budget"));
        // Bytes still queued for a dropped client must go back to the shared budget, or each drop
        // would shrink it for everyone.
        Assert.True(await TestServer.EventuallyAsync(() => server.Services.GetRequiredService<Net.SendBudget>().Queued == 0));
        p.White.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await p.White.ReadCommandAsync(GameProtocol.CMD_ECHO)).Command);
    }

    /// <summary>A connection from another loopback address that sends nothing.</summary>
    private static async Task<Socket> IdleFromAsync(string from, int port)
    {
        // Makes up to four tries; the filter lets the last failure through to the caller, who also
        // owns the returned socket.
        for (int attempt = 0; ; attempt++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                await s.ConnectAsync(IPAddress.Loopback, port);
                return s;
            }
            // A port bound before connecting can meet an old connection of the same ports: take another.
            catch (SocketException) when (attempt < 3) { s.Dispose(); }
        }
    }

    /// <summary>
    /// An orderly close reads as zero bytes and a reset throws; both count as closed. There is no
    /// time limit here, so callers add their own.
    /// </summary>
    private static async Task<bool> ClosedAsync(Socket s)
    {
        try { return await s.ReceiveAsync(new byte[16], SocketFlags.None) == 0; }
        catch (SocketException) { return true; }
    }

    /// <summary>Logs a new client in once the server has let go of the connections before it (within ten seconds).</summary>
    private static async Task<int> LateLoginAsync(int port, string udid)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var c = await RawClient.ConnectAsync(port, new PayloadCipher(TestServer.Key));
                // A timed-out login is not retried, only a refused or cut connection is. The
                // client is disposed before the delay, so a failed try holds no place while
                // waiting.
                return RawClient.RidOf(await c.LoginAsync(udid, ms: 10000));
            }
            catch (Exception e) when (attempt < 50 && e is SocketException or EndOfStreamException) { await Task.Delay(200); }
        }
    }

    /// <summary>
    /// Writes the request by hand so that the path reaches the server unescaped, and returns just
    /// the status line.
    /// </summary>
    private static async Task<string> GetAsync(int port, string path)
    {
        using var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, port);
        var stream = c.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream);
        return (await reader.ReadLineAsync())!;
    }

    [Fact]
    public async Task IdleHttpSocketsHoldUpNobodyAndOneAddressGetsOnlyItsShare()
    {
        var log = new LogLines { MinLevel = LogLevel.Debug };
        using var factory = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Debug));
        // The 5 × 8 = 40 idle sockets exceed the 4 answering slots but stay below the 64
        // connections in all. The 30-second head timeout outlasts the 10-second waits below, so
        // timing out idle sockets cannot make the test pass.
        await using var web = new WebServer(new WebOptions
        {
            Port = 0, SheetsDir = Path.Combine(AppContext.BaseDirectory, "sheets"),
            MaxConcurrent = 4, MaxConnections = 64, MaxConnectionsPerAddress = 8, HeadTimeoutSeconds = 30,
        }, factory.CreateLogger<WebServer>());
        await web.StartAsync(CancellationToken.None);
        var idle = new List<Socket>();
        try
        {
            // Five addresses hold eight idle sockets each, more than there are slots for answering.
            for (int a = 2; a <= 6; a++)
                for (int i = 0; i < 8; i++) idle.Add(await IdleFromAsync($"127.0.0.{a}", web.Port));
            Assert.Equal("HTTP/1.1 200 OK", await GetAsync(web.Port, "/babel/English.csv").WaitAsync(TimeSpan.FromSeconds(10)));

            // A ninth socket from one of them is closed at once.
            using var ninth = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            ninth.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            // The refusal may show up during the connect or only on the first read after it,
            // depending on timing, so either is accepted.
            bool reset = false;
            try { await ninth.ConnectAsync(IPAddress.Loopback, web.Port); }
            catch (SocketException) { reset = true; }
            Assert.True(reset || await ClosedAsync(ninth).WaitAsync(TimeSpan.FromSeconds(10)));

            // Requests go to the log at Debug, with control characters escaped.
            Assert.Equal("HTTP/1.1 404 Not Found", await GetAsync(web.Port, "/babel/\u001b[2Jx.csv"));
            // The escape character becomes the four characters \x1B, while the printable rest of
            // the path stays as sent.
            Assert.Contains(@"Debug: HTTP GET /babel/\x1B[2Jx.csv 404", log.Lines);
            Assert.DoesNotContain(log.Lines, l => l.Contains('\u001b') || l.StartsWith("Information: HTTP GET"));
        }
        finally { foreach (var s in idle) s.Dispose(); }
    }
}
