using Chess.Core.Net;

namespace Chess.Server;

/// <summary>Settings of the game server, bound from the "Server" configuration section (command line options land there too).</summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>TCP port of the game connection; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 17470;

    /// <summary>Address the game port listens on.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Port of the HTTP listener for translation sheets and pictures; unset leaves it off.</summary>
    public int? HttpPort { get; set; }

    /// <summary>Folder for the database and served files.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>SQLite database file; defaults to "ladder.db" under <see cref="DataDir"/>.</summary>
    public string? Db { get; set; }

    /// <summary>The 7-character page scrambling key; must equal the clients'.</summary>
    public string Key { get; set; } = csCipher.DefaultKey;

    /// <summary>A client that has been sent nothing for this long gets a harmless notice, so it never times out.</summary>
    public double IdleSendSeconds { get; set; } = 10;

    /// <summary>A client from which no whole frame arrived for this long is dropped.</summary>
    public double SilentDropSeconds { get; set; } = 60;

    /// <summary>How often the keep-alive pass runs.</summary>
    public double KeepAliveScanSeconds { get; set; } = 1;

    /// <summary>Frames per second one connection may send on average, and the burst it may send at once.</summary>
    public int FramesPerSecond { get; set; } = 60;
    public int FrameBurst { get; set; } = 120;

    /// <summary>Page requests per second one connection may send on average, and their burst.</summary>
    public int PagesPerSecond { get; set; } = 5;
    public int PageBurst { get; set; } = 20;

    /// <summary>Frames waiting to be written to one client; a client that falls further behind is dropped.</summary>
    public int SendQueueLimit { get; set; } = 512;

    /// <summary>Bytes waiting to be written to one client; past this the client is dropped too (room for a few voice messages).</summary>
    public int SendQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>Connections held at once; further ones are closed on accept.</summary>
    public int MaxConnections { get; set; } = 20000;

    /// <summary>How long shutdown waits for the restart notice to reach the clients.</summary>
    public double ShutdownFlushSeconds { get; set; } = 1;

    public string DatabasePath => string.IsNullOrEmpty(Db) ? Path.Combine(DataDir, "ladder.db") : Db;

    public static string DefaultDataDir()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, "ladder-chess", "server");
    }
}
