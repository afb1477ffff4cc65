using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Chess.Server.Net;

namespace Chess.Server.Http;

/// <summary>Settings of the HTTP listener.</summary>
public sealed class WebOptions
{
    /// <summary>The port the clients' settings name by default.</summary>
    public const int DefaultPort = 17471;

    /// <summary>TCP port; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Address to listen on: loopback unless the operator says otherwise.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Folder of the translation sheets, one "{Language}.csv" each.</summary>
    public string SheetsDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "sheets");

    /// <summary>Requests answered at once; further ones wait (their heads are read meanwhile).</summary>
    public int MaxConcurrent { get; set; } = 32;

    /// <summary>Connections held at once, and from one address; more are closed on accept.</summary>
    public int MaxConnections { get; set; } = 64;
    public int MaxConnectionsPerAddress { get; set; } = 8;

    /// <summary>How long a client may take to send its request head.</summary>
    public double HeadTimeoutSeconds { get; set; } = 2;

    /// <summary>How long answering one request may take, the wait for a free slot included.</summary>
    public double RequestTimeoutSeconds { get; set; } = 10;
}

/// <summary>
/// A small HTTP/1.1 listener for what the game fetches outside the game connection:
/// the translation sheets ("/babel/{Language}.csv", as comma-separated text), their volunteer
/// pages ("/babel/edit/{Language}"), the stock player pictures ("/pictures/qf4/128/{n}.jpg") and the records
/// of decided games ("/games/{id}.pgn", through <see cref="Games"/>).
/// It answers GET and HEAD only, one request per connection. Request heads are read as they come, each within a
/// short time-out and outside the limit on requests answered at once, so idle sockets hold up nobody; the
/// connections from one address are capped. With a certificate it speaks TLS. Requests are logged at Debug,
/// their paths escaped.
/// </summary>
public sealed partial class WebServer : IHostedService, IAsyncDisposable
{
    const int MaxHead = 8192;
    readonly WebOptions options;
    readonly ILogger log;
    readonly SemaphoreSlim slots;
    readonly StockPictures pictures;
    readonly CancellationTokenSource stopping = new();
    readonly ServerCertificate? tls;
    readonly Dictionary<IPAddress, int> perAddress = new();
    int connections;
    TcpListener? listener;
    bool bindFailed;
    Task? acceptLoop;
    int requests;

    public WebServer(WebOptions options, ILogger<WebServer>? log = null, StockPictures? pictures = null, ServerCertificate? tls = null)
    {
        this.options = options;
        this.tls = tls is { Enabled: true } ? tls : null;
        this.pictures = pictures ?? new StockPictures();
        this.log = (ILogger?)log ?? NullLogger.Instance;
        slots = new SemaphoreSlim(Math.Max(1, options.MaxConcurrent));
    }

    /// <summary>The port actually bound (after start).</summary>
    public int Port { get; private set; }

    /// <summary>Requests answered since start.</summary>
    public int RequestCount => Volatile.Read(ref requests);

    /// <summary>The record of a decided game as PGN text, or none; without it no game is served.</summary>
    public Func<int, CancellationToken, Task<string?>>? Games { get; set; }

    [GeneratedRegex(@"^[A-Za-z]{1,40}$")]
    private static partial Regex LanguageName();

    /// <summary>The one picture path there is: decimal without leading zeros, nothing escaped, nothing after.</summary>
    [GeneratedRegex(@"^/pictures/qf4/128/(0|[1-9][0-9]{0,3})\.jpg$")]
    private static partial Regex PicturePath();

    /// <summary>A game's record: its number in decimal without leading zeros.</summary>
    [GeneratedRegex(@"^/games/([1-9][0-9]{0,9})\.pgn$")]
    private static partial Regex GamePath();

    /// <summary>
    /// Binds the port (once). A port that is taken is logged in one line and the server goes on without
    /// sheets and pictures: the game port matters more.
    /// </summary>
    public bool Bind()
    {
        if (listener != null || bindFailed) return listener != null;
        var address = IPAddress.Parse(options.Address);
        var l = new TcpListener(address, options.Port);
        try { l.Start(); }
        catch (SocketException e)
        {
            log.LogError("HTTP listener could not bind {Address}:{Port}: {Error}", options.Address, options.Port, e.Message);
            bindFailed = true;
            return false;
        }
        listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        return true;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (!Bind() || acceptLoop != null) return Task.CompletedTask;
        log.LogInformation("HTTP listening on {Address}:{Port}{Tls}, sheets from {Dir}", options.Address, Port, tls is null ? "" : " (TLS)", options.SheetsDir);
        acceptLoop = AcceptLoop(listener!, stopping.Token);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!stopping.IsCancellationRequested) stopping.Cancel();
        listener?.Stop();
        if (acceptLoop != null)
        {
            try { await acceptLoop.WaitAsync(cancellationToken).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None).ConfigureAwait(false);
        stopping.Dispose();
        slots.Dispose();
    }

    async Task AcceptLoop(TcpListener l, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await l.AcceptTcpClientAsync(ct).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException)
            {
                // Out of handles or a connection gone before it was taken: try again a little later.
                try { await Task.Delay(50, ct).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }
            var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            if (!Admit(address))
            {
                client.Client.Close(0);
                client.Dispose();
                continue;
            }
            _ = Task.Run(async () =>
            {
                try { await Serve(client, ct).ConfigureAwait(false); }
                finally
                {
                    client.Dispose();
                    Leave(address);
                }
            }, CancellationToken.None);
        }
    }

    bool Admit(IPAddress address)
    {
        lock (perAddress)
        {
            perAddress.TryGetValue(address, out int n);
            if (connections >= options.MaxConnections || n >= options.MaxConnectionsPerAddress) return false;
            perAddress[address] = n + 1;
            connections++;
            return true;
        }
    }

    void Leave(IPAddress address)
    {
        lock (perAddress)
        {
            connections--;
            if (perAddress.TryGetValue(address, out int n) && n > 1) perAddress[address] = n - 1;
            else perAddress.Remove(address);
        }
    }

    async Task Serve(TcpClient client, CancellationToken ct)
    {
        try
        {
            Stream stream = client.GetStream();
            string? head;
            using (var headTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                headTimeout.CancelAfter(TimeSpan.FromSeconds(options.HeadTimeoutSeconds));
                if (tls is not null)
                {
                    var secured = await tls.AcceptAsync(stream, headTimeout.Token).ConfigureAwait(false);
                    if (secured is null) return;
                    stream = secured;
                }
                head = await ReadHead(stream, headTimeout.Token).ConfigureAwait(false);
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(options.RequestTimeoutSeconds));
            await slots.WaitAsync(timeout.Token).ConfigureAwait(false);
            try
            {
                Response r = head == null ? Response.Text(400, "Bad Request") : await AnswerAsync(head, timeout.Token).ConfigureAwait(false);
                Interlocked.Increment(ref requests);
                await r.WriteTo(stream, timeout.Token).ConfigureAwait(false);
            }
            finally { slots.Release(); }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            log.LogDebug("HTTP client dropped: {Error}", e.Message);
        }
    }

    static async Task<string?> ReadHead(Stream stream, CancellationToken ct)
    {
        var buf = new byte[MaxHead];
        int n = 0;
        while (n < buf.Length)
        {
            int got = await stream.ReadAsync(buf.AsMemory(n), ct).ConfigureAwait(false);
            if (got == 0) return null;
            n += got;
            int end = buf.AsSpan(0, n).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buf, 0, end);
        }
        return null;
    }

    /// <summary>The answer to one request head; a game's record is read from storage.</summary>
    internal async Task<Response> AnswerAsync(string head, CancellationToken ct)
    {
        var r = Answer(head);
        if (r.Game is not int id) return r;
        string? pgn = Games is null ? null : await Games(id, ct).ConfigureAwait(false);
        var answer = pgn is null ? NotFound() : new Response(200, "application/x-chess-pgn; charset=utf-8", Encoding.UTF8.GetBytes(pgn))
        {
            ContentDisposition = $"attachment; filename=\"game-{id}.pgn\"",
        };
        log.LogInformation("HTTP game {Id} {Status}", id, answer.Status);
        return answer with { HeadOnly = r.HeadOnly };
    }

    /// <summary>The answer to one request head (request line and header lines); a game's record is only named.</summary>
    internal Response Answer(string head)
    {
        if (head.Length == 0) return Response.Text(400, "Bad Request");
        string[] parts = head.Split("\r\n")[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return Response.Text(400, "Bad Request");
        string method = parts[0];
        if (method is not ("GET" or "HEAD")) return Response.Text(405, "Method Not Allowed") with { Allow = "GET, HEAD" };
        string path = parts[1];
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        if (path.StartsWith("/games/", StringComparison.Ordinal))
        {
            var g = GamePath().Match(path);
            var named = g.Success && int.TryParse(g.Groups[1].ValueSpan, out int id) ? new Response(200, "", []) { Game = id } : NotFound();
            return method == "HEAD" ? named with { HeadOnly = true } : named;
        }
        Response r = path.StartsWith("/pictures/", StringComparison.Ordinal) ? Picture(path) : Route(Uri.UnescapeDataString(path));
        log.LogDebug("HTTP {Method} {Path} {Status}", LogText.Escape(method), LogText.Escape(path), r.Status);
        return method == "HEAD" ? r with { HeadOnly = true } : r;
    }

    Response Route(string path)
    {
        const string Sheet = "/babel/", Edit = "/babel/edit/";
        if (path.StartsWith(Edit, StringComparison.Ordinal))
            return SheetFile(path[Edit.Length..]) is { } f ? EditPage(path[Edit.Length..], f) : NotFound();
        if (path.StartsWith(Sheet, StringComparison.Ordinal) && path.EndsWith(".csv", StringComparison.Ordinal))
        {
            string? file = SheetFile(path[Sheet.Length..^4]);
            return file == null ? NotFound() : new Response(200, "text/csv; charset=utf-8", File.ReadAllBytes(file));
        }
        return NotFound();
    }

    /// <summary>A stock picture, matched on the raw path (no escapes are taken).</summary>
    Response Picture(string rawPath)
    {
        var m = PicturePath().Match(rawPath);
        if (!m.Success || !int.TryParse(m.Groups[1].ValueSpan, out int n) || n >= StockPictures.Count) return NotFound();
        return new Response(200, "image/jpeg", pictures.Get(n)) { CacheControl = "public, max-age=604800, immutable" };
    }

    string? SheetFile(string language)
    {
        if (!LanguageName().IsMatch(language)) return null;
        string file = Path.Combine(options.SheetsDir, language + ".csv");
        return File.Exists(file) ? file : null;
    }

    static Response EditPage(string language, string file)
    {
        string csv = WebUtility.HtmlEncode(File.ReadAllText(file, Encoding.UTF8));
        string html = $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Ladder Chess: {language} translation</title></head>"
            + $"<body><h1>{language} translation</h1><p>Download the sheet: <a href=\"/babel/{language}.csv\">{language}.csv</a>. "
            + "Fill the empty cells of your language, keep placeholders such as {0:D} and the \"/\" between list items, and send the sheet to the team.</p>"
            + $"<pre>{csv}</pre></body></html>";
        return new Response(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));
    }

    static Response NotFound() => Response.Text(404, "Not Found");

    internal sealed record Response(int Status, string ContentType, byte[] Body)
    {
        public string? Allow { get; init; }
        public bool HeadOnly { get; init; }
        public string CacheControl { get; init; } = "no-cache";
        public string? ContentDisposition { get; init; }
        /// <summary>The game whose record answers the request, read from storage before the answer goes out.</summary>
        public int? Game { get; init; }

        public static Response Text(int status, string text) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text + "\n"));

        public async Task WriteTo(Stream s, CancellationToken ct)
        {
            var h = new StringBuilder();
            h.Append("HTTP/1.1 ").Append(Status).Append(' ').Append(Reason(Status)).Append("\r\n");
            h.Append("Content-Type: ").Append(ContentType).Append("\r\n");
            h.Append("Content-Length: ").Append(Body.Length).Append("\r\n");
            if (Allow != null) h.Append("Allow: ").Append(Allow).Append("\r\n");
            if (ContentDisposition != null) h.Append("Content-Disposition: ").Append(ContentDisposition).Append("\r\n");
            h.Append("Cache-Control: ").Append(CacheControl).Append("\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(Encoding.ASCII.GetBytes(h.ToString()), ct).ConfigureAwait(false);
            if (!HeadOnly) await s.WriteAsync(Body, ct).ConfigureAwait(false);
            await s.FlushAsync(ct).ConfigureAwait(false);
        }

        static string Reason(int status) => status switch
        {
            200 => "OK", 400 => "Bad Request", 404 => "Not Found", 405 => "Method Not Allowed", _ => "Error",
        };
    }
}
