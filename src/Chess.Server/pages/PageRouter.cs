using System.Text;
using Chess.Server.Net;
using Microsoft.Extensions.Logging;

namespace Chess.Server.Pages;

/// <summary>
/// One server page. Register an implementation with <c>services.AddSingleton&lt;IPageHandler, MyPage&gt;()</c>
/// (see <see cref="ServerHost.AddGameServer"/>); the router matches <see cref="Page"/> exactly.
/// </summary>
public interface IPageHandler
{
    /// <summary>The page name without the "WM/ko/" prefix, e.g. "ACC_LogIn.asp".</summary>
    string Page { get; }

    /// <summary>Whether the page needs a logged-in session (all but the login page).</summary>
    bool RequiresLogin => true;

    /// <summary>The reply to send, or none to send nothing; <see cref="UndecodablePageException"/> when the request makes no sense.</summary>
    ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery query, CancellationToken ct);
}

/// <summary>A page request that cannot be read as the clients write it: the connection is closed, and the reason logged.</summary>
public sealed class UndecodablePageException(string reason) : Exception(reason);

/// <summary>Routes tunnelled page requests to their handlers.</summary>
public sealed class PageRouter
{
    public const string Prefix = "WM/ko/";

    /// <summary>Kind 10, which clients ignore: the answer to a page the server does not serve.</summary>
    public const int IgnoredKind = 10;

    private readonly Dictionary<string, IPageHandler> _pages;
    private readonly ILogger<PageRouter> _log;

    public PageRouter(IEnumerable<IPageHandler> pages, ILogger<PageRouter> log)
    {
        _pages = new Dictionary<string, IPageHandler>(StringComparer.Ordinal);
        foreach (var p in pages) _pages[p.Page] = p;
        _log = log;
    }

    public IReadOnlyCollection<string> Pages => _pages.Keys;

    /// <summary>
    /// The reply to an unscrambled request path, or none. A path that does not decode (not UTF-8, no prefix, a
    /// malformed query), a page other than the login before login, and a login the login page cannot read throw
    /// <see cref="UndecodablePageException"/>: such a client is talking with the wrong key or is not a client.
    /// </summary>
    public async ValueTask<ReplyDocument?> RouteAsync(Session session, byte[] rawPath, CancellationToken ct)
    {
        string path;
        try { path = new UTF8Encoding(false, true).GetString(rawPath); }
        catch (DecoderFallbackException) { throw new UndecodablePageException("not UTF-8"); }
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) throw new UndecodablePageException($"no \"{Prefix}\" prefix");
        var query = PageQuery.Parse(path[Prefix.Length..]) ?? throw new UndecodablePageException("malformed query");
        if (!_pages.TryGetValue(query.Page, out var handler))
        {
            if (session.Account is null) throw new UndecodablePageException($"page {query.Page} before login");
            _log.LogDebug("Session {Id}: no page {Page}", session.Id, LogText.Escape(query.Page));
            return new ReplyDocument(IgnoredKind);
        }
        if (handler.RequiresLogin && session.Account is null) throw new UndecodablePageException($"page {query.Page} before login");
        return await handler.HandleAsync(session, query, ct);
    }
}
