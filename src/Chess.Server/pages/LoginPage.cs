using Chess.Server.Data;
using Chess.Server.Game;
using Chess.Server.Net;

namespace Chess.Server.Pages;

/// <summary>
/// "ACC_LogIn.asp": binds the session to the account of its device identity (a new identity makes a new
/// account) and answers with reply kind 1, the profile, the match ids, and the champions when asked for.
/// Logging in again on the same connection is cheap and always answered.
/// </summary>
public sealed class LoginPage(AccountStore accounts, GameHub hub) : IPageHandler
{
    public const int Kind = 1;

    /// <summary>Servers a client rotates over (argument 2 of scene 1).</summary>
    public const int ServerRevision = 1;

    public string Page => "ACC_LogIn.asp";

    public bool RequiresLogin => false;

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        var udid = q.Token("UDID", 64);
        if (string.IsNullOrEmpty(udid)) return null;
        var name = q.Text("Name", GameHub.MaxNameBytes)?.Trim();
        if (string.IsNullOrEmpty(name)) name = "Guest";
        var loc = q.Token("LOC", 2)?.ToUpperInvariant() ?? "";
        if (loc.Length != 2 || !loc.All(char.IsAsciiLetterUpper)) loc = "";
        var url = q.Text("URL", 256) ?? "";
        if (!IsWebAddress(url)) url = "";

        var account = await accounts.LoginAsync(udid, StripControls(name), loc, url, ct);
        hub.Login(session, account);

        var doc = new ReplyDocument(Kind, 0, ServerRevision)
            .Scene(2, account.RID, account.RP, account.LC, account.Victory, account.Win, account.Lose, 0, 0, account.CityMask, 0, account.Draw, 0)
            .Line(account.Name).Line(account.LOC)
            .Scene(20, 0, 0, 0);
        if (q.Number("CHAMP") is > 0)
        {
            doc.Scene(31);
            foreach (var c in await accounts.TopAsync(3, ct))
                doc.Record(c.RID, c.RP).Line(c.Name).Line(c.LOC).Line(c.ImgUrl);
        }
        return doc.Scene(32, 0).Scene(33, 0, 0, 0);
    }

    private static string StripControls(string s) => new(s.Where(c => c >= 0x20 && c != 0x7F).ToArray());

    private static bool IsWebAddress(string url) =>
        url.Length == 0 || (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps));
}
