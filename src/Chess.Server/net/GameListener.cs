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
    private static readonly TimeSpan WarningInterval = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan LongestBackoff = TimeSpan.FromSeconds(1);

    private readonly ServerOptions _options = options.Value;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _running = new();
    private Socket? _listener;
    private Task? _accepting;
    private int _open;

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
        ConnectionLimit = CapToHandles(_options.MaxConnections, HandleLimit.Current, _options.HandleReserve + (_options.HttpPort.HasValue ? _options.HttpConnections : 0));
    }

    /// <summary>The connections that fit under a file handle limit with <paramref name="reserve"/> handles kept back (at least one).</summary>
    public static int CapToHandles(int wanted, long handleLimit, int reserve) =>
        handleLimit <= 0 ? wanted : (int)Math.Max(1, Math.Min(wanted, handleLimit - reserve));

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
            log.LogInformation("Connections capped at {Limit} by the file handle limit {Handles} ({Reserve} kept in reserve)",
                ConnectionLimit, HandleLimit.Current, HandleLimit.Current - ConnectionLimit);
        _accepting = Task.Run(AcceptLoopAsync);
        return Task.CompletedTask;
    }

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose() => _listener?.Dispose();

    private async Task AcceptLoopAsync()
    {
        var backoff = TimeSpan.Zero;
        DateTimeOffset lastWarning = DateTimeOffset.MinValue;
        long failures = 0;
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(_stop.Token);
                backoff = TimeSpan.Zero;
            }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset) { continue; }
            catch (SocketException e)
            {
                // Out of handles (or another failure that repeats at once): wait before trying again, longer each
                // time up to a second, and tell the operator once in a while rather than on every try.
                failures++;
                var now = time.GetUtcNow();
                if (now - lastWarning >= WarningInterval)
                {
                    log.LogWarning("Accepting connections fails ({Error}, {Failures} times since the last warning); backing off", e.SocketErrorCode, failures);
                    lastWarning = now;
                    failures = 0;
                }
                backoff = backoff == TimeSpan.Zero ? TimeSpan.FromMilliseconds(10) : TimeSpan.FromTicks(Math.Min(LongestBackoff.Ticks, backoff.Ticks * 2));
                try { await Task.Delay(backoff, _stop.Token); } catch (OperationCanceledException) { break; }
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
        hub.Broadcast(csProtocol.BuildReply(csProtocol.SYSTEM_NOTIFY, new csProtocol.typeNotify { nNotifyType = csProtocol.NTF_SERVERDOWN }.ToBytes()));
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
