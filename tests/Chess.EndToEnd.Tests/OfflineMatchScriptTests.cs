namespace Chess.EndToEnd.Tests;

/// <summary>Offline matches for two players played by input scripts through the real program, headless: with clicks, with the keyboard alone, with the pad alone.</summary>
public class OfflineMatchScriptTests
{
    static string[] Run(string script, params string[] start)
    {
        using var dir = new GameProcess.TempFolder();
        File.WriteAllText(dir.File("script.txt"), script);
        if (start.Length == 0) start = ["--offline", "--headless", "--match"];
        var r = GameProcess.Run([.. start, "--data-dir", dir.File("data"), "--frame-time", "0.02",
            "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")]);
        Assert.True(r.ExitCode == 0, r.Error);
        return File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
    }

    /// <summary>One move a second: the piece is touched, then its target square.</summary>
    static string Moves(params string[] moves) => string.Join("\n", moves.Select((m, i) =>
        $"{1 + i:0.0} square {m[..2]}\n{1.3 + i:0.0} square {m[2..]}"));

    [Fact]
    public void FoolsMateEndsWithTheCheckmateDialog()
    {
        var log = Run(Moves("f2f3", "e7e5", "g2g4", "d8h4") + "\n6 quit\n");
        Assert.Equal(["half-move 1: White pawn to f3", "half-move 2: Black pawn to e5", "half-move 3: White pawn to g4", "half-move 4: Black queen to h4"],
            log.Where(l => l.StartsWith("half-move")).ToArray());
        Assert.Contains("result: Black wins by CHECKMATE after 4 half-moves", log);
        Assert.Contains("dialog DLG_HANWIN: Black wins. White loses his King [OK]", log);
    }

    /// <summary>
    /// Script lines for presses one every 0.2 s from <paramref name="start"/>, each group of them a half-move a second
    /// apart; every token is turned into its action by <paramref name="action"/>. Answers the lines and the time after them.
    /// </summary>
    static (string lines, double end) Presses(double start, Func<string, string> action, params string[] halfMoves)
    {
        var lines = new List<string>();
        double t = start;
        foreach (var group in halfMoves)
        {
            foreach (var token in group.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                lines.Add(FormattableString.Invariant($"{t:0.0} {action(token)}"));
                t += 0.2;
            }
            t += 0.8;
        }
        return (string.Join("\n", lines) + "\n", t);
    }

    static string Key(string token) => "key " + token switch
    {
        "R" => "Right", "L" => "Left", "U" => "Up", "D" => "Down", "A" => "Enter", "E" => "Escape", _ => token,
    };

    static string Pad(string token) => token switch
    {
        "R" => "pad right", "L" => "pad left", "U" => "pad up", "D" => "pad down", "A" => "pad a", "B" => "pad b",
        // the left stick pushed up (its axis runs down positive) or left, and let go
        "SU" => "axis lefty -1", "SL" => "axis leftx -1", "S0" => "axis lefty 0", "S0x" => "axis leftx 0",
        _ => throw new ArgumentException(token),
    };

    [Fact]
    public void AFirstStartAndAFoolsMatePlayedWithTheKeyboardAlone()
    {
        // The terms: the first key shows the focus on the last button (Disagree), the next goes to Agree. In the menu the
        // focus stands on Offline 2P, on the board on e3; each half-move walks to the piece, presses, walks, presses.
        var (mate, end) = Presses(8, Key, "R D A U A", "L U U U U A D D A", "R R D D D A U U A", "L L L U U U U A R R R R D D D D A");
        string script = "4.6 key Left\n4.8 key Left\n5 key Enter\n6.5 key Enter\n" + mate
            // OK on the result; the back key asks; Exit; back in the menu, down the button column to its Quit, which ends the game
            + FormattableString.Invariant($"{end + 1:0.0} key Enter\n{end + 1.5:0.0} key Escape\n{end + 2:0.0} key Left\n{end + 2.2:0.0} key Left\n{end + 2.4:0.0} key Enter\n")
            + FormattableString.Invariant($"{end + 4:0.0} key Down\n{end + 4.2:0.0} key Down\n{end + 4.4:0.0} key Down\n{end + 4.6:0.0} key Down\n{end + 4.8:0.0} key Down\n")
            + FormattableString.Invariant($"{end + 5:0.0} key Down\n{end + 5.2:0.0} key Enter\n{end + 7:0.0} quit\n");
        var log = Run(script, "--offline", "--headless");
        string[] expected = ["intro: TOU2015", "terms of use: 998", "menu: Offline_2Play",
            "half-move 1: White pawn to f3", "half-move 2: Black pawn to e5", "half-move 3: White pawn to g4", "half-move 4: Black queen to h4",
            "result: Black wins by CHECKMATE after 4 half-moves", "dialog DLG_HANWIN: Black wins. White loses his King [OK]",
            "dialog DLG_LOCALQUIT_REGAME: What about match...? [Exit | Restart | Resume]", "leaving the match", "menu: Quit"];
        Assert.Equal(expected, log.Where(l => expected.Contains(l)).ToArray());
        // The menu's Quit ended the game before the script's last line.
        Assert.DoesNotContain("Input script: quit", log);
    }

    [Fact]
    public void AScholarsMatePlayedWithThePadAloneInTheSideView()
    {
        // The match opens in the side view, the view chosen last: the first press shows the focus on e3. Then the mate,
        // the stick taking some of the steps; OK; B presses Exit, which asks; left to Restart and A.
        var (mate, end) = Presses(1, Pad,
            "D A U U A",                                  // down from e3 to e2: e2e4
            "SU S0 U U A D D A",                          // e7e5
            "D D D D R A U U U SL S0x L L A",             // Bf1c4
            "U U U U L A D D R A",                        // Nb8c6
            "D D D D D R A U U U U R R R R A",            // Qd1h5
            "U U U L A D D L A",                          // Ng8f6
            "R R D A U U L L A");                         // Qh5xf7#
        string script = "0.8 pad right\n" + mate + FormattableString.Invariant(
            $"{end + 1:0.0} pad a\n{end + 1.5:0.0} pad b\n{end + 2:0.0} pad left\n{end + 2.2:0.0} pad a\n{end + 3:0.0} quit\n");
        var log = Run(script, "--offline", "--headless", "--match");
        string[] expected = ["Board view: side",
            "half-move 1: White pawn to e4", "half-move 2: Black pawn to e5", "half-move 3: White bishop to c4", "half-move 4: Black knight to c6",
            "half-move 5: White queen to h5", "half-move 6: Black knight to f6", "half-move 7: White queen to f7",
            "result: White wins by CHECKMATE after 7 half-moves", "dialog DLG_CHOWIN: White wins. Black loses his King [OK]",
            "dialog DLG_LOCALQUIT_REGAME: What about match...? [Exit | Restart | Resume]", "restart"];
        // the restart puts the camera in its view again
        Assert.Equal([.. expected, "Board view: side"], log.Where(l => expected.Contains(l)).ToArray());
    }

    [Fact]
    public void CastlingEnPassantAndAPromotionToAKnight()
    {
        string[] moves = ["e2e4", "a7a6", "e4e5", "d7d5", "e5d6", "a6a5", "g1f3", "a5a4", "f1c4", "a4a3", "e1g1", "a3b2", "d6c7", "b8c6", "c7d8"];
        // The promotion dialog's fourth button is the knight.
        var log = Run(Moves(moves) + "\n16.5 click 451 317\n17.5 quit\n");
        Assert.Contains("half-move 5: White pawn to d6", log);
        Assert.Contains("half-move 11: White king to g1", log);
        Assert.Contains("dialog DLG_PROMOTION: Choose Promotion [Queen | Rook | Bishop | Knight]", log);
        Assert.Contains("promotion: knight", log);
        Assert.DoesNotContain(log, l => l.StartsWith("result:"));
    }
}
