using Chess.Server.Data;
using Chess.Server.Game;
using Chess.Server.Net;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Pages;

/// <summary>
/// "INFO_Update.asp?Type=1&amp;Param=b(name)": the player renames itself. The name is cleaned like a login name
/// and must keep a letter or digit; the reply (kind 3, t = 1) carries the name the account has afterwards, so
/// a refused name puts the old one back on the client. The chosen name stays over later logins.
/// </summary>
public sealed class InfoUpdatePage(AccountStore accounts, GameHub hub, ILogger<InfoUpdatePage> log) : IPageHandler
{
    public const int Kind = 3;

    public string Page => "INFO_Update.asp";

    public async ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery q, CancellationToken ct)
    {
        var account = session.Account!;
        long? type = q.Number("Type");
        if (type != 1)
        {
            log.LogDebug("Session {Id}: information update of type {Type} not served", session.Id, type);
            return new ReplyDocument(PageRouter.IgnoredKind);
        }
        var name = q.TryText("Param", 256, out var raw) ? PlayerNames.Chosen(raw) : null;
        if (name is null)
            log.LogInformation("RID {Rid}: rename refused ({Length} characters, none usable)", account.RID, raw?.Length ?? 0);
        else if (name != account.Name)
        {
            await accounts.RenameAsync(account.RID, name, ct);
            hub.Rename(account.RID, name);
            log.LogInformation("RID {Rid} renamed", account.RID);
        }
        return new ReplyDocument(Kind, 1).Scene(2, 0, 0).Line(account.Name);
    }
}
