/*
 * Gives the tests a whole game server inside the test process and a client that talks to it
 * through a real socket. TestServer.StartAsync lays a test's settings over the defaults, starts
 * the host and wraps it; ConnectAsync then makes RawClients that share the server's cipher. A
 * RawClient writes frames through SendRaw and takes them in one at a time through ReadAsync, on
 * which the command, notice and page readers are built. It keeps no buffer between calls, so only
 * one read may run at a time, and a frame skipped by one reader is gone for the next. LogLines
 * keeps the server's log for assertions.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Chess.Core.Net;
using Chess.Server;
using Chess.Server.Game;
using Chess.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Tests;

/// <summary>A real server on a free loopback port with its own data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Given to the server as a setting and to the clients' cipher, and also to the servers run as
    /// child processes. Both ends must use the same key, or pages cannot be read.
    /// </summary>
    public const string Key = "Tk9#mQz";

    private readonly IHost _host;

    public string DataDir { get; }

    public int Port { get; }

    public GameHub Hub => _host.Services.GetRequiredService<GameHub>();

    public IServiceProvider Services => _host.Services;

    /// <summary>The server's log lines from Information up, "Level: message".</summary>
    public LogLines Log { get; }

    public PayloadCipher Cipher { get; } = new(Key);

    /// <summary>
    /// True only when StartAsync chose the folder. A folder given by the test is left alone, so
    /// that another server can use it afterwards.
    /// </summary>
    private readonly bool _ownsDir;

    /// <summary>
    /// Expects a host that has already started: the configured port is 0, so the listener knows its
    /// real port only then.
    /// </summary>
    private TestServer(IHost host, string dataDir, LogLines log, bool ownsDir)
    {
        _host = host;
        Log = log;
        _ownsDir = ownsDir;
        DataDir = dataDir;
        Port = host.Services.GetRequiredService<GameListener>().Port;
    }

    public static async Task<TestServer> StartAsync(TimeProvider? time = null, Dictionary<string, string?>? settings = null, string? dataDir = null)
    {
        // A new Guid for each server keeps tests that run side by side out of each other's data.
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "ladder-server-tests", Guid.NewGuid().ToString("N"));
        var all = new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Server:DataDir"] = dir,
            ["Server:Key"] = Key,
            ["Server:ShutdownFlushSeconds"] = "2",
        };
        // The test's settings go in last and replace defaults with the same key, so a test can set
        // even "Server:Port".
        foreach (var kv in settings ?? []) all[kv.Key] = kv.Value;
        var builder = ServerHost.CreateBuilder([], all);
        var log = new LogLines();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddProvider(log);
        // Added after the builder's own services, and the last registration wins when one instance
        // is resolved, so the test's clock replaces an earlier one.
        if (time is not null) builder.Services.AddSingleton(time);
        var host = builder.Build();
        // A start can fail on purpose, for example on a folder already in use. The half-started
        // host is disposed, and the bare throw hands the test the exception unchanged.
        try { await host.StartAsync(); }
        catch
        {
            host.Dispose();
            throw;
        }
        return new TestServer(host, dir, log, dataDir is null);
    }

    public Task StopAsync() => _host.StopAsync();

    public async ValueTask DisposeAsync()
    {
        // A test may already have stopped the host itself, so stopping again, or finding it
        // disposed, must not fail the test.
        try { await _host.StopAsync(); } catch (ObjectDisposedException) { }
        _host.Dispose();
        if (!_ownsDir) return;
        // Deleting is a best effort: a file still held open must not turn a passed test into a
        // failed one.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A client; a <paramref name="receiveBuffer"/> above 0 keeps its socket's receive buffer that small (a client slow to read).</summary>
    public async Task<RawClient> ConnectAsync(int receiveBuffer = 0) => await RawClient.ConnectAsync(Port, Cipher, receiveBuffer);

    /// <summary>Runs one statement on the server's database (to set up a ladder, break a table …).</summary>
    public Task<int> SqlAsync(string sql, params (string Name, object? Value)[] args) =>
        Services.GetRequiredService<Chess.Server.Data.Database>().RunAsync(con => Chess.Server.Data.Database.Exec(con, sql, args));

    /// <summary>Reads one value from the server's database.</summary>
    public Task<long> ScalarAsync(string sql, params (string Name, object? Value)[] args) =>
        Services.GetRequiredService<Chess.Server.Data.Database>().RunAsync(con => Chess.Server.Data.Database.Scalar(con, null, sql, args));

    /// <summary>Gives an account a season row (points, stage, tallies).</summary>
    public Task<int> SetSeasonAsync(int rid, int season, int rp, int lc = 0, int win = 0, int victory = 0) => SqlAsync("""
        INSERT INTO ratings (season, rid, rating, rd, vol, rp, lc, win, victory, updated) VALUES (@s, @rid, @r, 100, 0.06, @rp, @lc, @w, @v, 0)
        ON CONFLICT (season, rid) DO UPDATE SET rp = @rp, rating = @r, lc = @lc, win = @w, victory = @v
        """, ("@s", season), ("@rid", rid), ("@r", 1500.0 + rp - 1000), ("@rp", rp), ("@lc", lc), ("@w", win), ("@v", victory));

    /// <summary>
    /// Goes by the real UTC clock at each read, not by a fake clock given to StartAsync.
    /// </summary>
    public static int ThisSeason => Chess.Server.Ladder.Season.Of(DateTimeOffset.UtcNow).Key;

    public static int LastSeason => Chess.Server.Ladder.Season.Of(DateTimeOffset.UtcNow).Previous.Key;

    /// <summary>Waits (at most a few seconds) until <paramref name="condition"/> holds.</summary>
    public static async Task<bool> EventuallyAsync(Func<bool> condition, int ms = 5000)
    {
        // Uses real time, so it also works while a test's fake clock stands still.
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            await Task.Delay(10);
        }
        // One last look after the deadline, which catches a condition that came true during the
        // final delay and still checks once when ms is 0.
        return condition();
    }
}

/// <summary>Collects log lines as "Level: message", from <see cref="MinLevel"/> up.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly List<string> _lines = new();

    public LogLevel MinLevel { get; init; } = LogLevel.Information;

    public string[] Lines { get { lock (_lines) return [.. _lines]; } }

    /// <summary>
    /// The category is dropped, so loggers of different categories write to the same list.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Sink(this);

    /// <summary>
    /// Nothing is released, so the lines can still be read after the host has been disposed.
    /// </summary>
    public void Dispose() { }

    private sealed class Sink(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.MinLevel;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again because a caller may log without asking IsEnabled first. The exception
            // goes only to the formatter, so its stack trace is normally not part of the line.
            if (!IsEnabled(logLevel)) return;
            lock (owner._lines) owner._lines.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}

/// <summary>A frame the server sent.</summary>
public sealed record Reply(int Command, byte[] Payload)
{
    /// <summary>
    /// The offset counts bytes, so Int(4) is the second integer. A payload too short for it throws,
    /// which fails the test.
    /// </summary>
    public int Int(int offset) => BinaryPrimitives.ReadInt32LittleEndian(Payload.AsSpan(offset));
}

/// <summary>A bare-socket client that speaks the frames by hand.</summary>
public sealed class RawClient : IDisposable
{
    private readonly PayloadCipher _cipher;

    public Socket Socket { get; }

    private RawClient(Socket socket, PayloadCipher cipher) { Socket = socket; _cipher = cipher; }

    public static async Task<RawClient> ConnectAsync(int port, PayloadCipher cipher, int receiveBuffer = 0)
    {
        // NoDelay sends small pieces at once instead of gathering them, which tests that cut
        // frames apart rely on.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Set before connecting, because the receive window is first offered while the connection
        // is being made.
        if (receiveBuffer > 0) s.ReceiveBufferSize = receiveBuffer;
        await s.ConnectAsync("127.0.0.1", port);
        return new RawClient(s, cipher);
    }

    public static byte[] Frame(int cmd, byte[]? payload = null) => new GameProtocol.QFMSG(cmd, payload).ToBytes();

    public void SendRaw(byte[] bytes)
    {
        // Send may accept fewer bytes than it was given, so the rest is offered again until all
        // are gone.
        int sent = 0;
        while (sent < bytes.Length) sent += Socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    public void Send(int cmd, byte[]? payload = null) => SendRaw(Frame(cmd, payload));

    public void EnterRoom(int room) => Send(GameProtocol.CMD_ENTERROOM, GameHub.RoomPayload(room));

    /// <summary>
    /// Puts the "WM/ko/" prefix before the path, encrypts the UTF-8 bytes in place and sends them.
    /// The answer is left for PageReplyAsync to fetch.
    /// </summary>
    public void Page(string path)
    {
        var bytes = Encoding.UTF8.GetBytes("WM/ko/" + path);
        _cipher.Encrypt(bytes, 0, bytes.Length);
        Send(GameProtocol.CMD_REQ_URL, bytes);
    }

    public static string B64(string s) => Chess.Core.Text.csTextFile.StringToBase64URLSafe(s);

    /// <summary>Logs in and returns the login reply's text (lines split at ";").</summary>
    public async Task<string[]> LoginAsync(string udid, string name = "Guest", string loc = "KR", string url = "", string extra = "&CHAMP=3&BBS=0", int ms = 5000)
    {
        // Only the name and the URL are encoded. The other values go in as they stand, so an "&"
        // in udid or loc would start a new parameter; extra uses that to add its own.
        Page($"ACC_LogIn.asp?UDID={udid}&GCM=&TM=0&VN=1&LOC={loc}&Name={B64(name)}&URL={B64(url)}{extra}");
        return await PageReplyAsync(ms);
    }

    /// <summary>Reads the next page reply (skipping keep-alive notices) as its lines.</summary>
    public async Task<string[]> PageReplyAsync(int ms = 5000) => PageLines(await ReadCommandAsync(GameProtocol.CMD_REQ_URL, ms));

    public string[] PageLines(Reply r)
    {
        // Decrypt works in place, so it gets a copy. The Reply stays as received and can be
        // decoded again.
        var bytes = (byte[])r.Payload.Clone();
        _cipher.Decrypt(bytes, 0, bytes.Length);
        var lines = Encoding.UTF8.GetString(bytes).Split(';');
        // A closing ";" leaves an empty last piece, which is dropped: "a;b;" gives a and b, just
        // as "a;b" does. Empty lines further up are kept.
        return lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    /// <summary>The RID from a login reply's scene 2.</summary>
    public static int RidOf(string[] login) => int.Parse(login.First(l => l.StartsWith("<2+")).Split('+')[1]);

    /// <summary>
    /// The upper bound comes before the lower one, as in FindMatchPayload(1015, 985).
    /// </summary>
    public static byte[] FindMatchPayload(short max, short min, short maxLc = 0, short minLc = 0) =>
        new GameProtocol.typeFindMatch { MaxRP = max, MinRP = min, MaxLC = maxLc, MinLC = minLc, MatchedRID = [0, 0, 0] }.ToBytes();

    /// <summary>
    /// Layout: target at 0, the constant 7 at 4, inner size at 8, rid at 12, type at 16 and the
    /// contents from 20. The inner size covers rid, type and contents, so "hi" gives 2 + 8 = 10 in
    /// a payload of 22 bytes. Passing innerSize lets a test claim a size that does not match.
    /// </summary>
    public static byte[] TalkPayload(int target, int rid, GameProtocol.ContentsType type, byte[] contents, int? innerSize = null)
    {
        var p = new byte[20 + contents.Length];
        BinaryPrimitives.WriteInt32LittleEndian(p, target);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), 7);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(8), innerSize ?? contents.Length + 8);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), rid);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(16), (int)type);
        contents.CopyTo(p, 20);
        return p;
    }

    /// <summary>Reads one whole server frame, or fails after <paramref name="ms"/>.</summary>
    public async Task<Reply> ReadAsync(int ms = 5000)
    {
        // One time limit covers header and payload together; when it runs out, the read throws
        // OperationCanceledException.
        using var cts = new CancellationTokenSource(ms);
        var header = new byte[8];
        await ReadExactAsync(header, cts.Token);
        int cmd = BinaryPrimitives.ReadInt32LittleEndian(header);
        int size = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
        // Checked before the array is made, so a nonsensical size fails with a clear message
        // instead of a failed allocation.
        Assert.True(GameProtocol.checkProtocol(cmd, size), $"server sent a frame clients reject: {cmd}:{size}");
        var payload = new byte[size];
        await ReadExactAsync(payload, cts.Token);
        return new Reply(cmd, payload);
    }

    /// <summary>Reads frames until one with <paramref name="cmd"/> arrives, skipping keep-alive notices.</summary>
    public async Task<Reply> ReadCommandAsync(int cmd, int ms = 5000)
    {
        // Each frame gets the full ms again, so keep-alives can stretch the total wait. Any frame
        // that is neither the wanted command nor a keep-alive fails the test, which exposes
        // unexpected replies.
        while (true)
        {
            var r = await ReadAsync(ms);
            if (r.Command == cmd) return r;
            if (!(r.Command == GameProtocol.SYSTEM_NOTIFY && r.Int(0) == 0)) Assert.Fail($"expected command {cmd}, got {r.Command}");
        }
    }

    /// <summary>Reads the next SYSTEM_NOTIFY that is not a keep-alive (type 0), skipping other frames.</summary>
    public async Task<Reply> ReadNoticeAsync(int ms = 5000)
    {
        // Unlike ReadCommandAsync, this drops replies to other commands without complaint, so read
        // those first if the test needs them.
        while (true)
        {
            var r = await ReadAsync(ms);
            if (r.Command == GameProtocol.SYSTEM_NOTIFY && r.Int(0) != 0) return r;
        }
    }

    private async Task ReadExactAsync(byte[] buf, CancellationToken ct)
    {
        int got = 0;
        // A receive may bring only part of a frame. For an empty payload the loop does not run at
        // all, which matters because a zero-byte receive returns 0 and would look like a closed
        // connection.
        while (got < buf.Length)
        {
            int n = await Socket.ReceiveAsync(buf.AsMemory(got), SocketFlags.None, ct);
            if (n == 0) throw new EndOfStreamException("server closed the connection");
            got += n;
        }
    }

    /// <summary>Whether the server closes this connection within <paramref name="ms"/> (frames before the close are skipped).</summary>
    public async Task<bool> ClosedByServerAsync(int ms = 5000)
    {
        // The limit spans the whole wait, however many frames arrive. What is read is thrown away,
        // so no reply can be read after this call.
        using var cts = new CancellationTokenSource(ms);
        var buf = new byte[4096];
        try
        {
            while (true)
                if (await Socket.ReceiveAsync(buf, SocketFlags.None, cts.Token) == 0) return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    public void Dispose() => Socket.Dispose();
}
