using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chess.Core.Net;
using Chess.Server.Game;

namespace Chess.Bench;

/// <summary>
/// A game client on a bare socket for the benchmarks: requests are written by hand, and a read loop hands every
/// server frame, with the time it arrived, to <see cref="OnFrame"/>.
/// </summary>
abstract class BareClient : IDisposable
{
    readonly Socket _socket;
    readonly object _sendLock = new();
    protected readonly PayloadCipher Cipher;

    protected BareClient(Socket socket, PayloadCipher cipher)
    {
        _socket = socket;
        Cipher = cipher;
    }

    protected static async Task<Socket> OpenAsync(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>Starts the read loop; a subclass calls it once its own fields are set.</summary>
    protected void Start() => _ = Task.Run(ReadLoopAsync);

    protected void Send(int cmd, byte[] payload)
    {
        var bytes = new GameProtocol.QFMSG(cmd, payload).ToBytes();
        lock (_sendLock) _socket.Send(bytes);
    }

    protected void SendPage(string path)
    {
        var bytes = Encoding.UTF8.GetBytes("WM/ko/" + path);
        Cipher.Encrypt(bytes, 0, bytes.Length);
        Send(GameProtocol.CMD_REQ_URL, bytes);
    }

    protected void SendEnterRoom(int room) => Send(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(room));

    /// <summary>A page reply's text.</summary>
    protected string Document(byte[] payload)
    {
        var copy = (byte[])payload.Clone();
        Cipher.Decrypt(copy, 0, copy.Length);
        return Encoding.UTF8.GetString(copy);
    }

    /// <summary>The RID and RP of a login reply's scene 2.</summary>
    protected static (int Rid, int RP) Profile(string login)
    {
        var scene2 = login.Split(';').First(l => l.StartsWith("<2+")).Split('+');
        return (int.Parse(scene2[1]), int.Parse(scene2[2]));
    }

    protected abstract void OnFrame(int cmd, byte[] payload, long arrived);

    async Task ReadLoopAsync()
    {
        var header = new byte[8];
        try
        {
            while (true)
            {
                if (!await ReadExactAsync(header)) return;
                int cmd = BinaryPrimitives.ReadInt32LittleEndian(header);
                var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
                if (!await ReadExactAsync(payload)) return;
                OnFrame(cmd, payload, Stopwatch.GetTimestamp());
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    async Task<bool> ReadExactAsync(byte[] buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = await _socket.ReceiveAsync(buf.AsMemory(got), SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public void Dispose() => _socket.Dispose();
}
