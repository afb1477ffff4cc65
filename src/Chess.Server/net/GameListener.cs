using System.Net;
using System.Net.Sockets;
using Chess.Core.Net;
using Chess.Server.Game;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Net;

/// <summary>
/// The game port: accepts connections and runs one <see cref="Session"/> each on asynchronous sockets. The port
/// is bound first of all (<see cref="Bind"/>), connections are taken only once everything else has started. On
/// stop it tells every client that the server is going down (SYSTEM_NOTIFY type 1, no time left), lets the
/// notice go out, then closes every connection.
/// </summary>
public sealed class GameListener(IOptions<ServerOptions> options, GameHub hub, FrameDispatcher dispatcher, TimeProvider time, ILogger<GameListener> log) : IHostedLifecycleService, IDisposable
{
    private readonly ServerOptions _options = options.Value;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _running = new();
    private Socket? _listener;
    private Task? _accepting;

    /// <summary>The port actually bound (the configured one, or the one the system chose for 0).</summary>
    public int Port { get; private set; }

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
    }

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        Bind();
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken)
    {
        log.LogInformation("Game server listening on {Address}:{Port}", _options.Address, Port);
        _accepting = Task.Run(AcceptLoopAsync);
        return Task.CompletedTask;
    }

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose() => _listener?.Dispose();

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener!.AcceptAsync(_stop.Token); }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e) { log.LogWarning("Accept failed: {Error}", e.SocketErrorCode); continue; }

            if (hub.SessionCount >= _options.MaxConnections)
            {
                socket.Close(0);
                continue;
            }
            socket.NoDelay = true;
            var session = new Session(socket, _options, time, log);
            hub.Add(session);
            var task = RunSessionAsync(session);
            lock (_running)
            {
                _running.RemoveAll(t => t.IsCompleted);
                _running.Add(task);
            }
        }
    }

    private async Task RunSessionAsync(Session session)
    {
        try { await session.RunAsync(dispatcher.DispatchAsync); }
        catch (Exception e) { log.LogError(e, "Session {Id} failed", session.Id); }
        finally { hub.Remove(session); }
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
        foreach (var s in sessions) s.Close("server stopping");
        Task[] running;
        lock (_running) running = [.. _running];
        try { await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(10), cancellationToken); }
        catch (TimeoutException) { foreach (var s in hub.Snapshot()) s.Abort("server stopping"); }
        log.LogInformation("Game server stopped");
    }
}
