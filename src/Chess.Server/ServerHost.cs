using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Game;
using Chess.Server.Http;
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

    /// <summary>Registers everything the game server runs. New pages and hosted services are added here.</summary>
    public static IServiceCollection AddGameServer(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ServerOptions>()
            .Bind(configuration.GetSection(ServerOptions.Section))
            .Validate(o => csCipher.IsValidKey(o.Key), "Server:Key must be exactly 7 printable ASCII characters.")
            .Validate(o => o.Port is >= 0 and <= 65535, "Server:Port must be 0 to 65535.")
            .ValidateOnStart();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new csCipher(sp.GetRequiredService<IOptions<ServerOptions>>().Value.Key));

        // Storage.
        services.AddSingleton<Database>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<GameStore>();

        // Rooms, matchmaking, relay, frame handling.
        services.AddSingleton<GameHub>();
        services.AddSingleton<FrameDispatcher>();

        // Pages served through the tunnel: one line per page.
        services.AddSingleton<PageRouter>();
        services.AddSingleton<IPageHandler, LoginPage>();

        // Hosted services: the game port and its keep-alive. Further listeners (HTTP) register here.
        services.AddSingleton<GameListener>();
        services.AddHostedService(sp => sp.GetRequiredService<GameListener>());
        services.AddHostedService<KeepAliveService>();
        services.AddWebServer();
        return services;
    }
}
