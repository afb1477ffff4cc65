using Chess.Engine;

namespace Chess.EndToEnd.Tests;

/// <summary>The globe scene in a real window: the earth against space, its lit markers, the interface cleared away.</summary>
public class GlobeWindowTests
{
    static Texture2D Picture(string path)
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)), "the screenshot is a PNG");
        return tex;
    }

    [Fact]
    public void TheGlobeShowsTheEarthInSpaceWithItsMarkersAndTheInterfaceClears()
    {
        using var dir = new GameProcess.TempFolder();
        File.WriteAllText(dir.File("script.txt"),
            $"0.5 screenshot {dir.File("menu.png")}\n0.6 key M\n1.6 screenshot {dir.File("clear.png")}\n1.7 quit\n");
        var run = GameProcess.RunInOwnWindow(["--offline", "--scene", "globe", "--data-dir", dir.File("data"), "--width", "800", "--height", "480",
            "--frame-time", "0.02", "--input-script", dir.File("script.txt")]);
        Assert.True(run.ExitCode == 0, run.Error);
        var menu = Picture(dir.File("menu.png"));
        Assert.Equal((800, 480), (menu.width, menu.height));
        // rows run up from the bottom: the left of the screen is dark space, the middle the globe, with sea and land on it
        var space = menu.GetPixel(20, 240);
        Assert.True(space.r < 0.1f && space.g < 0.1f && space.b < 0.12f, $"space {space}");
        int sea = 0, land = 0, gold = 0;
        for (int y = 140; y < 340; y += 2)
            for (int x = 300; x < 500; x += 2)
            {
                var c = menu.GetPixel(x, y);
                if (c.b > c.r + 0.08f && c.b > c.g) sea++;
                else if (c.g > c.b && c.r < 0.9f) land++;
                if (c.r > 0.85f && c.g > 0.55f && c.b < 0.5f) gold++;
            }
        Assert.True(sea > 1500 && land > 300, $"sea {sea}, land {land}");
        Assert.True(gold > 10, $"lit markers: {gold} golden pixels");
        // the stand-in player card at the top left slides away with the interface's camera
        var card = menu.GetPixel(130, 480 - 62);
        var cleared = Picture(dir.File("clear.png")).GetPixel(130, 480 - 62);
        Assert.True(card.b > 0.15f && cleared.b < 0.1f, $"card {card}, then {cleared}");
    }
}
