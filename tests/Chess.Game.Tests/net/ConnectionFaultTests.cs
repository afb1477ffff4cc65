using System.Net.Sockets;
using System.Collections.Concurrent;
using System.Text;
using Chess.Core.Net;
using Chess.Game.Net;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Game.Tests.Net;

/// <summary>How the client's connection ends and how its callbacks meet the threads that call into it.</summary>
[Collection(Collections.Language)]
public sealed class ConnectionFaultTests : IDisposable
{
    private readonly FakeServer _server = new();
    // The clock stands still: nothing here may wait for an echo or its time-out to notice anything.
    private readonly csNetwork _net = new(new FakeTimeProvider(DateTimeOffset.UtcNow));
    private readonly BlockingCollection<string> _events = new();

    public void Dispose()
    {
        _net.UnlinkAllDelegates();
        _net.Disconnect();
        _server.Dispose();
    }

    private string Next(int ms = 5000) => _events.TryTake(out var e, ms) ? e : "(nothing)";

    private void Connect()
    {
        _net.Connect("127.0.0.1", _server.Port, (ok, _) => _events.Add("connected " + ok), m => _events.Add("notify " + m));
        Assert.Equal("connected True", Next());
        _ = _server.Peer;
    }

    [Fact]
    public void AServerThatClosesIsNoticedAtOnceAndTheWorkerEnds()
    {
        Connect();
        var worker = _net.worker!;
        _server.CloseClient();
        Assert.Equal("connected False", Next(2000));
        Assert.True(worker.Join(2000), "the worker is still running after the server closed");
        Assert.False(_net.isConnected());
    }

    [Fact]
    public void AServerThatClosesInTheMiddleOfAHeaderIsNoticedToo()
    {
        Connect();
        _server.Send([2, 0, 0]);
        Thread.Sleep(20);
        _server.CloseClient();
        Assert.Equal("connected False", Next(2000));
        Assert.True(Wait.Until(() => !_net.isConnected(), 2000));
    }

    [Fact]
    public void FramesQueuedBeforeADisconnectStillReachTheServer()
    {
        Connect();
        const int n = 300;
        for (int i = 0; i < n; i++) _net.ReqURL("GAME_Report.asp?N=2&R=" + i, null, false);
        _net.Disconnect();
        var frames = _server.ReadUntilClosed();
        Assert.Equal(n, frames.Count);
        var last = frames[^1].Payload;
        PayloadCipher.Shared.Decrypt(last, 0, last.Length);
        Assert.Equal("WM/ko/GAME_Report.asp?N=2&R=" + (n - 1), Encoding.UTF8.GetString(last));
    }

    [Fact]
    public void ADisconnectFromAServerThatReadsNothingGivesUpAfterItsTimeLimit()
    {
        Connect();
        // far more than the socket buffers hold while the server reads nothing
        var page = new string('x', 4000);
        for (int i = 0; i < 20000; i++) _net.ReqURL(page, null, false);
        var closing = new Thread(_net.Disconnect);
        closing.Start();
        Assert.True(closing.Join(csNetwork.FlushTimeoutMili + 4000), "the disconnect waits on a server that reads nothing");
        Assert.Equal("connected False", Next());
    }

    public static TheoryData<string> Reports => new() { "connection refused", "disconnect" };

    [Theory]
    [MemberData(nameof(Reports))]
    public void AConnectionReportMayCallTheClientFromAnotherThread(string how)
    {
        bool? answered = null;
        csNetwork.OnNetwork_Connected report = (ok, n) =>
        {
            if (ok) { _events.Add("connected True"); return; }
            // another thread closing the client while this report runs must not wait for the report to end
            answered = Task.Run(n.Disconnect).Wait(3000);
            _events.Add("reported");
        };
        if (how == "disconnect")
        {
            _net.Connect("127.0.0.1", _server.Port, report, _ => { });
            Assert.Equal("connected True", Next());
            _net.Disconnect();
        }
        else
        {
            int port;
            using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
            _net.Connect("127.0.0.1", port, report, _ => { });
        }
        Assert.Equal("reported", Next(8000));
        Assert.True(answered);
    }
}

/// <summary>Names and pictures that other players' logins bring: cleaned, capped and fetched with care.</summary>
public sealed class PeerDataTests : IDisposable
{
    private readonly System.Net.Sockets.TcpListener _web = new(System.Net.IPAddress.Loopback, 0);

    public PeerDataTests() => _web.Start();

    public void Dispose() => _web.Stop();

    private int Port => ((System.Net.IPEndPoint)_web.LocalEndpoint).Port;

    [Theory]
    [InlineData("Kim", "Kim")]
    [InlineData("Kim\bLee", "KimLee")]
    [InlineData("\u202eevil\u200b", "evil")]
    [InlineData("  a b  ", "a b")]
    [InlineData("abcdefghijklmnopqrstu", "abcdefghijklmnop")]
    [InlineData("김민수김민수김민수", "김민수김민")]
    [InlineData("ab😀😀😀😀", "ab😀😀😀")]
    [InlineData(null, "")]
    public void Names_lose_control_and_format_characters_and_are_cut_at_sixteen_bytes_on_a_character(string? raw, string kept)
    {
        Assert.Equal(kept, PlayerNames.Clean(raw));
        Assert.True(Encoding.UTF8.GetByteCount(PlayerNames.Clean(raw)) <= PlayerNames.MaxBytes);
    }

    /// <summary>The connection being answered, closed by the test once the fetch has given its answer.</summary>
    private TcpClient? _answering;

    /// <summary>Answers one HTTP request with <paramref name="body"/> bytes, after <paramref name="delayMs"/>.</summary>
    private Task Serve(int body, int delayMs = 0, bool announceLength = true) => Task.Run(async () =>
    {
        using var c = _answering = await _web.AcceptTcpClientAsync();
        try
        {
            var s = c.GetStream();
            var buf = new byte[4096];
            _ = await s.ReadAsync(buf);   // the request: whatever it asks, the answer is the same
            await Task.Delay(delayMs);
            string head = "HTTP/1.1 200 OK\r\nContent-Type: image/jpeg\r\n" + (announceLength ? $"Content-Length: {body}\r\n" : "") + "Connection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(new byte[body]);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }   // the client let go, or the test closed it
    });

    [Theory]
    [InlineData(5000, 0, true, true)]
    [InlineData(PictureFetch.MaxBytes + 1, 0, true, false)]
    [InlineData(PictureFetch.MaxBytes + 1, 0, false, false)]
    [InlineData(10, 3000, true, false)]
    public async Task Pictures_come_only_within_their_size_and_time(int size, int delayMs, bool announced, bool taken)
    {
        var serving = Serve(size, delayMs, announced);
        // The slow answer is given up after a second; the others get the usual time, so a loaded machine does not
        // turn a timely answer into a late one.
        var limit = delayMs > 0 ? TimeSpan.FromMilliseconds(1000) : PictureFetch.DefaultTimeLimit;
        var got = await PictureFetch.GetAsync($"http://127.0.0.1:{Port}/pictures/qf4/128/1.jpg", limit);
        Assert.Equal(taken, got is not null);
        if (taken) Assert.Equal(size, got!.Length);
        // A refused answer may still be on its way: whether the client has let go of it yet is not what is tested.
        _answering?.Dispose();
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.jpg")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/1.jpg")]
    [InlineData("http://host/a\n.jpg")]
    [InlineData("")]
    public async Task Only_web_addresses_are_fetched(string url) => Assert.Null(await PictureFetch.GetAsync(url));
}
