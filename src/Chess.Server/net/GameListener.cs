using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Chess.Core.Net;
using Chess.Server.Game;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// The game port: accepts connections and runs one <see cref="Session"/> each on asynchronous sockets (inside
/// TLS when a certificate is configured). The port is bound first of all (<see cref="Bind"/>), connections are
/// taken only once everything else has started. The connections held are capped below the process's file
/// handle limit, so the handles for the database, the log and accepting itself are never used up; should
/// accepting fail all the same, the loop backs off and says so at most once every ten seconds. On stop it tells
/// every client that the server is going down (SYSTEM_NOTIFY type 1, no time left), lets the notice go out,
/// then closes every connection.
/// </summary>
public sealed class GameListener(IOptions<ServerOptions> options, GameHub hub, FrameDispatcher dispatcher, ServerCertificate tls, SendBudget budget,
    CloseLog closeLog, TimeProvider time, ILogger<GameListener> log) : IHostedLifecycleService, IDisposable
{
    private readonly ServerOptions _options = options.Value;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _running = new();
    private Socket? _listener;
    private Task? _accepting;
    private int _open;
    private long _reserve;

    /// <summary>The port actually bound (the configured one, or the one the system chose for 0).</summary>
    public int Port { get; private set; }

    /// <summary>Connections held at once: Server:MaxConnections, or fewer where the file handle limit says so.</summary>
    public int ConnectionLimit { get; private set; }

    /// <summary>Connections open now, TLS handshakes included.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Binds the game port (once); a port that is taken fails with the one line the operator needs.</summary>
    public void Bind()
    {
        if (_listener is not null) return;
        if (!IPAddress.TryParse(_options.Address, out var address))
            throw new ServerStartupException($"Server:Address \"{_options.Address}\" is not an IP address.");
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, _options.Port));
            socket.Listen(1024);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new ServerStartupException(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"The game port {_options.Address}:{_options.Port} is already taken (is another server running?); choose another with --port."
                : $"Cannot listen on {_options.Address}:{_options.Port}: {e.Message}");
        }
        _listener = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _reserve = HandleLimit.InUse + _options.HandleReserve + (_options.HttpPort.HasValue ? _options.HttpConnections : 0);
        long handles = HandleLimit.Current;
        ConnectionLimit = handles <= 0 ? _options.MaxConnections : (int)Math.Max(1, Math.Min(_options.MaxConnections, handles - _reserve));
    }

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        Bind();
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken)
    {
        log.LogInformation("Game server listening on {Address}:{Port}{Tls}", _options.Address, Port, tls.Enabled ? " (TLS)" : "");
        if (ConnectionLimit < _options.MaxConnections)
            log.LogInformation("Connections capped at {Limit} by the file handle limit {Handles} ({Reserve} kept for the handles open at start, storage, logs and HTTP)",
                ConnectionLimit, HandleLimit.Current, _reserve);
        _accepting = Task.Run(AcceptLoopAsync);
        return Task.CompletedTask;
    }

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose() => _listener?.Dispose();

    private async Task AcceptLoopAsync()
    {
        var backoff = new AcceptBackoff();
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(_stop.Token);
                backoff.Succeeded();
            }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset) { continue; }
            catch (SocketException e)
            {
                // Out of handles (or another failure that repeats at once): wait, and tell the operator once in a while.
                var (wait, warn) = backoff.Failed(time.GetUtcNow());
                if (warn > 0) log.LogWarning("Accepting connections fails ({Error}, {Failures} times since the last warning); backing off", e.SocketErrorCode, warn);
                try { await Task.Delay(wait, _stop.Token); } catch (OperationCanceledException) { break; }
                continue;
            }

            if (Interlocked.Increment(ref _open) > ConnectionLimit)
            {
                Interlocked.Decrement(ref _open);
                socket.Close(0);
                continue;
            }
            socket.NoDelay = true;
            var task = RunConnectionAsync(socket);
            lock (_running)
            {
                _running.RemoveAll(t => t.IsCompleted);
                _running.Add(task);
            }
        }
    }

    private async Task RunConnectionAsync(Socket socket)
    {
        Session? session = null;
        try
        {
            var stream = await tls.AcceptAsync(new NetworkStream(socket, ownsSocket: false), _stop.Token);
            if (stream is null) { socket.Close(0); return; }
            session = new Session(socket, stream, _options, budget, time, closeLog);
            hub.Add(session);
            await session.RunAsync(dispatcher.DispatchAsync);
        }
        catch (Exception e) { log.LogError(e, "Session {Id} failed", session?.Id); }
        finally
        {
            if (session is not null) hub.Remove(session);
            else socket.Dispose();
            Interlocked.Decrement(ref _open);
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        _listener?.Dispose();
        if (_accepting is not null) await _accepting;

        var sessions = hub.Snapshot();
        hub.Broadcast(GameProtocol.BuildReply(GameProtocol.SYSTEM_NOTIFY, new GameProtocol.typeNotify { nNotifyType = GameProtocol.NTF_SERVERDOWN }.ToBytes()));
        var flush = TimeSpan.FromSeconds(_options.ShutdownFlushSeconds);
        await Task.WhenAll(sessions.Select(s => s.FlushAsync(flush)));
        foreach (var s in sessions) s.Close(CloseKind.Ended, "server stopping");
        Task[] running;
        lock (_running) running = [.. _running];
        try { await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(10), cancellationToken); }
        catch (TimeoutException) { foreach (var s in hub.Snapshot()) s.Abort(CloseKind.Ended, "server stopping"); }
        log.LogInformation("Game server stopped");
    }
}

/// <summary>
/// How the accept loop meets failures that repeat at once (out of file handles): it waits 10 ms after the
/// first, twice as long after each next one up to a second, and starts again at once after a success; a
/// warning goes out at most once every ten seconds, with the failures counted since the last one.
/// </summary>
public sealed class AcceptBackoff
{
    public static readonly TimeSpan First = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan WarningInterval = TimeSpan.FromSeconds(10);

    private TimeSpan _wait;
    private DateTimeOffset _lastWarning = DateTimeOffset.MinValue;
    private long _failures;

    public void Succeeded() => _wait = TimeSpan.Zero;

    /// <summary>How long to wait, and the failures to warn about now (0: no warning this time).</summary>
    public (TimeSpan Wait, long Warn) Failed(DateTimeOffset now)
    {
        _failures++;
        _wait = _wait == TimeSpan.Zero ? First : TimeSpan.FromTicks(Math.Min(Longest.Ticks, _wait.Ticks * 2));
        if (now - _lastWarning < WarningInterval) return (_wait, 0);
        _lastWarning = now;
        long warn = _failures;
        _failures = 0;
        return (_wait, warn);
    }
}

/// <summary>The process's limit on open file handles (sockets count), where the system tells it.</summary>
public static class HandleLimit
{
    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    /// <summary>Handles open now (0 where the system does not tell).</summary>
    public static int InUse
    {
        get
        {
            try { return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0; }
            catch (IOException) { return 0; }
            catch (UnauthorizedAccessException) { return 0; }
        }
    }

    /// <summary>The soft limit now, or 0 where it is not known (or unlimited).</summary>
    public static long Current
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return 0;
            try { return GetRLimit(RlimitNofile, out var l) == 0 && l.Current < long.MaxValue ? (long)l.Current : 0; }
            catch (DllNotFoundException) { return 0; }
            catch (EntryPointNotFoundException) { return 0; }
        }
    }
}
