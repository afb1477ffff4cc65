using Chess.Core.Net;
using Chess.Server;
using Chess.Server.Game;
using Chess.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>The real server on a free loopback port, for real game clients.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    private IHost _host = null!;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ladder-e2e", Guid.NewGuid().ToString("N"));

    public int Port { get; private set; }
    /// <summary>The server's data folder (its database is ladder.db there).</summary>
    public string DataDir => _dir;
    public GameHub Hub => _host.Services.GetRequiredService<GameHub>();

    public async Task InitializeAsync()
    {
        var builder = ServerHost.CreateBuilder([], new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Server:DataDir"] = _dir,
            ["Server:Key"] = PayloadCipher.Shared.Key,
        });
        builder.Logging.ClearProviders();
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
}
