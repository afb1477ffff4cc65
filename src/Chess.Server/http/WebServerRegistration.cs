using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Http;

public static class WebServerRegistration
{
    /// <summary>
    /// Runs the HTTP listener when the server's settings give it a port (Server:HttpPort), on the
    /// game port's address. Sheets come from "sheets" in the data folder when it has one, else from
    /// the sheets shipped beside the server.
    /// </summary>
    public static IServiceCollection AddWebServer(this IServiceCollection services)
    {
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            var web = new WebOptions { Port = o.HttpPort ?? 0, Address = o.Address };
            string published = Path.Combine(o.DataDir, "sheets");
            if (Directory.Exists(published)) web.SheetsDir = published;
            return new WebServer(web, sp.GetRequiredService<ILogger<WebServer>>());
        });
        services.AddHostedService(sp => new OptionalHostedService(
            sp.GetRequiredService<IOptions<ServerOptions>>().Value.HttpPort.HasValue ? sp.GetRequiredService<WebServer>() : null));
        return services;
    }

    sealed class OptionalHostedService(Microsoft.Extensions.Hosting.IHostedService? inner) : Microsoft.Extensions.Hosting.IHostedService
    {
        public Task StartAsync(CancellationToken ct) => inner?.StartAsync(ct) ?? Task.CompletedTask;
        public Task StopAsync(CancellationToken ct) => inner?.StopAsync(ct) ?? Task.CompletedTask;
    }
}
