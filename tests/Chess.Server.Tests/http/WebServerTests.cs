/*
 * Runs the translation client (csText, csLocale) against a real WebServer over loopback and checks
 * the server's routes with raw requests. SheetSite is the fixture: Start points the client's
 * static settings at a new server and a temporary data folder, and DisposeAsync puts the settings
 * back, so a test holds it in an await using. WebServerHostingTests starts the server through
 * ServerHost instead and asks it with an HttpClient, without the client's statics.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chess.Core.Text;
using Chess.Server.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using T = Chess.Core.Text.csText.Type;

namespace Chess.Server.Tests.Http;

/// <summary>
/// SheetSite changes process-wide state (the data folder, the log sink, the forced language and the
/// loaded table), so tests that use it must not overlap with others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TranslationStatics { public const string Name = "translation statics"; }

/// <summary>A web server on an ephemeral loopback port, and a client whose translation state starts clean.</summary>
public sealed class SheetSite : IAsyncDisposable
{
    public static readonly string ShippedSheets = Path.Combine(AppContext.BaseDirectory, "sheets");
    public WebServer Server { get; }
    public string DataDir { get; } = Directory.CreateTempSubdirectory("ladder-babel-").FullName;
    public List<string> Log { get; } = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this and the next field hold the
    /// values from before the constructor replaces them.
    /// </summary>
    readonly string oldData = FileIO.DataFolder;
    readonly Action<TextLogLevel, string> oldSink = TextLog.Sink;

    SheetSite(string sheets, string language)
    {
        Server = new WebServer(new WebOptions { Port = 0, SheetsDir = sheets });
        FileIO.DataFolder = DataDir;
        // Loads go on asynchronously and may log from another thread, hence the lock around the
        // list.
        TextLog.Sink = (_, l) => { lock (Log) Log.Add(l); };
        // The table is emptied before the language changes, so nothing loaded by an earlier test
        // can answer a lookup in this one.
        csText.ClearBabel();
        csLocale.strForceLanguage = language;
        csLocale.OnChange();
    }

    public static async Task<SheetSite> Start(string language, string? sheets = null)
    {
        var site = new SheetSite(sheets ?? ShippedSheets, language);
        await site.Server.StartAsync(CancellationToken.None);
        // With port 0 the system picks a free port when the listener starts, so the sheet address
        // can be set only after StartAsync.
        csLocale.SetSheetBase($"http://127.0.0.1:{site.Server.Port}/");
        return site;
    }

    public string Cache => File.ReadAllText(Path.Combine(DataDir, csText.CacheFile), Encoding.UTF8);

    public async ValueTask DisposeAsync()
    {
        // The server goes first, then the statics, and the data folder last, when the client no
        // longer points to it.
        await Server.DisposeAsync();
        csText.ClearBabel();
        csLocale.SetSheetBase(csLocale.DefaultSheetBase);
        csLocale.strForceLanguage = "";
        csLocale.OnChange();
        FileIO.DataFolder = oldData;
        TextLog.Sink = oldSink;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

[Collection(TranslationStatics.Name)]
public class WebServerTests
{
    /// <summary>
    /// Sends the request text exactly as given, which HttpClient would not do: it normalizes paths
    /// such as "/../" and cannot leave out the HTTP version. The reply is read until the server
    /// closes the connection. The status is the second word of the reply, so "HTTP/1.1 404 ..."
    /// gives 404.
    /// </summary>
    static async Task<(int status, string head, string body)> Raw(int port, string request)
    {
        using var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, port);
        var s = c.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes(request));
        var text = Encoding.UTF8.GetString(await ReadAll(s));
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(text.Split(' ')[1]), text[..split], text[(split + 4)..]);
    }

    static async Task<byte[]> ReadAll(Stream s)
    {
        var ms = new MemoryStream();
        await s.CopyToAsync(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The 404 rows cover an unknown language, encoded path climbing, and picture addresses that
    /// differ from the exact form: 1033 is out of range, "07" has a leading zero and "%37" is an
    /// escaped 7. The last row has no HTTP version and must give 400.
    /// </summary>
    [Theory]
    [InlineData("GET /babel/Japanese.csv HTTP/1.1", 200, "text/csv")]
    [InlineData("GET /babel/Korean.csv?x=1 HTTP/1.1", 200, "text/csv")]
    [InlineData("GET /babel/edit/Japanese HTTP/1.1", 200, "text/html")]
    [InlineData("GET /babel/Klingon.csv HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /babel/..%2FChess.Server.csv HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /babel/%2E%2E/sheets/English.csv HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /pictures/qf4/128/1033.jpg HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /pictures/qf4/128/07.jpg HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /pictures/qf4/128/%37.jpg HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /pictures/qf4/128/-1.jpg HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /pictures/qf4/64/7.jpg HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /pictures/qf4/128/../128/7.jpg HTTP/1.1", 404, "text/plain")]
    [InlineData("GET /pictures/qf4/128/7.jpg/ HTTP/1.1", 404, "text/plain")]
    [InlineData("POST /babel/Japanese.csv HTTP/1.1", 405, "text/plain")]
    [InlineData("GET /babel/Japanese.csv", 400, "text/plain")]
    public async Task Routes(string requestLine, int status, string type)
    {
        await using var site = await SheetSite.Start("English");
        var (got, head, body) = await Raw(site.Server.Port, requestLine + "\r\nHost: x\r\n\r\n");
        Assert.Equal(status, got);
        Assert.Contains("Content-Type: " + type, head);
        // The body was decoded from UTF-8, so its length is counted in bytes again; a count of
        // characters would be too small for the Japanese and Korean sheets.
        Assert.Contains($"Content-Length: {Encoding.UTF8.GetByteCount(body)}", head);
        if (requestLine.StartsWith("GET /babel/Japanese.csv HTTP"))
            Assert.Equal(File.ReadAllText(Path.Combine(SheetSite.ShippedSheets, "Japanese.csv")), body);
    }

    [Fact]
    public async Task HeadSendsNoBody()
    {
        await using var site = await SheetSite.Start("English");
        var (status, head, body) = await Raw(site.Server.Port, "HEAD /babel/English.csv HTTP/1.1\r\n\r\n");
        Assert.Equal(200, status);
        // The header must not announce an empty body, although none is sent.
        Assert.DoesNotContain("Content-Length: 0", head);
        Assert.Equal("", body);
    }

    [Fact]
    public async Task ShippedKoreanAndEnglishSheetsMatchTheBuiltInTables()
    {
        foreach (var (lang, builtIn) in new[] { ("Korean", csText.txtRscKO), ("English", csText.txtRscEN) })
        {
            // The site is disposed at the end of each pass, so the second language starts with a
            // new server, an empty table and an empty cache folder.
            await using var site = await SheetSite.Start(lang);
            await csText.LoadBabel(true);
            Assert.Equal(100, csText.nTranslated);
            for (int k = 0; k < csText.Count; k++) Assert.Equal(builtIn[k], csText.get((T)k));
        }
    }

    [Fact]
    public async Task ShippedJapaneseSheetIsPartlyTranslated()
    {
        await using var site = await SheetSite.Start("Japanese");
        await csText.LoadBabel(true);
        Assert.InRange(csText.nTranslated, 20, 60);
        Assert.Equal("決定", csText.get(T.OK));
        // This text and the next contain line breaks, a comma or double quotes, which have a
        // meaning of their own in CSV, so they test the parsing of cells as well as the lookup.
        Assert.Equal("対戦相手が見つかりませんでした。\nしばらくしてから, もう一度お試しください。", csText.get(T.DLG_MATCHFAIL));
        Assert.Equal("キングを取れば勝てます。\n(相手は\"チェック通知\"をオフにしています)", csText.get(T.INFO_CHECKALARM_OFF));
        Assert.Equal("Rank", csText.get(T.RANK));              // the row has no Japanese cell
        Assert.Equal("引き分け\n", csText.get(T.DLG_DRAW));
        Assert.Equal("白/黒", csText.get(T.RL_SIDE));
        Assert.Equal("相手は引き分けを断りました。", csText.get(T.DRAW_DECLINED));  // the last row
        Assert.Equal("{0:D}段", csText.get(T.DAN));
    }

    [Fact]
    public async Task CacheMeansOneDownloadAndAFailedDownloadKeepsTheTable()
    {
        await using var site = await SheetSite.Start("Japanese");
        int calls = 0;
        // The callback counts finished loads whatever their source, while RequestCount counts what
        // reached the server. The pairs below compare the two.
        await csText.LoadBabel(false, () => calls++);
        Assert.Equal((1, 1), (calls, site.Server.RequestCount));
        Assert.Equal(File.ReadAllText(Path.Combine(SheetSite.ShippedSheets, "Japanese.csv")), site.Cache);
        Assert.Equal("決定", csText.get(T.OK));
        int rate = csText.nTranslated;

        // This empties the table in memory but leaves the cache file, which the next load then
        // reads.
        csText.ClearBabel();                                    // as on the next start
        await csText.LoadBabel(false, () => calls++);
        Assert.Equal((2, 1), (calls, site.Server.RequestCount)); // from the cache, no request
        Assert.Equal("決定", csText.get(T.OK));
        Assert.Equal(rate, csText.nTranslated);

        await csText.LoadBabel(true, () => calls++);
        Assert.Equal((3, 2), (calls, site.Server.RequestCount)); // forced: downloaded again

        // With the listener gone the forced load fails. The callback must still run, and the table
        // and the cache file stay as they were; only nTranslated changes, to -1.
        await site.Server.StopAsync(CancellationToken.None);
        await csText.LoadBabel(true, () => calls++);
        Assert.Equal(4, calls);
        Assert.Contains(site.Log, l => l.StartsWith("Error downloading Babel: "));
        Assert.Equal("決定", csText.get(T.OK));
        Assert.Equal(-1, csText.nTranslated);
        Assert.Equal(File.ReadAllText(Path.Combine(SheetSite.ShippedSheets, "Japanese.csv")), site.Cache);
    }

    [Fact]
    public async Task LoadsOfOneSheetShareADownloadAndOnlyTheLatestLanguageIsInstalled()
    {
        await using var site = await SheetSite.Start("Japanese");
        int calls = 0;
        var a = csText.LoadBabel(false, () => calls++);
        // The second load is forced, yet it joins the download already on its way: two callbacks,
        // one request.
        var b = csText.LoadBabel(true, () => calls++);
        await Task.WhenAll(a, b);
        Assert.Equal((2, 1), (calls, site.Server.RequestCount));

        // Two languages on their way at once: whichever finishes last, the later choice (Korean) stands.
        var old = csText.Post;
        try
        {
            foreach (bool reverse in new[] { false, true })
            {
                var finished = new List<Action>();
                // Post receives the final step of each load. Holding these steps in a list lets
                // the test run them itself, in order of arrival on the first pass and reversed on
                // the second.
                csText.Post = a => { lock (finished) finished.Add(a); };
                csLocale.strForceLanguage = "Japanese";
                csLocale.OnChange();
                var japanese = csText.LoadBabel(true);
                csLocale.strForceLanguage = "Korean";
                csLocale.OnChange();
                var korean = csText.LoadBabel(true);
                // Waits at most 500 times 10 ms, about five seconds, for both downloads to hand
                // over their final step.
                for (int i = 0; i < 500 && finished.Count < 2; i++) await Task.Delay(10);
                Assert.Equal(2, finished.Count);
                (reverse ? finished.AsEnumerable().Reverse() : finished).ToList().ForEach(a => a());
                await Task.WhenAll(japanese, korean);
                // The result for Japanese is dropped even when its step runs last, because the
                // language had changed before it was installed.
                Assert.False(csText.babel.ContainsKey("Japanese"));
                Assert.Equal("확인", csText.get(T.OK));
            }
        }
        finally { csText.Post = old; }
        // One shared download at the start, then two languages in each of two passes: 1 + 2 × 2 =
        // 5.
        Assert.Equal(5, site.Server.RequestCount);
        Assert.Equal(File.ReadAllText(Path.Combine(SheetSite.ShippedSheets, "Korean.csv")), site.Cache);
    }

    [Theory]
    [InlineData("only one\nline break", false)]
    [InlineData(null, true)]
    public async Task UnusableOrMissingSheetIsNotCached(string? sheet, bool missing)
    {
        string dir = Directory.CreateTempSubdirectory("ladder-sheets-").FullName;
        try
        {
            // With a null sheet no file is written, so the server has nothing to send and answers
            // 404.
            if (sheet != null) File.WriteAllText(Path.Combine(dir, "Japanese.csv"), sheet);
            await using var site = await SheetSite.Start("Japanese", dir);
            // Installs an earlier translation to be kept or cleared: two leading lines, the
            // header, then one row, whose Japanese cell is read back through T.QUIT below.
            csText.ParseSheet("t\nt\nEnglish,Japanese\n,前の翻訳\n");
            await csText.LoadBabel(true);
            Assert.False(File.Exists(Path.Combine(site.DataDir, csText.CacheFile)));
            // A 404 keeps the old translation; a sheet too short to parse clears it.
            Assert.Equal(missing ? "前の翻訳" : "", csText.get(T.QUIT));
            Assert.Equal(missing, site.Log.Any(l => l.StartsWith("Error downloading Babel: 404")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class WebServerHostingTests
{
    [Fact]
    public async Task HostRunsTheListenerWhenGivenAPortAndPrefersPublishedSheets()
    {
        string dir = Directory.CreateTempSubdirectory("ladder-web-host-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "sheets"));
        File.WriteAllText(Path.Combine(dir, "sheets", "German.csv"), "a\nb\nEnglish,German\nOK,Gut\n");
        try
        {
            // Both ports are 0 so that the system chooses free ones; the HTTP port in use is read
            // from the WebServer after the start.
            var builder = Chess.Server.ServerHost.CreateBuilder([], new Dictionary<string, string?>
            {
                ["Server:Port"] = "0", ["Server:HttpPort"] = "0", ["Server:DataDir"] = dir,
            });
            builder.Logging.ClearProviders();
            // Declared inside the try, the host is disposed before the finally block deletes its
            // data folder.
            using var host = builder.Build();
            await host.StartAsync();
            int port = host.Services.GetRequiredService<WebServer>().Port;
            Assert.NotEqual(0, port);
            using var http = new HttpClient();
            Assert.Equal("a\nb\nEnglish,German\nOK,Gut\n", await http.GetStringAsync($"http://127.0.0.1:{port}/babel/German.csv"));
            // Japanese.csv is among the shipped sheets but not in this data folder. The 404 shows
            // that a published folder replaces the shipped one as a whole, not file by file.
            var missing = await http.GetAsync($"http://127.0.0.1:{port}/babel/Japanese.csv");
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            await host.StopAsync();
        }
        finally { Directory.Delete(dir, true); }
    }
}
