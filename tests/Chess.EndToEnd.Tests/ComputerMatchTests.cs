/*
 * Plays matches against the computer in separate game processes and judges them by exit code,
 * error text and log. The headless tests go through Run, which returns the log without its time
 * stamps; the window test writes a click script and reads the raw log itself. MoveLine recognises
 * the computer's moves in both. Tests that need a real engine carry StockfishFact, while the one
 * about a missing engine is a plain Fact.
 */
using System.Text.RegularExpressions;

namespace Chess.EndToEnd.Tests;

/// <summary>Matches against the computer through the real program: headless, the engine against random moves, and no engine at all; in a window, against clicks.</summary>
public partial class ComputerMatchTests
{
    /// <summary>
    /// The log is read before the temporary folder is disposed at the end of the method. Each line
    /// loses what stands before its first space; a line without a space is kept whole, since
    /// IndexOf gives -1 and the cut then starts at 0. A run that stopped before writing a log
    /// yields an empty array.
    /// </summary>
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

    /// <summary>
    /// Group 1 is the side and group 2 the move as from-square and to-square, with a letter for a
    /// promotion: e2e4, or e7e8q.
    /// </summary>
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
        // Four half-moves is the shortest game Black can win by mate, so a smaller count means
        // that moves are missing from the log.
        Assert.True(movers.Length >= 4, string.Join("\n", log));
        // White moves first, so even indexes must be White's and odd ones Black's; a skipped or
        // doubled line breaks the pattern.
        Assert.All(movers.Select((side, i) => (side, i)), m => Assert.Equal(m.i % 2 == 0 ? "White" : "Black", m.side));
        // One result, the engine's (leaving at the end gives nothing up).
        var result = Assert.Single(log, l => l.StartsWith("result: ", StringComparison.Ordinal));
        Assert.StartsWith("result: Black wins by ", result);
    }

    [StockfishFact]
    public void In_a_window_the_computer_answers_clicks_on_the_board_and_the_screenshot_shows_the_match()
    {
        using var dir = new GameProcess.TempFolder();
        string shot = dir.File("match.png");
        // The move is finished at 2.3 s and the screenshot comes at 5 s, which leaves 2.7 s for
        // the computer's answer.
        File.WriteAllText(dir.File("script.txt"), $"2 square e2\n2.3 square e4\n5 screenshot {shot}\n5.2 quit\n");
        var r = GameProcess.RunInOwnWindow(["--offline", "--computer", "1", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
            "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")]);
        Assert.True(r.ExitCode == 0, r.Error);
        var log = File.ReadAllLines(dir.File("log.txt"));
        Assert.Contains(log, l => l.EndsWith("half-move 1: White pawn to e4", StringComparison.Ordinal));
        // The time stamp has to be cut off here too, because the pattern is anchored at the start
        // of the line.
        Assert.Contains(log, l => MoveLine().IsMatch(l[(l.IndexOf(' ') + 1)..]));
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot shows the board");
    }

    [Fact]
    public void Without_an_engine_the_computer_match_says_in_one_line_what_to_install()
    {
        // Pointing the variable at a path that does not exist makes the test work on machines with
        // an engine installed too.
        var (r, _) = Run(["--computer", "3"], new Dictionary<string, string?> { ["LADDER_CHESS_ENGINE"] = "/nonexistent/stockfish" });
        Assert.Equal(1, r.ExitCode);
        // The whole error output is compared, so a stack trace or a second message would fail the
        // test.
        Assert.Equal("chess: Playing the computer needs a chess engine: install stockfish (Debian: sudo apt-get install stockfish).",
            r.Error.Trim());
    }
}
