using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Desktop.Host;

/// <summary>
/// Which game server the game connects to. <c>--server HOST:PORT</c> names the one server; otherwise the stored
/// settings do: "ServerHosts" (up to three host names, separated by commas, for the remote server mode),
/// "ServerLocalHost" (the local mode's host) and "ServerPort", with this computer and port 17470 as the default.
/// "PictureURL" and "ForumURL" name other places for the stock pictures and the forum than the server's web port.
/// Offline there is no server at all.
/// </summary>
public static class ServerSettings
{
    public const string HostsKey = "ServerHosts", LocalKey = "ServerLocalHost", PortKey = "ServerPort";
    public const string PictureKey = "PictureURL", ForumKey = "ForumURL";

    public static ServerChoice Choose(GameOptions options, IHostSettings settings)
    {
        if (options.Offline) return ServerChoice.None;
        ServerChoice choice;
        if (options.Server is { } server) choice = ServerChoice.For(server.Host, server.Port);
        else
        {
            var remote = settings.GetString(HostsKey).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Take(3).ToArray();
            string local = settings.GetString(LocalKey).Trim();
            int port = settings.GetInt(PortKey, csNetwork.DefaultPort);
            if (port is < 1 or > 65535) port = csNetwork.DefaultPort;
            var first = ServerChoice.For(remote.FirstOrDefault() ?? (local.Length > 0 ? local : "127.0.0.1"), port);
            choice = first with
            {
                Remote = remote.Length > 0 ? remote : first.Remote,
                Local = local.Length > 0 ? [local] : first.Local,
            };
        }
        if (settings.GetString(PictureKey) is { Length: > 0 } pictures) choice = choice with { PictureBase = WithSlash(pictures) };
        if (settings.GetString(ForumKey) is { Length: > 0 } forum) choice = choice with { ForumBase = WithSlash(forum) };
        return choice;
    }

    static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
