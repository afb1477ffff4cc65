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

    /// <summary>Registers everything the game server runs. New pages and hosted services are added here.</summary>
    public static IServiceCollection AddGameServer(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ServerOptions>()
            .Bind(configuration.GetSection(ServerOptions.Section))
            .Validate(o => PayloadCipher.IsValidKey(o.Key), "Server:Key must be exactly 7 printable ASCII characters.")
            .Validate(o => o.Port is >= 0 and <= 65535, "Server:Port must be 0 to 65535.")
            .Validate(o => !o.Notice.Enabled || o.Notice.ButtonCodes is not null, "Server:Notice:Codes must hold one number per button of Server:Notice:Buttons.")
            .ValidateOnStart();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new PayloadCipher(sp.GetRequiredService<IOptions<ServerOptions>>().Value.Key));
        services.AddSingleton(sp => new PictureAddresses(sp.GetRequiredService<IOptions<ServerOptions>>().Value.PictureBase));

        // Storage, opened only once the ports are bound (StorageService).
        services.AddSingleton<Database>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<GameStore>();
        services.AddSingleton<StorageService>();

        // Rooms, matchmaking, relay, refereeing, notices, frame handling.
        services.AddSingleton<GameReferee>();
        services.AddSingleton<GameHub>();
        services.AddSingleton<ServerNotices>();
        services.AddSingleton<FrameDispatcher>();

        // Pages served through the tunnel: one line per page.
        services.AddSingleton<PageRouter>();
        services.AddSingleton<IPageHandler, LoginPage>();
        services.AddSingleton<IPageHandler, InfoUpdatePage>();
        services.AddSingleton<IPageHandler, GameReportPage>();

        // Hosted services, started in this order: every listener binds its port first (while starting), then
        // storage opens, then the game port takes connections (once started).
        services.AddSingleton<GameListener>();
        services.AddHostedService(sp => sp.GetRequiredService<GameListener>());
        services.AddWebServer();
        services.AddHostedService(sp => sp.GetRequiredService<StorageService>());
        services.AddHostedService<KeepAliveService>();
        services.AddHostedService<RefereeService>();
        services.AddHostedService(sp => sp.GetRequiredService<ServerNotices>());
        return services;
    }
}
