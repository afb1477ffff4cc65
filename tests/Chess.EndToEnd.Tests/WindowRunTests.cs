using Chess.Engine;

namespace Chess.EndToEnd.Tests;

/// <summary>The game in a real window, on a virtual display of its own, looked at through its screenshots.</summary>
public class WindowRunTests
{
    static Texture2D Picture(string path)
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)), "the screenshot is a PNG");
        return tex;
    }

    /// <summary>
    /// The centre of the focus ring's light blue in a screenshot (pixels from the top left), and how many pixels it has,
    /// looked for within 100 pixels across and 50 up and down of where it should stand (the globe has light blues too).
    /// </summary>
    static (float x, float y, int count) Ring(Texture2D pic, float nearX, float nearY)
    {
        int n = 0, x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        for (int y = 0; y < pic.height; y++)
            for (int x = 0; x < pic.width; x++)
            {
                int top = pic.height - 1 - y;
                if (Math.Abs(x - nearX) > 100 || Math.Abs(top - nearY) > 50) continue;
                var c = pic.GetPixel(x, y);
                if (!(c.b > 0.85f && c.g > 0.55f && c.g < 0.85f && c.r < 0.45f)) continue;
                n++;
                (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, top), Math.Max(y1, top));
            }
        return ((x0 + x1) / 2f, (y0 + y1) / 2f, n);
    }

    [Fact]
    public void TheFocusRingStandsOnAMenuButtonADialogButtonAndASquareInBothViews()
    {
        using var dir = new GameProcess.TempFolder();
        string Shot(string name) => dir.File(name + ".png");
        // A first start by the keyboard: Agree on the terms, the menu's Offline 2P, the board's f2 in the side view the
        // match opens in, the back key's dialog, then the top view and e4 by the pad.
        File.WriteAllText(dir.File("script.txt"), $"""
            4.6 key Left
            4.8 key Left
            5.5 key Enter
            7 screenshot {Shot("menu")}
            7.5 key Enter
            9.5 key Right
            9.7 key Down
            10 screenshot {Shot("side")}
            10.2 key Escape
            11 screenshot {Shot("dialog")}
            11.2 key Enter
            11.6 key V
            14 pad up
            14.5 screenshot {Shot("top")}
            14.8 quit
            """);
        var r = GameProcess.RunInOwnWindow(["--offline", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
            "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")]);
        Assert.True(r.ExitCode == 0, r.Error);
        // The ring's middle on the 800 × 480 window: the menu's first entry offline (Offline 2P, at the head of the
        // button column under Start); the dialog's last button (Resume), where the log says it lies; f2 seen from
        // White's side and e4 from above, on the board right of the column beside it.
        var resume = File.ReadAllLines(dir.File("log.txt")).Single(l => l.Contains("dialog buttons at ")).Split(' ')[^1].Split(',')
            .Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        foreach (var (name, x, y) in new[] { ("menu", 77f, 171f), ("dialog", resume[0], resume[1]), ("side", 571f, 323f), ("top", 521f, 258f) })
        {
            var ring = Ring(Picture(Shot(name)), x, y);
            Assert.True(ring.count > 200, $"{name}: {ring.count} pixels of the ring");
            Assert.True(Math.Abs(ring.x - x) < 6 && Math.Abs(ring.y - y) < 6, $"{name}: the ring's middle at ({ring.x}, {ring.y}), not ({x}, {y})");
        }
    }

    [Fact]
    public void TheChessSetSceneIsDrawnAndItsScreenshotWritten()
    {
        using var dir = new GameProcess.TempFolder();
        string shot = dir.File("shot.png");
        File.WriteAllText(dir.File("script.txt"), "0.5 key V\n3 screenshot " + dir.File("top.png") + "\n3.1 quit\n");
        var side = GameProcess.RunInOwnWindow(["--offline", "--scene", "chess-set", "--data-dir", dir.File("data"), "--width", "600", "--height", "360",
            "--frames", "30", "--screenshot", shot]);
        Assert.True(side.ExitCode == 0, side.Error);
        var pic = Picture(shot);
        Assert.Equal((600, 360), (pic.width, pic.height));
        // Pixel rows run up from the bottom. The screen's centre shows the board's wood, warm and bright; the top right
        // corner the dark room behind the board.
        var centre = pic.GetPixel(300, 180);
        Assert.True(centre.r > centre.b + 0.15f && centre.r > 0.3f, $"centre {centre}");
        var corner = pic.GetPixel(595, 355);
        Assert.True(corner.r < 0.2f && corner.g < 0.2f && corner.b < 0.2f, $"corner {corner}");

        // From above, the middle of the board is all squares, and the men stand in two bands at the top and bottom.
        var top = GameProcess.RunInOwnWindow(["--offline", "--scene", "chess-set", "--data-dir", dir.File("data"), "--width", "600", "--height", "360",
            "--input-script", dir.File("script.txt")]);
        Assert.True(top.ExitCode == 0, top.Error);
        var above = Picture(dir.File("top.png"));
        int Dark(int y) => Enumerable.Range(150, 300).Count(x => above.GetPixel(x, y) is var c && c.r < 0.25f && c.g < 0.2f);
        // Rank 8 (near the top of the screen) holds the ebony men; rank 1 none of them.
        Assert.True(Dark(360 - 30) > 40, $"ebony on rank 8: {Dark(330)}");
        Assert.True(Dark(30) < 10, $"ebony on rank 1: {Dark(30)}");
    }

    [Fact]
    public void TheWindowFitsTheScreenAndOpensAgainAsItWasLeftUnlessTheCommandLineSizesIt()
    {
        using var dir = new GameProcess.TempFolder();
        string data = dir.File("data"), settings = Path.Combine(data, "settings.json");
        (int w, int h) Run(params string[] size)
        {
            string shot = dir.File($"shot-{Guid.NewGuid():N}.png");
            var r = GameProcess.RunInOwnWindow(["--offline", "--scene", "chess-set", "--data-dir", data, "--frames", "3", "--screenshot", shot, .. size]);
            Assert.True(r.ExitCode == 0, r.Error);
            var pic = Picture(shot);
            return (pic.width, pic.height);
        }
        int Stored(string key) => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))![key]!["v"]!.GetValue<int>();

        // the own display is 1280 × 1024 with no panels: nine tenths of its width, at the design screen's shape
        Assert.Equal((1152, 691), Run());
        Assert.Equal((1152, 691), (Stored(Engine.WindowPlacement.KeyWidth), Stored(Engine.WindowPlacement.KeyHeight)));

        // the player left it smaller at the screen's corner
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!;
        foreach (var (key, value) in new[] { (Engine.WindowPlacement.KeyX, 20), (Engine.WindowPlacement.KeyY, 30), (Engine.WindowPlacement.KeyWidth, 700), (Engine.WindowPlacement.KeyHeight, 500) })
            node[key]!["v"] = value;
        File.WriteAllText(settings, node.ToJsonString());
        Assert.Equal((700, 500), Run());

        // a size on the command line is for that run only
        Assert.Equal((640, 384), Run("--width", "640"));
        Assert.Equal((700, 500), (Stored(Engine.WindowPlacement.KeyWidth), Stored(Engine.WindowPlacement.KeyHeight)));
        Assert.Equal((700, 500), Run());
    }

    [Fact]
    public void AMatchStartedFromTheCommandLineShowsTheLoadingStageAtOnceAndTheBoardWhenItsPiecesAreMade()
    {
        using var dir = new GameProcess.TempFolder();
        string first = dir.File("first.png"), later = dir.File("later.png");
        File.WriteAllText(dir.File("script.txt"), $"0 screenshot {first}\n4 screenshot {later}\n4.1 quit\n");
        var r = GameProcess.RunInOwnWindow(["--offline", "--match", "--data-dir", dir.File("data"), "--width", "600", "--height", "360",
            "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")]);
        Assert.True(r.ExitCode == 0, r.Error);
        static bool Wood(Color c) => c.r > c.b + 0.15f && c.r > 0.3f;
        var log = File.ReadAllLines(dir.File("log.txt")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        int made = log.FindIndex(l => l.StartsWith("loading: ")), view = log.IndexOf("Board view: side");
        var pic = Picture(first);
        if (made >= 0)
        {
            // the pieces were still being made: the first frame is the stage's backdrop, not a black window, with the
            // game's name in the accent colour, and the camera took its view once they were made
            var corner = pic.GetPixel(5, 5);
            Assert.True(corner.b > 0.05f && corner.b < 0.15f && corner.r < 0.1f, $"corner {corner}");
            int accent = 0;
            for (int y = 0; y < 360; y += 2)
                for (int x = 0; x < 600; x += 2)
                    if (pic.GetPixel(x, y) is var c && c.r > 0.7f && c.g > 0.5f && c.b < 0.45f) accent++;
            Assert.True(accent > 30, $"accent pixels {accent}");
            Assert.True(view > made, string.Join("\n", log));
        }
        else
        {
            // the pieces made ahead at start-up were ready before the board was built: its first frame is the board
            Assert.True(view >= 0, string.Join("\n", log));
            Assert.True(Wood(pic.GetPixel(300, 180)), $"first frame's centre {pic.GetPixel(300, 180)}");
        }
        // later the board, its wood in view
        var centre = Picture(later).GetPixel(300, 180);
        Assert.True(Wood(centre), $"centre {centre}");
    }
}
