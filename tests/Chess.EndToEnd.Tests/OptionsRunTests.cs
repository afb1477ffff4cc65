using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Chess.Game.Screens;
using Id = Chess.Game.Shell.csOption.ButtonID;

namespace Chess.EndToEnd.Tests;

/// <summary>The options screen of the real program: what it stores survives a restart, a kill while it stores, and a run in another language.</summary>
public class OptionsRunTests
{
    static string Click(double t, Id id)
    {
        var (x, y) = csOptionScreen.ButtonAt(id);
        return FormattableString.Invariant($"{t:0.00} click {x:0.#} {y:0.#}");
    }

    static string[] Headless(string data, string script, string frameTime = "0.05", params string[] more) =>
        ["--offline", "--headless", "--scene", "options", "--frame-time", frameTime, "--data-dir", data, "--input-script", script, .. more];

    static string OptionsLine(string output) => output.Split('\n').Last(l => l.StartsWith("options shown: ", StringComparison.Ordinal)).Trim();

    /// <summary>The stored settings as the file holds them: key to value.</summary>
    static Dictionary<string, string> Settings(string data)
    {
        var root = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;
        return root.ToDictionary(kv => kv.Key, kv => kv.Value!["v"]!.ToString());
    }

    /// <summary>A data folder whose stored settings hold one text.</summary>
    static string DataWith(GameProcess.TempFolder dir, string key, string value)
    {
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), new JsonObject { [key] = new JsonObject { ["t"] = "s", ["v"] = value } }.ToJsonString());
        return data;
    }

    [Fact]
    public void EveryOptionChangedOnTheScreenIsShownAgainAfterARestart()
    {
        using var dir = new GameProcess.TempFolder();
        string data = DataWith(dir, "CountryCode", "KR");
        var lines = new List<string>();
        double t = 1;
        foreach (var id in new[] { Id.MUSIC, Id.EFFECT, Id.VOLUME, Id.VOICE, Id.MOVE, Id.VIEW, Id.LEGAL_MOVES, Id.COMM_LAG_WARN, Id.BACKGROUND, Id.TABLE_LAYOUT, Id.HEAT_REDUCE, Id.VSYNC, Id.WINDOW_SIZE })
            lines.Add(Click(t += 0.5, id));
        // the check alarm's help is answered by the keyboard: the first key shows the focus on its OK
        lines.Add(Click(t += 0.5, Id.IAP_CHECK_NOTIFY));
        lines.Add(FormattableString.Invariant($"{t += 0.5:0.00} key Down"));
        lines.Add(FormattableString.Invariant($"{t += 0.5:0.00} key Enter"));
        // the language and the nation by their pickers and the keyboard: from the focused line up, Enter takes it
        lines.Add(Click(t += 0.5, Id.LANGUAGE));
        foreach (var key in new[] { "Down", "Up", "Up", "Enter" }) lines.Add(FormattableString.Invariant($"{t += 0.5:0.00} key {key}"));
        lines.Add(Click(t += 1, Id.SET_MY_NATION));
        foreach (var key in new[] { "Down", "Up", "Enter" }) lines.Add(FormattableString.Invariant($"{t += 0.5:0.00} key {key}"));
        // full screen last: the screen's shape changes with it
        lines.Add(Click(t += 1, Id.FULL_SCREEN));
        lines.Add(FormattableString.Invariant($"{t += 1:0.00} quit"));
        File.WriteAllLines(dir.File("change.txt"), lines);
        File.WriteAllText(dir.File("look.txt"), "1 quit\n");

        var first = GameProcess.Run(Headless(data, dir.File("change.txt")));
        Assert.True(first.ExitCode == 0, first.Error);
        var second = GameProcess.Run(Headless(data, dir.File("look.txt")));
        Assert.True(second.ExitCode == 0, second.Error);

        // a run without a size starts at the 800 × 480 design screen: the window option steps to the next size, 1000 × 600
        Assert.Equal("options shown: MUSIC OFF, EFFECT OFF, VOLUME 0 %, VOICE OFF, MOVE Double Click, VIEW 2D, IAP_CHECK_NOTIFY OFF, LEGAL_MOVES ON, "
            + "COMM_LAG_WARN Water vs Dam, BACKGROUND 20, TABLE_LAYOUT ON, HEAT_REDUCE ON, FULL_SCREEN ON, VSYNC ON, window 1000x600, "
            + "nation KI, language German", OptionsLine(second.Error));
        Assert.Contains("language chosen: German", first.Error);
        Assert.Contains("nation chosen: KI", first.Error);
    }

    [Fact]
    public async Task AProgramKilledWhileItStoresItsOptionsLeavesTheOldOrTheNewSettingsNeverATornFile()
    {
        using var dir = new GameProcess.TempFolder();
        string data = dir.File("data");
        // a click on the background every tenth of a second, each one stored at once, for as long as the run lasts
        var clicks = Enumerable.Range(0, 3000).Select(i => Click(0.5 + 0.1 * i, Id.BACKGROUND));
        File.WriteAllLines(dir.File("script.txt"), clicks);
        var keys = new HashSet<string>();
        var tiles = new HashSet<string>();
        for (int round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Chess.Desktop.dll"));
            foreach (var a in Headless(data, dir.File("script.txt"), "0.01")) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var error = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // kill it at some moment after this run began storing
            var started = DateTime.UtcNow;
            string file = Path.Combine(data, "settings.json");
            while (!(File.Exists(file) && File.GetLastWriteTimeUtc(file) > started) && DateTime.UtcNow - started < TimeSpan.FromSeconds(60)) await Task.Delay(20);
            await Task.Delay(300 + 170 * round);
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Assert.DoesNotContain("unreadable", await error);

            var now = Settings(data);
            Assert.Contains("iBgTile", now.Keys);
            Assert.InRange(int.Parse(now["iBgTile"], CultureInfo.InvariantCulture), 0, 24);
            // every save writes every option: a file with fewer keys than the first whole one would be torn
            if (keys.Count == 0) keys.UnionWith(now.Keys);
            Assert.Superset(keys, now.Keys.ToHashSet());
            tiles.Add(now["iBgTile"]);
        }
        // the runs did store while they were killed: the picture changed from run to run
        Assert.True(tiles.Count > 1, "the background changed between the kills: " + string.Join(",", tiles));
    }

    [Fact]
    public void ALanguageGivenOnTheCommandLineIsShownForThatRunAndTheStoredOneStays()
    {
        using var dir = new GameProcess.TempFolder();
        string data = DataWith(dir, "Lang", "Korean");
        File.WriteAllLines(dir.File("script.txt"), [Click(1, Id.EFFECT), "2 quit"]);
        var run = GameProcess.Run(Headless(data, dir.File("script.txt"), "0.05", "--lang", "en"));
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.StartsWith("options shown: MUSIC ON, EFFECT ON,", OptionsLine(run.Error));
        Assert.Contains("options: EFFECT ON -> OFF", run.Error);
        var stored = Settings(data);
        Assert.Equal(("Korean", "0"), (stored["Lang"], stored["Effect"]));

        // without --lang the stored one is shown again
        File.WriteAllText(dir.File("look.txt"), "1 quit\n");
        var next = GameProcess.Run(Headless(data, dir.File("look.txt")));
        Assert.StartsWith("options shown: MUSIC 켜짐, EFFECT 꺼짐,", OptionsLine(next.Error));
    }
}
