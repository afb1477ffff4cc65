/*
 * Plays the server's side of a connection for the network tests, over a real loopback socket. The
 * listener starts in the constructor, so a client may connect before the test asks for Peer, whose
 * first use accepts it and keeps the socket. Tests then send built or deliberately broken bytes
 * and read the client's requests back frame by frame, all in blocking calls on the caller's
 * thread. A small polling helper covers conditions that another thread brings about.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Chess.Core.Net;

namespace Chess.Game.Tests.Net;

/// <summary>A scripted server end on a free loopback port: reads the client's frames, sends hand-made ones.</summary>
public sealed class FakeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide; Port
    /// tells which one it was.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _peer;

    public FakeServer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// The accepted socket is kept for good, so one instance serves a single client.
    /// </summary>
    public Socket Peer => _peer ??= AcceptWithin(5000);

    private Socket AcceptWithin(int ms)
    {
        var t = _listener.AcceptSocketAsync();
        if (!t.Wait(ms)) throw new TimeoutException("client did not connect");
        // Without the send delay, small pieces leave at once; tests that cut a frame in two depend
        // on that.
        t.Result.NoDelay = true;
        return t.Result;
    }

    public static byte[] Frame(int cmd, byte[]? payload = null)
    {
        payload ??= [];
        return GameProtocol.BuildReply(cmd, payload);
    }

    public static byte[] Talk(int cmd, int id, GameProtocol.ContentsType type, byte[] contents)
    {
        // The payload is the id, the type and then the contents from offset 8: three bytes of
        // contents make eleven.
        var p = new byte[8 + contents.Length];
        BinaryPrimitives.WriteInt32LittleEndian(p, id);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), (int)type);
        contents.CopyTo(p, 8);
        return Frame(cmd, p);
    }

    /// <summary>
    /// Sends the bytes as they are, with no framing, so a test can send half a frame or a bad
    /// header.
    /// </summary>
    public void Send(byte[] bytes) => Peer.Send(bytes);

    /// <summary>The next request frame (signature checked), skipping the client's echoes unless asked for.</summary>
    public (int Command, byte[] Payload) Read(bool skipEcho = true, int ms = 5000)
    {
        while (true)
        {
            // A request header has 16 bytes: 8 of signature, then command and payload length as
            // little-endian ints. The payload is read even for an echo that is skipped, or the
            // next header would start in the wrong place.
            var header = ReadExactly(16, ms);
            Assert.Equal("Quillfen"u8.ToArray(), header[..8]);
            int cmd = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
            int size = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
            var payload = ReadExactly(size, ms);
            if (skipEcho && cmd == GameProtocol.CMD_ECHO) continue;
            return (cmd, payload);
        }
    }

    private byte[] ReadExactly(int n, int ms)
    {
        var buf = new byte[n];
        Peer.ReceiveTimeout = ms;
        int got = 0;
        // A receive may bring fewer bytes than asked for, so it goes on until n are there. Zero
        // bytes means the client closed, which ends in EndOfStreamException; n = 0 returns an
        // empty array without touching the socket.
        while (got < n)
        {
            int r = Peer.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException();
            got += r;
        }
        return buf;
    }

    /// <summary>Whether the client closed its end within <paramref name="ms"/>.</summary>
    public bool ClientClosed(int ms = 5000)
    {
        Peer.ReceiveTimeout = ms;
        var buf = new byte[1024];
        try
        {
            // Whatever the client had still sent is read and dropped on the way to the end of the
            // stream. A reset counts as closed too; a time-out is the one socket error that gives
            // false.
            while (true)
                if (Peer.Receive(buf) == 0) return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { return false; }
        catch (SocketException) { return true; }
    }

    /// <summary>The server closes its end of the connection.</summary>
    public void CloseClient()
    {
        Peer.Shutdown(SocketShutdown.Both);
        Peer.Close();
    }

    /// <summary>Every frame the client sent until it closed its end, skipping echoes.</summary>
    public List<(int Command, byte[] Payload)> ReadUntilClosed(int ms = 5000)
    {
        var frames = new List<(int, byte[])>();
        // A close or a reset ends the list normally. A time-out is not caught, so a client that
        // stays connected fails the test instead of passing with a partial list.
        try
        {
            while (true) frames.Add(Read(ms: ms));
        }
        catch (EndOfStreamException) { }
        catch (SocketException e) when (e.SocketErrorCode != SocketError.TimedOut) { }
        return frames;
    }

    public void Dispose()
    {
        // Uses the field, not Peer, which would wait for a client when none ever came.
        _peer?.Dispose();
        _listener.Stop();
    }
}

/// <summary>Blocks until a condition holds or a few seconds pass.</summary>
public static class Wait
{
    public static bool Until(Func<bool> condition, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last look after the deadline, so a condition that came true during the final sleep
        // still counts.
        return condition();
    }
}
