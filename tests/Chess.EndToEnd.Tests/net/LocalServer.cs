using Chess.Core.Net;
using Chess.Server;
using Chess.Server.Game;
using Chess.Server.Ladder;
using Chess.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>The real server on a free loopback port, for real game clients; its log is kept, down to the closing of each connection.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    private readonly Dictionary<string, string?>? settings;
    private IHost _host = null!;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ladder-e2e", Guid.NewGuid().ToString("N"));
    private readonly LogLines _log = new();

    public LocalServer() { }

    /// <summary>A server with settings of its own (a test's limits); the one constructor a fixture may use stays the plain one.</summary>
    internal LocalServer(Dictionary<string, string?> settings) => this.settings = settings;

    public int Port { get; private set; }
    /// <summary>The server's data folder (its database is ladder.db there).</summary>
    public string DataDir => _dir;
    public GameHub Hub => _host.Services.GetRequiredService<GameHub>();
    public GameReferee Referee => _host.Services.GetRequiredService<GameReferee>();
    public string DatabasePath => Path.Combine(DataDir, "ladder.db");
    /// <summary>Every line the server logged, "Level Category: message".</summary>
    public string[] Log => _log.Lines;

    public async Task InitializeAsync()
    {
        var config = new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Server:DataDir"] = _dir,
            ["Server:Key"] = PayloadCipher.Shared.Key,
        };
        foreach (var (k, v) in settings ?? []) config[k] = v;
        var builder = ServerHost.CreateBuilder([], config);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Debug);
        builder.Logging.AddProvider(_log);
        _host = builder.Build();
        await _host.StartAsync();
        Port = _host.Services.GetRequiredService<GameListener>().Port;
    }

    public async Task DisposeAsync()
    {
        await _host.StopAsync();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class LogLines : ILoggerProvider
    {
        private readonly List<string> _lines = [];
        public string[] Lines { get { lock (_lines) return [.. _lines]; } }
        public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);
        public void Dispose() { }

        private sealed class Sink(LogLines owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                lock (owner._lines) owner._lines.Add($"{logLevel} {category}: {formatter(state, exception)}");
            }
        }
    }
}
