/*
 * Starts the game without a window in its own process and checks what a player's run would leave
 * behind: the exit code, the error output and the log. Game adds the common options and a data
 * folder inside the test's temporary folder, so each run begins as a first start. Scripted tests
 * write script.txt first, run with a fixed frame time, then strip the stamps from the log and
 * compare the lines they know with an expected sequence. A script must end in quit, or the run
 * needs a frame limit, for the process to exit by itself.
 */
namespace Chess.EndToEnd.Tests;

/// <summary>The whole game, run headless as its own process.</summary>
public class HeadlessRunTests
{
    /// <summary>
    /// The data folder is named but not created here, so the game has to make it. The caller's
    /// arguments come after the common ones.
    /// </summary>
    static GameProcess.Result Game(GameProcess.TempFolder dir, params string[] args) =>
        GameProcess.Run(["--offline", "--headless", "--data-dir", dir.File("data"), .. args]);

    [Fact]
    public void TheRealLoopRunsItsFramesAndExitsZero()
    {
        using var dir = new GameProcess.TempFolder();
        // 600 frames of 0.0166667 s make about 10 s of game time, counted in frames and not by the
        // clock.
        var r = Game(dir, "--frames", "600", "--frame-time", "0.0166667", "--log", dir.File("log.txt"));
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.True(Directory.Exists(dir.File("data")));
        // The word fails the test in upper or lower case and wherever it stands in the log, even
        // inside a harmless message.
        Assert.DoesNotContain("error", File.ReadAllText(dir.File("log.txt")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AnInputScriptDrivesTheRealInputPath()
    {
        using var dir = new GameProcess.TempFolder();
        // The gaps after each V, such as 0.2 to 2.5, give the camera time to finish turning before
        // a square is touched.
        File.WriteAllText(dir.File("script.txt"), """
            # a match starts in the view chosen last, the side view at first: look from above, touch two squares there, come back to the side and touch one more
            0.2 key V
            2.5 square e2
            2.8 square h8
            3.0 key V
            5.5 square a1
            6 quit
            """);
        var r = Game(dir, "--match", "--frame-time", "0.02", "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt"));
        Assert.True(r.ExitCode == 0, r.Error);
        var log = File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        string[] expected = ["Board view: side", "Board view: top", "Board touched at e2", "Board touched at h8", "Board view: side", "Board touched at a1", "Input script: quit"];
        // The log is filtered down to the known lines, but their order and number are kept. Other
        // messages may come between them, while a repeated touch or a missing change of view
        // fails.
        Assert.Equal(expected, log.Where(l => expected.Contains(l)).ToArray());
    }

    [Fact]
    public void TheChessSetSceneTurnsItsCameraAndFindsSquaresThroughIt()
    {
        using var dir = new GameProcess.TempFolder();
        File.WriteAllText(dir.File("script.txt"), """
            # the chess set starts in the side view: look from above, touch two squares, back to the side, touch one
            0.2 key V
            2.5 square e2
            2.8 square h8
            3.0 click 100 20
            5.5 square a1
            6 quit
            """);
        var r = Game(dir, "--scene", "chess-set", "--frame-time", "0.02", "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt"));
        Assert.True(r.ExitCode == 0, r.Error);
        var log = File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        // The click at (100, 20) lands on the view hint, which changes the view as V does.
        string[] expected = ["Board view: top", "Board touched at e2", "Board touched at h8", "Board view: side", "Board touched at a1", "Input script: quit"];
        // Unlike in a match, no 'Board view: side' may be logged at the start: the filter would
        // keep it and the sequence would no longer begin with the top view.
        Assert.Equal(expected, log.Where(l => expected.Contains(l)).ToArray());
    }

    [Fact]
    public void AFirstStartIsClickedThroughTheTermsAndTheMenuIntoAMatch()
    {
        // Agree lies at (320, 435) on the terms of use, Offline 2P at (77, 171) in the menu's button column; e2 is there
        // only once the board is.
        using var dir = new GameProcess.TempFolder();
        // The times follow the path of a first start: the intro must have given way to the terms
        // by 4.6 s, the menu must be up by 6 s and the board by 7.5 s. A slower intro or
        // transition means moving these times.
        File.WriteAllText(dir.File("script.txt"), "4.6 click 320 435\n6 click 77 171\n7.5 square e2\n8 quit\n");
        var r = Game(dir, "--frame-time", "0.02", "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt"));
        // Exit code 0 also proves that the board had come, because a square action with no board
        // on the screen stops the game with code 1.
        Assert.True(r.ExitCode == 0, r.Error);
        var log = File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        string[] expected = ["intro: TOU2015", "terms of use: 998", "menu: Offline_2Play", "Input script: quit"];
        Assert.Equal(expected, log.Where(l => expected.Contains(l)).ToArray());
    }

    [Fact]
    public void AScriptSquareWithNoBoardOnTheScreenStopsTheGameWithItsLine()
    {
        // The game opens at the intro, which has no board.
        using var dir = new GameProcess.TempFolder();
        File.WriteAllText(dir.File("script.txt"), "# no board yet\n0.1 square e2\n5 quit\n");
        var r = Game(dir, "--frame-time", "0.02", "--input-script", dir.File("script.txt"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("chess: input script line 2: square e2: no board is on the screen", r.Error);
    }

    [Fact]
    public void AScriptThatOutrunsTheFrameLimitStopsWithTheLimit()
    {
        using var dir = new GameProcess.TempFolder();
        File.WriteAllText(dir.File("script.txt"), "100 quit\n");
        // 30 frames of 0.02 s end at 0.6 s, long before the script's quit at 100 s. Unplayed
        // actions are no error.
        var r = Game(dir, "--frames", "30", "--frame-time", "0.02", "--input-script", dir.File("script.txt"));
        Assert.True(r.ExitCode == 0, r.Error);
    }

    /// <summary>
    /// Code 2 is for a command line that is refused, code 1 for a well-formed one whose files
    /// cannot be opened.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", 2, "--frames: '0'")]
    [InlineData("--nonsense", 2, "Unrecognized command or argument '--nonsense'")]
    [InlineData("--frame-time 0", 2, "--frame-time: '0'")]
    [InlineData("--input-script /nonexistent/script.txt", 1, "cannot read the input script /nonexistent/script.txt")]
    [InlineData("--log /nonexistent/dir/log.txt", 1, "cannot write the log file /nonexistent/dir/log.txt")]
    public void BadStartsSayWhyInOneLineAndExitNonZero(string args, int code, string fragment)
    {
        using var dir = new GameProcess.TempFolder();
        var r = Game(dir, args.Split(' '));
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(fragment, r.Error);
    }

    [Fact]
    public void WithoutADisplayTheWindowIsRefusedInOneLine()
    {
        using var dir = new GameProcess.TempFolder();
        // Game is not used here because it adds --headless. The null values keep the display of
        // the test run's own session from reaching the game.
        var r = GameProcess.Run(["--offline", "--data-dir", dir.File("data"), "--frames", "1"],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Just one line may speak of the display, so the reason is not buried in a repeated or
        // nested error; the message must also offer --headless as the way out.
        Assert.Single(lines, l => l.Contains("display", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("--headless", r.Error);
    }
}
