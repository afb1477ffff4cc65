/*
 * Tests the game's network client against a scripted server on a loopback socket: the exact bytes
 * of its requests, the decoding of replies, the refusal of faulty frames, and how connections end.
 * Client callbacks turn what they receive into strings in a blocking queue, and the test thread
 * takes them out in order, so one assertion checks both content and sequence. Most tests connect
 * first, accept the peer, then send or read frames. The keep-alive tests replace the clock with
 * one moved by hand, and the last classes check player records, the ping badge and the stored key.
 */
using System.Collections.Concurrent;
using System.Text;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Game.Net;
using Chess.Game.Shell;
using Microsoft.Extensions.Time.Testing;

namespace Chess.Game.Tests.Net;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// csLocale.curLoc is static and some tests set it to choose the language of a message.
/// </summary>
[Collection(Collections.Language)]
public sealed class NetworkTests : IDisposable
{
    private readonly FakeServer _server = new();
    private readonly csNetwork _net;
    /// <summary>
    /// Filled by the client's callbacks, which may run on another thread, and emptied by the test
    /// through Next.
    /// </summary>
    private readonly BlockingCollection<string> _events = new();

    public NetworkTests() : this(TimeProvider.System) { }

    private NetworkTests(TimeProvider time) => _net = new csNetwork(time);

    public void Dispose()
    {
        // The callbacks go first, so the disconnect that follows reports nothing into a test that
        // is over. The server goes last, while the client can still close against it.
        _net.UnlinkAllDelegates();
        _net.Disconnect();
        _server.Dispose();
    }

    /// <summary>
    /// Gives a marker text instead of throwing when nothing comes. A failed comparison then shows
    /// what was missing, and a short wait can assert silence.
    /// </summary>
    private string Next(int ms = 5000) => _events.TryTake(out var e, ms) ? e : "(nothing)";

    private void ConnectAndWait(csNetwork? net = null)
    {
        net ??= _net;
        net.Connect("127.0.0.1", _server.Port, (ok, _) => _events.Add("connected " + ok), m => _events.Add("notify " + m));
        Assert.Equal("connected True", Next());
        // The client's connect can succeed while the connection still waits in the listener's
        // queue; touching Peer accepts it, so the test can send and read from here on.
        _ = _server.Peer;
    }

    private static void AssertFrame(int cmd, byte[] payload, (int Command, byte[] Payload) actual)
    {
        Assert.Equal(cmd, actual.Command);
        Assert.Equal(payload, actual.Payload);
    }

    [Fact]
    public void RequestsGoOutWithTheirExactPayloads()
    {
        ConnectAndWait();
        _net.EnterRoom(1, null);
        AssertFrame(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 1, 0, 0, 0], _server.Read());

        _net.SetLocale("ko_KR");
        // The locale is padded with zeros to a fixed twelve bytes: five letters and seven zeros.
        AssertFrame(GameProtocol.CMD_SETLOCALE, "ko_KR\0\0\0\0\0\0\0"u8.ToArray(), _server.Read());

        _net.Talk(55, 9, GameProtocol.ContentsType.Text, "hi"u8.ToArray(), false);
        var talk = _server.Read();
        Assert.Equal(GameProtocol.CMD_TALKTO, talk.Command);
        // Five ints, then the text. The third, 10, counts the bytes after it: two ints (8) and the
        // two letters.
        Assert.Equal(new byte[] { 55, 0, 0, 0, 7, 0, 0, 0, 10, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, (byte)'h', (byte)'i' }, talk.Payload);

        // The number at offset 12 is 1, then 2: it rises by one per message of this kind, across
        // both commands, and the text message sent before has not used one up. The last argument
        // chooses CMD_TALK over CMD_TALKTO. The contents start at offset 32, so a single byte
        // makes the length 33.
        for (int seq = 1; seq <= 2; seq++)
        {
            _net.Talk(3, 4, 5, 0, seq == 2 ? [0xAB] : null, seq == 2);
            var peer = _server.Read();
            Assert.Equal(seq == 2 ? GameProtocol.CMD_TALK : GameProtocol.CMD_TALKTO, peer.Command);
            Assert.Equal(seq, BitConverter.ToInt32(peer.Payload, 12));
            Assert.Equal((int)GameProtocol.ContentsType.Binary, BitConverter.ToInt32(peer.Payload, 16));
            Assert.Equal(new[] { 3, 4, 5 }, new[] { BitConverter.ToInt32(peer.Payload, 20), BitConverter.ToInt32(peer.Payload, 24), BitConverter.ToInt32(peer.Payload, 28) });
            Assert.Equal(seq == 2 ? 33 : 32, peer.Payload.Length);
        }

        _net.FindMatch(new GameProtocol.typeFindMatch { MaxRP = 1215, MinRP = 1185, MaxLC = 1, MinLC = 1, MatchedRID = [1, 2, 3] }, null);
        var fm = _server.Read();
        Assert.Equal((GameProtocol.GP_FINDMATCH, 20), (fm.Command, fm.Payload.Length));
        // The limits are two-byte little-endian numbers: BF 04 is 1215 and A1 04 is 1185. After
        // the four of them come the ids at four bytes each, so three ids give 8 + 12 = 20 bytes;
        // the first id is checked here.
        Assert.Equal(new byte[] { 0xBF, 0x04, 0xA1, 0x04, 1, 0, 1, 0, 1, 0, 0, 0 }, fm.Payload[..12]);

        _net.ResumeMatch(77, null);
        AssertFrame(GameProtocol.GP_RESUMEMATCH, [77, 0, 0, 0], _server.Read());

        _net.ReqURL("ACC_LogIn.asp?UDID=x", null, true);
        var page = _server.Read();
        // Pages travel encrypted. Decrypt works in place, so the payload is readable text only
        // after this call.
        PayloadCipher.Shared.Decrypt(page.Payload, 0, page.Payload.Length);
        Assert.Equal("WM/ko/ACC_LogIn.asp?UDID=x", Encoding.UTF8.GetString(page.Payload));
    }

    [Fact]
    public void FramesSplitAtEveryByteBoundaryArriveWholeAndInOrder()
    {
        _net.cbTalk = (id, type, src) => _events.Add($"talk {id} {type} {Convert.ToHexString(src)}");
        ConnectAndWait();
        _net.cbEnterRoom = room => _events.Add("room " + room);
        // Four frames in one run of bytes: a room reply, an echo, a talk with contents and one
        // without. The echo leaves no event, so the first talk must follow the room directly.
        var stream = FakeServer.Frame(GameProtocol.CMD_ENTERROOM, [2, 0, 0, 0, 1, 0, 0, 0])
            .Concat(FakeServer.Frame(GameProtocol.CMD_ECHO))
            .Concat(FakeServer.Talk(GameProtocol.CMD_TALKTO, 7, GameProtocol.ContentsType.Text, [1, 2, 3]))
            .Concat(FakeServer.Talk(GameProtocol.CMD_TALK, 8, GameProtocol.ContentsType.Text, [])).ToArray();
        // Runs from 1 to one less than the length, so both pieces hold at least a byte and the cut
        // falls inside headers, inside payloads and between frames.
        for (int cut = 1; cut < stream.Length; cut++)
        {
            // Set anew for each pass, so the test does not rely on the callback outliving the
            // reply it was set for.
            _net.cbEnterRoom = room => _events.Add("room " + room);
            _server.Send(stream[..cut]);
            // A short pause, so that the first piece can reach the client before the rest is sent.
            Thread.Sleep(2);
            _server.Send(stream[cut..]);
            Assert.Equal("room 1", Next());
            Assert.Equal("talk 7 Text 010203", Next());
            Assert.Equal("talk 8 Text ", Next());
        }
        Assert.Equal(1, _net.nRoomID);
    }

    [Fact]
    public void MatchRepliesDecodePlayersInOrder()
    {
        _net.cbFindMatch = (p1, p2) => _events.Add(p1 is null ? "none" : $"{p1.RID}/{p1.RP}/{p1.LC}/{p1.Name} {p2!.RID}/{p2.Name}");
        ConnectAndWait();
        // A reply without a payload means that no match was found, which the callback receives as
        // a null first player.
        _server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH));
        Assert.Equal("none", Next());
        var players = new byte[64];
        int n = GameProtocol.WritePlayer(players, 11, 1200, 2, "김철수");
        // WritePlayer returns the bytes it wrote, so the second record starts right where the
        // first ends. Its empty name shows that a record without a name decodes too, giving "12/".
        n += GameProtocol.WritePlayer(players.AsSpan(n), 12, 990, 0, "");
        _server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH, players[..n]));
        Assert.Equal("11/1200/2/김철수 12/", Next());
    }

    [Fact]
    public void NotificationsAndDisconnectsReachTheirCallbacks()
    {
        _net.SetCallBacks((ok, _) => _events.Add("connected " + ok), m => _events.Add($"system {m.nNotifyType} {m.nParam1} {m.nParam2}"));
        _net.cbDisconnect = rid => _events.Add("gone " + rid);
        ConnectAndWait();
        // Connecting brought its own notify callback, which writes "notify" events. The pair is
        // set again so that the server's message arrives as "system" with its fields.
        _net.SetCallBacks((ok, _) => _events.Add("connected " + ok), m => _events.Add($"system {m.nNotifyType} {m.nParam1} {m.nParam2}"));
        _server.Send(FakeServer.Frame(GameProtocol.SYSTEM_NOTIFY, new GameProtocol.typeNotify { nNotifyType = 1, nParam1 = 300 }.ToBytes()));
        _server.Send(FakeServer.Frame(GameProtocol.GP_DISCONNECT, [5, 0, 0, 0]));
        Assert.Equal("system 1 300 0", Next());
        Assert.Equal("gone 5", Next());
    }

    [Fact]
    public void PageRepliesArriveAsDocuments()
    {
        ConnectAndWait();
        _net.cbURL = doc => { doc.readScene(1); _events.Add($"kind {doc.getIntArg(0)} {doc.readNextLine()}"); };
        var reply = Encoding.UTF8.GetBytes("<1+117;Title;<10;Body;");
        // Encrypts in place, as the client expects of a page reply.
        PayloadCipher.Shared.Encrypt(reply, 0, reply.Length);
        _server.Send(FakeServer.Frame(GameProtocol.CMD_REQ_URL, reply));
        // An empty page reply still reaches the callback as a document, which reads as 0 and an
        // empty line.
        _server.Send(FakeServer.Frame(GameProtocol.CMD_REQ_URL));
        Assert.Equal("kind 117 Title", Next());
        Assert.Equal("kind 0 ", Next());
    }

    [Theory]
    [InlineData("oversize talk")]
    [InlineData("page too long")]
    [InlineData("unknown command")]
    [InlineData("name past the payload")]
    public void AFaultyFrameClosesTheConnection(string fault)
    {
        // Would put "players" into the queue ahead of "connected False" if the record with the bad
        // name were delivered.
        _net.cbFindMatch = (_, _) => _events.Add("players");
        ConnectAndWait();
        // The first two cases send a header alone, with a length that is too big and no payload
        // behind it, so the client has to refuse on the header without waiting for the rest. The
        // last one claims a name of 200 bytes with 14 left in the payload.
        var bytes = fault switch
        {
            "oversize talk" => BitConverter.GetBytes(GameProtocol.CMD_TALK).Concat(BitConverter.GetBytes(0x7FFFFF00)).ToArray(),
            "page too long" => BitConverter.GetBytes(GameProtocol.CMD_REQ_URL).Concat(BitConverter.GetBytes(16384)).ToArray(),
            "unknown command" => FakeServer.Frame(9, new byte[4]),
            _ => FakeServer.Frame(GameProtocol.GP_FINDMATCH, [1, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 200, 0, .. new byte[14]]),
        };
        _server.Send(bytes);
        Assert.True(_server.ClientClosed());
        Assert.Equal("connected False", Next());
        Assert.False(_net.isConnected());
    }

    [Fact]
    public void ShortPeerMessagesAreDroppedNotRead()
    {
        _net.cbTalk = (id, type, src) => _events.Add($"talk {id} {type} {src.Length}");
        ConnectAndWait();
        // Eleven bytes are one too few for Binary, and seven are too few for Audio. Frames keep
        // their order, so seeing message 3 first proves that 1 and 2 were dropped. Unlike a faulty
        // frame, a short message leaves the connection open.
        _server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 1, GameProtocol.ContentsType.Binary, new byte[11]));
        _server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 2, GameProtocol.ContentsType.Audio, new byte[7]));
        _server.Send(FakeServer.Talk(GameProtocol.CMD_TALKTO, 3, GameProtocol.ContentsType.Binary, new byte[12]));
        Assert.Equal("talk 3 Binary 12", Next());
        Assert.True(_net.isConnected());
    }

    [Fact]
    public async Task QueuedFramesGoOutWhileFramesKeepArriving()
    {
        _net.cbTalk = (_, _, _) => { };
        ConnectAndWait();
        using var stop = new CancellationTokenSource();
        int bursts = 0;
        // The flood has a thread of its own: the test host's pool threads may all be held by blocked tests, and a
        // flood queued behind them would start only after the requests went out, leaving nothing to compete with.
        var flood = Task.Factory.StartNew(() =>
        {
            var frame = FakeServer.Talk(GameProtocol.CMD_TALKTO, 1, GameProtocol.ContentsType.Text, new byte[1000]);
            // A burst is 64 frames with 1008 bytes of payload each, joined into one send, so the
            // client has hardly a gap between arriving frames.
            var burst = Enumerable.Repeat(frame, 64).SelectMany(f => f).ToArray();
            while (!stop.IsCancellationRequested)
            {
                _server.Send(burst);
                Interlocked.Increment(ref bursts);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Waits for four bursts, about 258,000 bytes of payload, so the requests below really
        // compete with incoming data.
        Assert.True(Wait.Until(() => Volatile.Read(ref bursts) >= 4), "the flood did not start");
        for (int i = 0; i < 3; i++)
        {
            _net.EnterRoom(i, null);
            // Reads on the test thread while the flood thread sends on the same socket; the two
            // directions do not get in each other's way.
            var r = _server.Read();
            Assert.Equal((GameProtocol.CMD_ENTERROOM, i), (r.Command, BitConverter.ToInt32(r.Payload, 4)));
        }
        stop.Cancel();
        Assert.True(_net.isConnected(), "client died under the flood");
        // The last burst still has to get past the megabytes the socket buffers hold: the client reads them first.
        await flood.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void ConnectingToNothingReportsFailureOnce()
    {
        int port;
        // Opens and closes a listener just to learn a port on which nothing listens any more, so
        // the connection is refused.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        _net.Connect("127.0.0.1", port, (ok, _) => _events.Add("connected " + ok), m => _events.Add("notify " + m));
        Assert.Equal("connected False", Next());
        Assert.True(Wait.Until(() => !_net.isConnected()));
        // A further 200 ms of silence shows that the failure is reported once and brings no
        // banner.
        Assert.Equal("(nothing)", Next(200));
    }

    [Fact]
    public void DisconnectReportsTheConnectionFirstThenTheBanner()
    {
        ConnectAndWait();
        // Null leaves the notify callback given to Connect in place: the "notify Disconnected"
        // expected below can come from no other.
        _net.SetCallBacks((ok, _) => _events.Add("connected " + ok), null);
        // Chooses the English text for the banner checked below.
        csLocale.curLoc = 1;
        _net.Disconnect();
        Assert.Equal("connected False", Next());
        Assert.Equal("notify Disconnected", Next());
        Assert.Equal("(nothing)", Next(200));
        Assert.True(_server.ClientClosed());
    }

    [Fact]
    public void ANewConnectionIsNotDisturbedByTheOldWorkerEnding()
    {
        ConnectAndWait();
        using var second = new FakeServer();
        // Connects the same client again while it is still connected. The new callbacks use other
        // words, so the events tell which connection they speak of: the old one's end goes to the
        // old callback, before the new one succeeds.
        _net.Connect("127.0.0.1", second.Port, (ok, _) => _events.Add("second " + ok), m => _events.Add("notify2 " + m));
        Assert.Equal("connected False", Next());
        Assert.Equal("second True", Next());
        Assert.True(_server.ClientClosed());
        _net.EnterRoom(1, null);
        Assert.Equal(GameProtocol.CMD_ENTERROOM, second.Read().Command);
        Assert.True(_net.isConnected());
        // The old worker may end later than the new connection starts; the silence shows that its
        // end reports nothing more and does not close the new one.
        Assert.Equal("(nothing)", Next(200));
        _net.UnlinkAllDelegates();
        // Disconnects here because the second server is disposed at the end of this method, before
        // the class's Dispose runs. That one then repeats both calls on a closed client.
        _net.Disconnect();
    }
}

/// <summary>
/// Time moves only when a test calls Advance, so idle periods of many seconds pass at once and ping
/// times come out exact.
/// </summary>
[Collection(Collections.Language)]
public sealed class KeepAliveTests : IDisposable
{
    private readonly FakeServer _server = new();
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private readonly csNetwork _net;
    private readonly BlockingCollection<string> _events = new();

    public KeepAliveTests()
    {
        _net = new csNetwork(_time);
        _net.Connect("127.0.0.1", _server.Port, (ok, _) => _events.Add("connected " + ok), m => _events.Add("notify " + m));
        Assert.True(_events.TryTake(out var e, 5000) && e == "connected True");
        _ = _server.Peer;
    }

    public void Dispose()
    {
        _net.UnlinkAllDelegates();
        _net.Disconnect();
        _server.Dispose();
    }

    [Fact]
    public void AnEchoGoesOutAfterTenIdleSecondsAndItsRoundTripIsMeasured()
    {
        _time.Advance(TimeSpan.FromSeconds(10.5));
        // Asks for echoes explicitly; by default Read would skip the very frame this test waits
        // for.
        var echo = _server.Read(skipEcho: false);
        Assert.Equal((GameProtocol.CMD_ECHO, 0), (echo.Command, echo.Payload.Length));
        // Two seconds pass with the echo unanswered, so the running delay, the average and the
        // current ping time all read 2.
        _time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(2f, _net.tmCurPingDelay, 3);
        Assert.Equal(2f, _net.getAvgPing(), 3);
        Assert.Equal(2f, _net.getCurPingTime(), 3);
        _server.Send(FakeServer.Frame(GameProtocol.CMD_ECHO));
        // The answer is handled outside the test thread, so its effect is waited for. It sets the
        // running delay back to 0 and keeps the 2 seconds as the last round trip.
        Assert.True(Wait.Until(() => _net.tmCurPingDelay == 0));
        Assert.Equal(2f, _net.tmLastPingTime, 3);
        Assert.Equal(2f, _net.tmPingDelay, 3);
    }

    [Fact]
    public void ThirtySilentSecondsCloseTheConnectionWithTheNetworkErrorBanner()
    {
        // Two steps of 10.5 seconds make 21 without an answer, and the connection still holds. The
        // 9.5 that follow bring the silence to 30.5, just past the limit. Reading the echo after
        // each step makes sure the client has noticed the time before it moves on.
        for (int i = 0; i < 2; i++)
        {
            _time.Advance(TimeSpan.FromSeconds(10.5));
            Assert.Equal(GameProtocol.CMD_ECHO, _server.Read(skipEcho: false).Command);
        }
        Assert.True(_net.isConnected());
        // Chooses the Korean text that the banner is compared with.
        csLocale.curLoc = 0;
        _time.Advance(TimeSpan.FromSeconds(9.5));
        Assert.True(_events.TryTake(out var e, 5000));
        Assert.Equal("notify 네트워크 오류\n인터넷접속이 잘되는 지 확인해주세요.", e);
        Assert.True(_server.ClientClosed());
        Assert.True(Wait.Until(() => !_net.isConnected()));
    }
}

public sealed class PlayerWireTests : HeadlessTest
{
    private readonly FakeServer _server = new();
    private readonly csNetwork _net = new();

    public override void Dispose()
    {
        _net.UnlinkAllDelegates();
        _net.Disconnect();
        _server.Dispose();
        // The base's clean-up comes last, after the client and server that ran beside it are gone.
        base.Dispose();
    }

    [Fact]
    public void ARecordFromTheWireShowsTheCachedNation()
    {
        // The record sent below carries no nation; the client has to find "JP" in this table by
        // the player's id, 900100.
        csGame.LOCs[900100] = "JP";
        var got = new BlockingCollection<player>();
        _net.cbFindMatch = (p1, p2) => { got.Add(p1!); got.Add(p2!); };
        var connected = new ManualResetEventSlim();
        _net.Connect("127.0.0.1", _server.Port, (ok, _) => connected.Set(), _ => { });
        Assert.True(connected.Wait(5000));
        var buf = new byte[64];
        int n = GameProtocol.WritePlayer(buf, 900100, 1000, 0, "");
        n += GameProtocol.WritePlayer(buf.AsSpan(n), 900101, 1000, 1, "B");
        _server.Send(FakeServer.Frame(GameProtocol.GP_FINDMATCH, buf[..n]));
        // The callback adds its first player first, so the first one taken is the record written
        // first.
        Assert.True(got.TryTake(out var white, 5000));
        Assert.Equal(("", "JP"), (white.Name, white.LOC));
    }
}

public class PingIndicatorTests : HeadlessTest
{
    /// <summary>
    /// The rows sit on and beside the steps: 0.99 is still rate 0 and 1 is rate 1, 3.9 is rate 2
    /// and 4 is rate 3. The alpha is one divided by the value, held at 1 for small values: 3.9
    /// gives 0.2564 and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1f)]
    [InlineData(0.99f, 0, 1f)]
    [InlineData(1f, 1, 1f)]
    [InlineData(3.9f, 2, 0.2564f)]
    [InlineData(4f, 3, 0.25f)]
    [InlineData(8f, 4, 0.125f)]
    [InlineData(100f, 4, 0.01f)]
    public void ThresholdsAndFadeFollowHalfTheRoundTrip(float half, int rate, float alpha)
    {
        Assert.Equal(rate, csPingIndicator.Rate(half));
        Assert.Equal(alpha, csPingIndicator.Alpha(half), 3);
    }

    [Fact]
    public void ClosedConnectionIsShownOnceAfterHavingBeenConnected()
    {
        var net = new csNetwork();
        var badge = new csPingIndicator();
        // This network was never connected, and neither was the badge, so there is nothing to
        // show.
        Assert.Null(badge.Frame(net));
        // Marks the badge as having seen a connection. The next frame finds the network closed and
        // shows that once; the frame after gives null again, so the mark is used up by showing it.
        badge.bConnected = true;
        Assert.Equal(new csPingIndicator.Display(0, 0.5f, "", false), badge.Frame(net));
        Assert.Equal(-1, csPingIndicator.nLastRate);
        Assert.Null(badge.Frame(net));
    }
}

public class KeySettingTests
{
    /// <summary>
    /// Null means that the stored text is not usable and the default stays. The seven-character row
    /// comes back unchanged, while the ones with five and eight characters, the empty one and the
    /// missing one are turned down.
    /// </summary>
    [Theory]
    [InlineData("Ab3$xyz", "Ab3$xyz")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("short", null)]
    [InlineData("eight ch", null)]
    public void OnlyAValidStoredKeyReplacesTheDefault(string? stored, string? key) => Assert.Equal(key, csNetwork.KeyFromSetting(stored));
}
