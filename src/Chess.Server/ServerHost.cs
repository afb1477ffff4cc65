using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Game;
using Chess.Server.Http;
using Chess.Server.Ladder;
using Chess.Server.Net;
using Chess.Server.Pages;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server;

/// <summary>Builds the server's host: configuration, logging, the services and the hosted listeners.</summary>
public static class ServerHost
{
    /// <summary>
    /// A host builder over the usual sources (appsettings.json, environment, command line) with
    /// <paramref name="settings"/> ("Server:Port" …) laid on top.
    /// </summary>
    public static HostApplicationBuilder CreateBuilder(string[] args, IEnumerable<KeyValuePair<string, string?>>? settings = null)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (settings is not null) builder.Configuration.AddInMemoryCollection(settings);
        builder.Services.AddGameServer(builder.Configuration);
        return builder;
    }

    /// <summary>
    /// Binds the ports and locks the data folder of a built host, before anything else runs, so that a taken
    /// port or a folder in use is reported in one line (a <see cref="ServerStartupException"/>).
    /// </summary>
    public static void Prepare(IServiceProvider services)
    {
        services.GetRequiredService<GameListener>().Bind();
        services.GetRequiredService<WebServerRegistration.HttpListenerService>().Bind();
        services.GetRequiredService<StorageService>().Lock();
    }

    /// <summary>The key in the first line of <paramref name="path"/> (the line's end and surrounding blanks are not part of it).</summary>
    public static string ReadKeyFile(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            return (reader.ReadLine() ?? "").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartupException($"Cannot read the key file {path}: {e.Message}");
        }
    }

    /// <summary>Registers everything the game server runs. New pages and hosted services are added here.</summary>
    public static IServiceCollection AddGameServer(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ServerOptions>()
            .Bind(configuration.GetSection(ServerOptions.Section))
            .PostConfigure(o => { if (!string.IsNullOrEmpty(o.KeyFile)) o.Key = ReadKeyFile(o.KeyFile); })
            .Validate(o => PayloadCipher.IsValidKey(o.Key), "Server:Key must be exactly 7 printable ASCII characters.")
            .Validate(o => o.Port is >= 0 and <= 65535, "Server:Port must be 0 to 65535.")
            .Validate(o => string.IsNullOrEmpty(o.Database) || o.PostgresConnection is not null, "Server:Database must be a PostgreSQL connection string (\"Host=…;Database=…\" or \"postgres://…\").")
            .Validate(o => o.HandleReserve >= 32, "Server:HandleReserve must be at least 32: the runtime needs handles of its own to go on (a thread each).")
            .Validate(o => !o.Notice.Enabled || o.Notice.ButtonCodes is not null, "Server:Notice:Codes must hold one number per button of Server:Notice:Buttons.")
            .ValidateOnStart();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new PayloadCipher(sp.GetRequiredService<IOptions<ServerOptions>>().Value.Key));
        services.AddSingleton(sp => new PictureAddresses(sp.GetRequiredService<IOptions<ServerOptions>>().Value.PictureBase));

        // Storage, opened only once the ports are bound (StorageService).
        services.AddSingleton<Database>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger<Database>();
            return o.PostgresConnection is { } pg ? new PostgresDatabase(pg, log) : new SqliteDatabase(o.DatabasePath, log);
        });
        services.AddSingleton<AccountStore>();
        services.AddSingleton<GameStore>();
        services.AddSingleton<GameRecords>();
        services.AddSingleton<StorageService>();

        // Rooms, matchmaking, relay, refereeing, notices, frame handling.
        services.AddSingleton<GameReferee>();
        services.AddSingleton<GameHub>();
        services.AddSingleton<ServerNotices>();
        services.AddSingleton<FrameDispatcher>();
        services.AddSingleton<CloseLog>();
        services.AddSingleton<NodeLink>();
        services.AddSingleton<NodeHub>();
        services.AddSingleton<SendBudget>();
        services.AddSingleton(sp => new ServerCertificate(sp.GetRequiredService<IOptions<ServerOptions>>().Value.Tls));

        // Pages served through the tunnel: one line per page.
        services.AddSingleton<PageRouter>();
        services.AddSingleton<IPageHandler, LoginPage>();
        services.AddSingleton<IPageHandler, InfoUpdatePage>();
        services.AddSingleton<IPageHandler, GameReportPage>();
        services.AddSingleton<IPageHandler, RankResultPage>();
        services.AddSingleton<IPageHandler, RecordListPage>();
        services.AddSingleton<IPageHandler, ReplayPage>();

        // Hosted services, started in this order: every listener binds its port first (while starting), then
        // storage opens, then the game port takes connections (once started).
        services.AddSingleton<GameListener>();
        services.AddHostedService(sp => sp.GetRequiredService<GameListener>());
        services.AddWebServer();
        services.AddHostedService(sp => sp.GetRequiredService<StorageService>());
        services.AddHostedService(sp => sp.GetRequiredService<NodeHub>());
        services.AddHostedService<KeepAliveService>();
        services.AddHostedService<RefereeService>();
        services.AddHostedService(sp => sp.GetRequiredService<ServerNotices>());
        return services;
    }
}
