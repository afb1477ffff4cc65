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

    /// <summary>SQLite database file, defaults to "ladder.db" under <see cref="DataDir"/>; or a "postgres://…" address.</summary>
    public string? Db { get; set; }

    /// <summary>A PostgreSQL connection string ("Host=…;Database=…;Username=…" or "postgres://…"); unset keeps SQLite.</summary>
    public string? Database { get; set; }

    /// <summary>
    /// Redis (a StackExchange.Redis configuration such as "127.0.0.1:6379") through which several nodes on one
    /// PostgreSQL share their players; unset, the node works alone.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>The PostgreSQL connection string when one is configured (in <see cref="Database"/> or as <see cref="Db"/>).</summary>
    public string? PostgresConnection => Data.PostgresDatabase.ConnectionString(Database) ?? Data.PostgresDatabase.ConnectionString(Db);

    /// <summary>The 7-character page scrambling key; must equal the clients'.</summary>
    public string Key { get; set; } = PayloadCipher.DefaultKey;

    /// <summary>A file whose first line is the key, so that it shows neither in the process list nor in the configuration; it wins over <see cref="Key"/>.</summary>
    public string? KeyFile { get; set; }

    /// <summary>TLS on the game port and the HTTP port, when a certificate is named.</summary>
    public Net.TlsOptions Tls { get; set; } = new();

    /// <summary>A client that has been sent nothing for this long gets a harmless notice, so it never times out.</summary>
    public double IdleSendSeconds { get; set; } = 10;

    /// <summary>A client from which no whole frame arrived for this long is dropped.</summary>
    public double SilentDropSeconds { get; set; } = 60;

    /// <summary>How often the keep-alive pass runs.</summary>
    public double KeepAliveScanSeconds { get; set; } = 1;

    /// <summary>
    /// Frames per second one connection may send on average, and the burst it may send at once. A half-move
    /// costs its player four frames (focus mark, time report, move record, move; a promotion three more), and a
    /// client at 60 frames a second that answers every move at once sends about 200 frames and 50 pages a second
    /// (`./chess bench honest`); the limits stand at twice that. Frames over them are refused (not handled) and counted.
    /// </summary>
    public int FramesPerSecond { get; set; } = 400;
    public int FrameBurst { get; set; } = 800;

    /// <summary>Page requests per second one connection may send on average, and their burst.</summary>
    public int PagesPerSecond { get; set; } = 100;
    public int PageBurst { get; set; } = 200;

    /// <summary>A connection that has more than this many frames refused within <see cref="FloodWindowSeconds"/> keeps flooding, and is closed.</summary>
    public int FloodRefusals { get; set; } = 400;
    public double FloodWindowSeconds { get; set; } = 10;

    /// <summary>
    /// Chat (text and voice) a player may send in a game: <see cref="ChatMessages"/> within
    /// <see cref="ChatWindowSeconds"/>; a message over that, or the same as the sender's last one, is refused
    /// for the sender alone, and a sender refused <see cref="ChatRefusalsToMute"/> times is muted for the rest
    /// of the game.
    /// </summary>
    public int ChatMessages { get; set; } = 4;
    public double ChatWindowSeconds { get; set; } = 10;
    public int ChatRefusalsToMute { get; set; } = 10;

    /// <summary>Lines about closed connections (limits, malformed frames, silence): a burst, then this many a second; the rest are counted.</summary>
    public int CloseLogBurst { get; set; } = 20;
    public double CloseLogPerSecond { get; set; } = 1;

    /// <summary>
    /// Frames waiting to be written to one client; a client that falls further behind is dropped. Room for the
    /// answers to a whole burst of requests and the opponent's burst at once.
    /// </summary>
    public int SendQueueLimit { get; set; } = 4096;

    /// <summary>Bytes waiting to be written to one client; past this the client is dropped too (room for a few voice messages).</summary>
    public int SendQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Bytes waiting to be written to all clients together. Past it, a client with more than its share queued
    /// (<see cref="SendQueueBytes"/> / 16) is dropped instead of being given more.
    /// </summary>
    public long SendBudgetBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>A client that has had frames waiting and read none of them for this long is dropped.</summary>
    public double SendStallSeconds { get; set; } = 15;

    /// <summary>
    /// Connections held at once; further ones are closed on accept. The process's file handle limit caps it
    /// too, less the handles open at start, the HTTP connections and <see cref="HandleReserve"/> more (the
    /// database, logs, accepting).
    /// </summary>
    public int MaxConnections { get; set; } = 20000;
    public int HandleReserve { get; set; } = 128;

    /// <summary>HTTP connections held at once, those from one address, and how long a client has to send its request head.</summary>
    public int HttpConnections { get; set; } = 64;
    public int HttpConnectionsPerAddress { get; set; } = 8;
    public double HttpHeadSeconds { get; set; } = 2;

    /// <summary>How long shutdown waits for the restart notice to reach the clients.</summary>
    public double ShutdownFlushSeconds { get; set; } = 1;

    /// <summary>A planned restart (SIGUSR1) is announced this long before the server stops.</summary>
    public int RestartNoticeSeconds { get; set; } = 300;

    /// <summary>
    /// Base address of the stock pictures as the clients reach them, ending in "/"; unset: the HTTP listener's
    /// own ("http://Address:HttpPort/pictures/"). Logins may name only pictures under it.
    /// </summary>
    public string? PictureBaseUrl { get; set; }

    /// <summary>A dialog shown to players after they log in (none when its message is empty).</summary>
    public NoticeOptions Notice { get; set; } = new();

    /// <summary>
    /// How long after the login reply the notice follows: the client handles the login in the frames after
    /// it, and a dialog arriving first would drop that work.
    /// </summary>
    public double NoticeDelaySeconds { get; set; } = 2;

    /// <summary>
    /// Leeway of the server's clock for network delay: a side's stored time never shows more than the server
    /// measured plus this much.
    /// </summary>
    public double ClockLagSeconds { get; set; } = 5;

    /// <summary>
    /// How long a result claim the server cannot confirm waits (for the other report, a clock to run out, a
    /// player to leave) before the game is judged on what is known; also how long past a clock's end a game
    /// that nobody reports is kept open.
    /// </summary>
    public double ResultWaitSeconds { get; set; } = 60;

    /// <summary>How long a decided game stays at hand for late reports to be compared with it.</summary>
    public double DecidedGameKeepSeconds { get; set; } = 600;

    /// <summary>How often undecided games are judged again.</summary>
    public double RefereeScanSeconds { get; set; } = 1;

    public string DatabasePath => string.IsNullOrEmpty(Db) ? Path.Combine(DataDir, "ladder.db") : Db;

    public string PictureBase => string.IsNullOrEmpty(PictureBaseUrl)
        ? $"http://{Address}:{HttpPort ?? Http.WebOptions.DefaultPort}/pictures/"
        : PictureBaseUrl.EndsWith('/') ? PictureBaseUrl : PictureBaseUrl + "/";

    public static string DefaultDataDir()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, "ladder-chess", "server");
    }
}

/// <summary>
/// A server dialog: a title line, the message (line breaks allowed), the button labels separated by "/" and
/// one code per button (−1 makes the client quit, 777 asks it to update, any other value only closes it).
/// </summary>
public sealed class NoticeOptions
{
    public string Title { get; set; } = "";
    public string Message { get; set; } = "";
    public string Buttons { get; set; } = "OK";
    public string Codes { get; set; } = "0";

    public bool Enabled => !string.IsNullOrWhiteSpace(Message);

    public string[] ButtonLabels => Buttons.Split('/', StringSplitOptions.TrimEntries);

    /// <summary>The codes, or none when one is not a number or their count differs from the buttons'.</summary>
    public long[]? ButtonCodes
    {
        get
        {
            var parts = Codes.Split(',', StringSplitOptions.TrimEntries);
            var codes = new long[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!long.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out codes[i])) return null;
            return codes.Length == ButtonLabels.Length ? codes : null;
        }
    }
}
