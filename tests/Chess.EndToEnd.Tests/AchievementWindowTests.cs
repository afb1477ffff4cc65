using System.Numerics;
using Chess.Engine;
using Chess.Game.Globe;

namespace Chess.EndToEnd.Tests;

/// <summary>The board of cities and the victory ceremony in a real window.</summary>
public class AchievementWindowTests
{
    static Texture2D Picture(string path)
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)), "the screenshot is a PNG");
        return tex;
    }

    /// <summary>Pixels per world unit on an 800 × 480 window showing the board.</summary>
    const float Scale = 480 / (2 * AchieveScene.ViewHalfHeight);

    /// <summary>The golden pixels around a world point (rows of the picture run up from the bottom).</summary>
    static int Gold(Texture2D shot, Vector3 world, int half = 9)
    {
        int cx = (int)(400 + world.X * Scale), cy = (int)(240 + world.Y * Scale), n = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.r > 0.75f && c.g > 0.5f && c.b < 0.45f) n++;
            }
        return n;
    }

    /// <summary>Where the star of tile n stands.</summary>
    static Vector3 Star(int n) => csAchieve.TilePosition(n / 5, n % 5) + new Vector3(-1.12f, 0.4f, 0);

    [Fact]
    public void TheBoardLightsTheOpenCitiesAndItsExitGoesBack()
    {
        using var dir = new GameProcess.TempFolder();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/settings.json"), "{\"AchieveGP\":{\"t\":\"i\",\"v\":" + (1 << 0 | 1 << 7 | 1 << 19) + "}}");
        var exit = new Vector3(6.279f, -5.12f, 0);
        File.WriteAllText(dir.File("script.txt"),
            $"0.5 screenshot {dir.File("board.png")}\n0.6 click {400 + exit.X * Scale:0} {240 - exit.Y * Scale:0}\n1.6 screenshot {dir.File("after.png")}\n1.7 quit\n");
        var run = GameProcess.RunInOwnWindow(["--offline", "--scene", "achievements", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
            "--frame-time", "0.02", "--input-script", dir.File("script.txt")]);
        Assert.True(run.ExitCode == 0, run.Error);

        var board = Picture(dir.File("board.png"));
        Assert.Equal((800, 480), (board.width, board.height));
        foreach (int open in new[] { 0, 7, 19 }) Assert.True(Gold(board, Star(open)) > 40, $"the star of open city {open}: {Gold(board, Star(open))} golden pixels");
        foreach (int shut in new[] { 1, 6, 12 }) Assert.True(Gold(board, Star(shut)) == 0, $"the star of city {shut}, not yet open");
        // an open tile's card has a golden edge, a closed one's none
        var edge = (Star(7) + new Vector3(0, AchieveScene.TileHeight / 2 - 0.4f, 0)) with { X = csAchieve.TilePosition(1, 2).X };
        var closedEdge = edge with { X = csAchieve.TilePosition(1, 3).X };
        Assert.True(Gold(board, edge, 3) > 3 && Gold(board, closedEdge, 3) == 0, $"edges {Gold(board, edge, 3)}, {Gold(board, closedEdge, 3)}");

        // the exit leaves the board (for the main menu: nothing was before it)
        var after = Picture(dir.File("after.png"));
        Assert.Equal(0, Gold(after, Star(7)));
    }

    [Fact]
    public void TheCeremonyFillsTheNightWithFireworks()
    {
        using var dir = new GameProcess.TempFolder();
        File.WriteAllText(dir.File("script.txt"),
            $"1.9 screenshot {dir.File("burst.png")}\n3.2 screenshot {dir.File("later.png")}\n3.3 quit\n");
        var run = GameProcess.RunInOwnWindow(["--offline", "--scene", "ceremony", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
            "--frame-time", "0.02", "--input-script", dir.File("script.txt")]);
        Assert.True(run.ExitCode == 0, run.Error);
        foreach (var shot in new[] { "burst.png", "later.png" })
        {
            var p = Picture(dir.File(shot));
            // the sky between the skyline and the title: dark, with the bright colours of a burst in it
            int bright = 0, dark = 0;
            for (int y = 120; y < 380; y += 2)
                for (int x = 0; x < 800; x += 2)
                {
                    var c = p.GetPixel(x, y);
                    float peak = MathF.Max(c.r, MathF.Max(c.g, c.b));
                    if (peak > 0.55f) bright++;
                    else if (peak < 0.1f) dark++;
                }
            Assert.True(bright > 150 && dark > 40000, $"{shot}: {bright} bright pixels, {dark} dark");
            // the title in gold at the top
            int gold = 0;
            for (int y = 400; y < 460; y++)
                for (int x = 300; x < 500; x++)
                {
                    var c = p.GetPixel(x, y);
                    if (c.r > 0.7f && c.g > 0.5f && c.b < 0.45f) gold++;
                }
            Assert.True(gold > 100, $"{shot}: title {gold} golden pixels");
        }
    }
}
