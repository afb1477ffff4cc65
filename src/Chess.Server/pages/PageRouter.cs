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

    /// <summary>The reply to send, or none to send nothing.</summary>
    ValueTask<ReplyDocument?> HandleAsync(Session session, PageQuery query, CancellationToken ct);
}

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

    /// <summary>The reply to an unscrambled request path, or none.</summary>
    public async ValueTask<ReplyDocument?> RouteAsync(Session session, byte[] rawPath, CancellationToken ct)
    {
        string path;
        try { path = new UTF8Encoding(false, true).GetString(rawPath); }
        catch (DecoderFallbackException) { return null; }
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var query = PageQuery.Parse(path[Prefix.Length..]);
        if (query is null) return null;
        if (!_pages.TryGetValue(query.Page, out var handler))
        {
            _log.LogDebug("Session {Id}: no page {Page}", session.Id, query.Page);
            return session.Account is null ? null : new ReplyDocument(IgnoredKind);
        }
        if (handler.RequiresLogin && session.Account is null) return null;
        return await handler.HandleAsync(session, query, ct);
    }
}
