/*
 * Starts the built desktop game as a child process against a web server that runs inside the test
 * and serves the translation sheets. Three starts follow one another: a download into an empty
 * data folder, a read of the cache left there, and an offline start in a fresh folder. The game's
 * output names the source of the translation, and the server's running request count confirms it.
 */
using System.Diagnostics;
using System.Text;
using Chess.Server.Http;

namespace Chess.EndToEnd.Tests.Host;

public class TranslationStartupTests
{
    static (int code, string output) RunGame(string sheets, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Chess.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LADDER_CHESS_SHEETS"] = sheets;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end;
        // otherwise a full error pipe could block the game and leave both sides waiting.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public async Task FirstRunDownloadsTheSheetAndTheNextReadsTheCache()
    {
        string data = Directory.CreateTempSubdirectory("ladder-start-").FullName;
        string sheets = Path.Combine(AppContext.BaseDirectory, "sheets");
        // Port 0 lets the system pick a free port, so the address can be built only after
        // StartAsync.
        await using var web = new WebServer(new WebOptions { Port = 0, SheetsDir = sheets });
        await web.StartAsync(CancellationToken.None);
        string url = $"http://127.0.0.1:{web.Port}/";
        try
        {
            // Three seconds of frames leave the download ample time; the cache is read before the first frame.
            var first = RunGame(url, "--headless", "--lang", "Japanese", "--data-dir", data, "--frames", "180");
            Assert.Equal(0, first.code);
            Assert.Contains("Translation Japanese: ", first.output);
            Assert.Contains("(download)", first.output);
            Assert.Equal(1, web.RequestCount);
            Assert.Equal(File.ReadAllText(Path.Combine(sheets, "Japanese.csv")), File.ReadAllText(Path.Combine(data, "Babel"), Encoding.UTF8));

            var second = RunGame(url, "--headless", "--lang", "Japanese", "--data-dir", data, "--frames", "1");
            Assert.Equal(0, second.code);
            Assert.Contains("(cache)", second.output);
            // The count runs over all starts, so an unchanged 1 shows that this run sent no
            // request.
            Assert.Equal(1, web.RequestCount);

            // Offline there is no server to ask: a fresh data folder stays without a translation.
            string fresh = Path.Combine(data, "fresh");
            // The fresh folder lies inside the data folder, so the clean-up at the end removes it
            // too.
            var offline = RunGame(url, "--offline", "--headless", "--lang", "ja", "--data-dir", fresh, "--frames", "1");
            Assert.Equal(0, offline.code);
            Assert.DoesNotContain("Translation Japanese", offline.output);
            Assert.Equal(1, web.RequestCount);
            Assert.False(File.Exists(Path.Combine(fresh, "Babel")));
        }
        finally { Directory.Delete(data, true); }
    }
}
