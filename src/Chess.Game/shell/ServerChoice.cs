using Chess.Game.Net;

namespace Chess.Game.Shell;

/// <summary>
/// Where the game server and its web pages are: the host lists the connection picks from (one for the host's
/// local server mode, up to three for the remote mode), the game port, and the base addresses of the stock
/// pictures and of the forum. The desktop start-up makes it from its settings and the command line.
/// </summary>
public sealed record ServerChoice(string[] Local, string[] Remote, int Port, string PictureBase, string ForumBase)
{
    /// <summary>The port of the server's web pages (sheets, pictures) beside the game port.</summary>
    public const int WebPort = 17471;

    /// <summary>No server at all: every connection attempt fails at once (offline play).</summary>
    public static readonly ServerChoice None = new([], [], csNetwork.DefaultPort, "", "");

    /// <summary>One server: both lists name it, and its pictures and forum are on its web port.</summary>
    public static ServerChoice For(string host, int port)
    {
        string web = new UriBuilder("http", host, WebPort).Uri.AbsoluteUri;
        return new([host], [host], port, web + "pictures/", web);
    }

    /// <summary>
    /// The server the next connection uses: from the list of the host's server mode, at the rotating counter modulo
    /// the number of servers the last login named (at least one, at most the list's length). "" when the list is empty.
    /// </summary>
    public static (string Host, int Channel) Pick(string[] hosts, int nServerID, int nServerRevision)
    {
        int d = Math.Max(1, Math.Min(hosts.Length, nServerRevision));
        int ch = (nServerID % d + d) % d;
        return (ch < hosts.Length ? hosts[ch] : "", ch);
    }
}
