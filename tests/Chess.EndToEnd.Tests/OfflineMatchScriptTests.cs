namespace Chess.EndToEnd.Tests;

/// <summary>Offline matches for two players played by input scripts through the real program, headless.</summary>
public class OfflineMatchScriptTests
{
    static string[] Run(string script)
    {
        using var dir = new GameProcess.TempFolder();
        File.WriteAllText(dir.File("script.txt"), script);
        var r = GameProcess.Run(["--offline", "--headless", "--match", "--data-dir", dir.File("data"), "--frame-time", "0.02",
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
