using System.Globalization;
using System.Text.RegularExpressions;

namespace Chess.Desktop;

/// <summary>A game server's address as given on the command line: a host name or IP address and a TCP port.</summary>
public sealed record ServerAddress(string Host, int Port)
{
    // Host names: letters, digits, dots and hyphens, labels not starting or ending with a hyphen.
    static readonly Regex HostName = new(@"^(?=.{1,253}$)([A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)(\.[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*$");

    /// <summary>Parses "HOST:PORT" or "[IPv6]:PORT"; answers null with a reason when the text is not one.</summary>
    public static ServerAddress? TryParse(string text, out string error)
    {
        error = "";
        string host, port;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':')
            {
                error = $"'{text}' is not HOST:PORT (an IPv6 address is written [ADDRESS]:PORT)";
                return null;
            }
            host = text[1..close];
            port = text[(close + 2)..];
            if (!System.Net.IPAddress.TryParse(host, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                error = $"'{host}' is not an IPv6 address";
                return null;
            }
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon <= 0 || text.IndexOf(':') != colon)
            {
                error = $"'{text}' is not HOST:PORT";
                return null;
            }
            host = text[..colon];
            port = text[(colon + 1)..];
            if (!HostName.IsMatch(host))
            {
                error = $"'{host}' is not a host name or address";
                return null;
            }
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535)
        {
            error = $"the port '{port}' is not a number from 1 to 65535";
            return null;
        }
        return new ServerAddress(host, p);
    }

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}

/// <summary>Everything the command line decides about one run of the game.</summary>
public sealed record GameOptions
{
    /// <summary>Play without a game server.</summary>
    public bool Offline { get; init; }
    /// <summary>Open straight into an offline match for two players.</summary>
    public bool Match { get; init; }
    /// <summary>Open straight into a match against the computer at this level (1–8); null for none.</summary>
    public int? Computer { get; init; }
    /// <summary>In a match against the computer, the player plays Black (else White).</summary>
    public bool PlayBlack { get; init; }
    /// <summary>In a match against the computer, the player's side moves at random and the game quits at the match's end.</summary>
    public bool RandomMoves { get; init; }
    /// <summary>The game server to use; null means the default one (or none when offline).</summary>
    public ServerAddress? Server { get; init; }
    /// <summary>The folder for stored settings and small files; created at start-up.</summary>
    public required string DataDir { get; init; }
    /// <summary>The language to show, or null for the stored choice or the system's.</summary>
    public string? Lang { get; init; }
    /// <summary>
    /// The window's size for this run; with neither given the window opens where it was left last time, or fitted to the
    /// screen, and that place is remembered. With one given the other follows the design screen's shape (5:3).
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>The size the engine is asked for: (0, 0) to let the window choose.</summary>
    public (int Width, int Height) WindowSize => (Width, Height) switch
    {
        (int w, int h) => (w, h),
        (int w, null) => (w, Math.Max(1, (int)MathF.Round(w * DesignHeight / DesignWidth))),
        (null, int h) => (Math.Max(1, (int)MathF.Round(h * DesignWidth / DesignHeight)), h),
        _ => (0, 0),
    };

    /// <summary>The command line gave the window's size: it holds for this run, over the size stored in the options.</summary>
    public bool WindowSizeGiven => Width is not null || Height is not null;

    const float DesignWidth = 800, DesignHeight = 480;
    /// <summary>Run the real loop without a window.</summary>
    public bool Headless { get; init; }
    /// <summary>Exit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>When set, every frame lasts this many seconds of game time and the loop does not wait (repeatable runs).</summary>
    public double? FrameTime { get; init; }
    /// <summary>The scene to open first, by name (for example "gallery"); null opens the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>The recorded game the replay scene opens.</summary>
    public int? Game { get; init; }
    /// <summary>Write the last frame to this PNG file before exiting.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Actions to feed into the input, one a line.</summary>
    public string? InputScript { get; init; }
    /// <summary>Also write the log to this file.</summary>
    public string? Log { get; init; }

    /// <summary>The data folder used when none is given: $XDG_DATA_HOME/ladder-chess, else ~/.local/share/ladder-chess.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "ladder-chess");
    }
}
