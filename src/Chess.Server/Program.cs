using System.CommandLine;
using Microsoft.Extensions.Hosting;

namespace Chess.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var port = new Option<int?>("--port") { Description = "TCP port of the game connection (17470)" };
        var httpPort = new Option<int?>("--http-port") { Description = "Port of the HTTP listener for translation sheets and pictures (17471)" };
        var db = new Option<string?>("--db") { Description = "SQLite database file (ladder.db in the data folder), or postgres://user:password@host:port/database" };
        var key = new Option<string?>("--key") { Description = "The 7-character page scrambling key shared with the clients (shows in the process list: prefer --key-file or Server__Key)" };
        var keyFile = new Option<string?>("--key-file") { Description = "A file whose first line is the key" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the database and served files" };
        var root = new RootCommand("Ladder Chess game server") { port, httpPort, db, key, keyFile, dataDir };
        root.TreatUnmatchedTokensAsErrors = false;
        root.SetAction(parse =>
        {
            var settings = new Dictionary<string, string?>();
            void Put(string name, object? value) { if (value is not null) settings[$"{ServerOptions.Section}:{name}"] = value.ToString(); }
            Put(nameof(ServerOptions.Port), parse.GetValue(port));
            Put(nameof(ServerOptions.HttpPort), parse.GetValue(httpPort) ?? Http.WebOptions.DefaultPort);
            Put(nameof(ServerOptions.Db), parse.GetValue(db));
            Put(nameof(ServerOptions.Key), parse.GetValue(key));
            Put(nameof(ServerOptions.KeyFile), parse.GetValue(keyFile));
            Put(nameof(ServerOptions.DataDir), parse.GetValue(dataDir));
            try
            {
                using var host = ServerHost.CreateBuilder([.. parse.UnmatchedTokens], settings).Build();
                ServerHost.Prepare(host.Services);
                host.Run();
                return 0;
            }
            catch (Microsoft.Extensions.Options.OptionsValidationException e)
            {
                Console.Error.WriteLine(string.Join(Environment.NewLine, e.Failures));
                return 2;
            }
            catch (ServerStartupException e)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        });
        return root.Parse(args).Invoke();
    }
}
