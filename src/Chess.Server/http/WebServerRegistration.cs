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
            var web = new WebOptions
            {
                Port = o.HttpPort ?? 0, Address = o.Address,
                MaxConnections = o.HttpConnections, MaxConnectionsPerAddress = o.HttpConnectionsPerAddress, HeadTimeoutSeconds = o.HttpHeadSeconds,
            };
            string published = Path.Combine(o.DataDir, "sheets");
            if (Directory.Exists(published)) web.SheetsDir = published;
            return new WebServer(web, sp.GetRequiredService<ILogger<WebServer>>(), sp.GetRequiredService<StockPictures>(), sp.GetRequiredService<Net.ServerCertificate>())
            {
                Games = sp.GetRequiredService<GamePgn>().WriteAsync,
            };
        });
        services.AddSingleton<GamePgn>();
        services.AddSingleton<StockPictures>();
        services.AddSingleton(sp => new HttpListenerService(
            sp.GetRequiredService<IOptions<ServerOptions>>().Value.HttpPort.HasValue ? sp.GetRequiredService<WebServer>() : null));
        services.AddHostedService(sp => sp.GetRequiredService<HttpListenerService>());
        return services;
    }

    /// <summary>Runs the HTTP listener when it has a port; it binds with the other ports, before storage opens.</summary>
    public sealed class HttpListenerService(WebServer? inner) : Microsoft.Extensions.Hosting.IHostedLifecycleService
    {
        public WebServer? Server => inner;
        public void Bind() => inner?.Bind();
        public Task StartingAsync(CancellationToken ct) => inner?.StartAsync(ct) ?? Task.CompletedTask;
        public Task StartAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StartedAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StoppingAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StopAsync(CancellationToken ct) => inner?.StopAsync(ct) ?? Task.CompletedTask;
        public Task StoppedAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
