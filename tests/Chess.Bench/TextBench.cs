/*
 * Measures three costs of the translated text in turn: parsing a sheet held in memory, looking
 * texts up by index, and fetching the sheet from a web server run in the same process. The stages
 * share csText's static state, so the lookups read the texts as the parsing left them. The
 * download stage redirects the data folder, log sink and sheet address for the whole process and
 * puts them back in its finally block.
 */
using System.Diagnostics;
using System.Globalization;
using Chess.Core.Text;
using Chess.Server.Http;

namespace Chess.Bench;

/// <summary>The translation: parsing the shipped Japanese sheet, text lookups, and one download over loopback.</summary>
static class TextBench
{
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static void Run()
    {
        string sheets = Path.Combine(AppContext.BaseDirectory, "sheets");
        string sheet = File.ReadAllText(Path.Combine(sheets, "Japanese.csv"));
        csLocale.strForceLanguage = "Japanese";
        csLocale.OnChange();

        for (int i = 0; i < 50; i++) csText.ParseSheet(sheet);   // warm-up
        const int Parses = 2000;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Parses; i++) csText.ParseSheet(sheet);
        watch.Stop();
        // Total milliseconds times 1000, over 2000 parses: a 500 ms run prints 250.0 µs each.
        Console.WriteLine(F($"parse the Japanese sheet ({sheet.Length} chars): {watch.Elapsed.TotalMilliseconds * 1000 / Parses:F1} µs each, {csText.nTranslated}% translated"));

        const int Lookups = 2_000_000;
        long chars = 0;
        watch.Restart();
        // The remainder cycles through the indexes 0 to Count - 1, and the printed sum of lengths
        // keeps each lookup's result in use.
        for (int i = 0; i < Lookups; i++) chars += csText.get((csText.Type)(i % csText.Count)).Length;
        watch.Stop();
        Console.WriteLine(F($"csText.get: {Lookups / watch.Elapsed.TotalSeconds / 1e6:F1} M lookups/s ({chars} chars)"));

        string data = Directory.CreateTempSubdirectory("ladder-bench-text-").FullName;
        string oldData = FileIO.DataFolder;
        var oldSink = TextLog.Sink;
        // Port 0 lets the system pick a free port, so web.Port is read only after StartAsync.
        var web = new WebServer(new WebOptions { Port = 0, SheetsDir = sheets });
        try
        {
            FileIO.DataFolder = data;
            web.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
            csLocale.SetSheetBase($"http://127.0.0.1:{web.Port}/");
            csText.LoadBabel(true).GetAwaiter().GetResult();   // warm-up: connection and JIT
            TextLog.Sink = (_, _) => { };   // each load logs its outcome; keep the report readable
            const int Downloads = 200;
            watch.Restart();
            for (int i = 0; i < Downloads; i++) csText.LoadBabel(true).GetAwaiter().GetResult();
            watch.Stop();
            Console.WriteLine(F($"download, parse and cache the sheet over loopback: {watch.Elapsed.TotalMilliseconds / Downloads:F2} ms each"));
        }
        finally
        {
            web.DisposeAsync().AsTask().GetAwaiter().GetResult();
            TextLog.Sink = oldSink;
            FileIO.DataFolder = oldData;
            csLocale.SetSheetBase(csLocale.DefaultSheetBase);
            // Deleted last, once the server has stopped and DataFolder no longer points here.
            Directory.Delete(data, true);
        }
    }
}
