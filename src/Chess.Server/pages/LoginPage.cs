using Chess.Server.Data;
using Chess.Server.Game;
using Chess.Server.Net;

namespace Chess.Server.Pages;

/// <summary>
/// "ACC_LogIn.asp": binds the session to the account of its device identity (a new identity makes a new
/// account) and answers with reply kind 1: the profile, the match ids, last season's champions when asked for,
/// the rank and the forum counters. With RE=2 the account's records are cleared first. Logging in again on the
/// same connection is cheap and always answered; a login that cannot be read closes the connection.
/// </summary>
public sealed class LoginPage(AccountStore accounts, GameHub hub, PictureAddresses pictures, ServerNotices notices) : IPageHandler
{
    public const int Kind = 1;

    /// <summary>Servers a client rotates over (argument 2 of scene 1).</summary>
    public const int ServerRevision = 1;

    /// <summary>Longest identity taken (a GUID, with a prefix, or an account id).</summary>
    public const int MaxIdentity = 64;

    public string Page => "ACC_LogIn.asp";

    public bool RequiresLogin => false;

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        if (!q.Has("UDID")) throw new UndecodablePageException("no UDID");
        var udid = q.Token("UDID", MaxIdentity);
        if (string.IsNullOrEmpty(udid)) throw new UndecodablePageException("malformed UDID");
        foreach (var (key, max) in new[] { ("GCM", 512), ("TM", 32), ("VN", 32), ("LOC", 8), ("FID", MaxIdentity), ("CHAMP", 8), ("BBS", 12), ("RE", 4) })
            if (!q.TryRaw(key, max, out _)) throw new UndecodablePageException("over-long " + key);
        if (!q.TryText("Name", 256, out var rawName)) throw new UndecodablePageException("malformed Name");
        if (!q.TryText("URL", 1024, out var rawUrl)) throw new UndecodablePageException("malformed URL");

        bool reset = q.Number("RE") == 2;
        var name = PlayerNames.Clean(rawName);
        if (name.Length == 0) name = PlayerNames.Default;
        string? loc = q.Token("LOC", 2)?.ToUpperInvariant();
        if (loc is not null && (loc.Length != 2 || !loc.All(char.IsAsciiLetterUpper))) loc = null;
        // A picture address that is not one of ours is taken as none: every opponent's client would fetch it.
        string? url = rawUrl is null ? (reset ? null : "") : pictures.Accept(rawUrl) ?? "";
        int readPosts = (int)Math.Clamp(q.Number("BBS") ?? 0, 0, int.MaxValue);

        var info = await accounts.LoginAsync(udid, name, loc, url, reset, readPosts, ct);
        var account = info.Account;
        await hub.LoginAsync(session, account);

        var doc = new ReplyDocument(Kind, 0, ServerRevision)
            .Scene(2, account.RID, account.RP, account.LC, account.Victory, account.Win, account.Lose, 0, 0, account.CityMask, 0, account.Draw, 0)
            .Line(account.Name).Line(account.LOC)
            .Scene(20, 0, 0, 0);
        bool champions = q.Number("CHAMP") is > 0;
        if (champions)
        {
            doc.Scene(31);
            foreach (var c in info.Champions)
                doc.Record(c.RID, c.RP).Line(c.Name).Line(c.LOC).Line(c.ImgUrl);
        }
        doc.Scene(32, info.Rank).Scene(33, info.NewPosts, info.ReadPosts, info.MaxForumPost);
        // Without the champions the client is resuming a match, and a dialog would void it.
        if (champions) doc.AfterSent = () => notices.AfterLogin(session);
        return doc;
    }
}
