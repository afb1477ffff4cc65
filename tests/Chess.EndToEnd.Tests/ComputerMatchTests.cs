using System.Text.RegularExpressions;

namespace Chess.EndToEnd.Tests;

/// <summary>Matches against the computer through the real program, headless: the engine against random moves, and no engine at all.</summary>
public partial class ComputerMatchTests
{
    static (GameProcess.Result run, string[] log) Run(string[] args, IDictionary<string, string?>? environment = null)
    {
        using var dir = new GameProcess.TempFolder();
        var r = GameProcess.Run([.. args, "--offline", "--headless", "--data-dir", dir.File("data"), "--log", dir.File("log.txt")],
            timeoutSeconds: 600, environment);
        string[] log = File.Exists(dir.File("log.txt"))
            ? File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray()
            : [];
        return (r, log);
    }

    [GeneratedRegex(@"^computer \((White|Black)\): ([a-h][1-8][a-h][1-8][qrbn]?) after ")]
    private static partial Regex MoveLine();

    [StockfishFact]
    public void At_level_8_the_engine_beats_random_moves_and_the_game_quits_at_the_end()
    {
        var (r, log) = Run(["--computer", "8", "--color", "white", "--random-moves", "--frame-time", "0.02"]);

        Assert.True(r.ExitCode == 0, r.Error + string.Join("\n", log.TakeLast(20)));
        Assert.Contains("computer (Black): Stockfish", string.Join("\n", log));
        // The sides take turns, each through the move path: one half-move a line, one computer's move a line.
        var movers = log.Select(l => MoveLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();
        Assert.True(movers.Length >= 4, string.Join("\n", log));
        Assert.All(movers.Select((side, i) => (side, i)), m => Assert.Equal(m.i % 2 == 0 ? "White" : "Black", m.side));
        // One result, the engine's (leaving at the end gives nothing up).
        var result = Assert.Single(log, l => l.StartsWith("result: ", StringComparison.Ordinal));
        Assert.StartsWith("result: Black wins by ", result);
    }

    [Fact]
    public void Without_an_engine_the_computer_match_says_in_one_line_what_to_install()
    {
        var (r, _) = Run(["--computer", "3"], new Dictionary<string, string?> { ["LADDER_CHESS_ENGINE"] = "/nonexistent/stockfish" });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("chess: Playing the computer needs a chess engine: install stockfish (Debian: sudo apt-get install stockfish).",
            r.Error.Trim());
    }
}
