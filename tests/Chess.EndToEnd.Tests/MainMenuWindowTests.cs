using Chess.Engine;
using Chess.Game.Screens;

namespace Chess.EndToEnd.Tests;

/// <summary>The main menu in a real window after a first start's terms: the globe between the columns, the buttons, the sign-in choices.</summary>
public class MainMenuWindowTests
{
    static Texture2D Picture(string path)
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)), "the screenshot is a PNG");
        return tex;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_first_start_reaches_a_menu_with_the_globe_between_its_columns_and_the_sign_in_choices(int width, int height)
    {
        using var dir = new GameProcess.TempFolder();
        // Agree on the terms, then the menu's first seconds
        File.WriteAllText(dir.File("script.txt"), $"4.6 click 320 435\n7 screenshot {dir.File("menu.png")}\n7.1 quit\n");
        var run = GameProcess.RunInOwnWindow(["--offline", "--data-dir", dir.File("data"), "--width", width.ToString(), "--height", height.ToString(),
            "--frame-time", "0.033", "--input-script", dir.File("script.txt")]);
        Assert.True(run.ExitCode == 0, run.Error);
        var shot = Picture(dir.File("menu.png"));
        Assert.Equal((width, height), (shot.width, shot.height));

        // the picture's colour at an interface point (world units; 14 units tall, rows of the picture run up from the bottom)
        float unit = height / (2 * MenuLayout.ViewHalfHeight), aspect = (float)width / height;
        Color At(float wx, float wy) => shot.GetPixel((int)(width / 2f + wx * unit), (int)(height / 2f + wy * unit));
        var (scale, centre, room) = MenuLayout.Measure(aspect);

        // the globe stands in the middle of the space between the columns: hardly any of space's black there (its
        // night side is dark, but not as dark), and sea
        int sea = 0, lit = 0, seen = 0;
        float r = MenuLayout.GlobeSize(room) * 0.3f;
        for (float wy = -r; wy <= r; wy += 0.1f)
            for (float wx = centre - r; wx <= centre + r; wx += 0.1f)
            {
                var c = At(wx, wy);
                seen++;
                if (MathF.Max(c.r, MathF.Max(c.g, c.b)) > 0.04f) lit++;
                if (c.b > c.r + 0.08f && c.b > c.g) sea++;
            }
        Assert.True(lit > seen * 0.85 && sea > seen / 8, $"lit {lit}, sea {sea} of {seen}");

        // the Start button in the left column wears the accent (looked at left of its label), dimmed while it is locked:
        // offline there is nobody to search for
        float halfWidth = MenuLayout.ViewHalfHeight * aspect, top = MenuLayout.ViewHalfHeight - MenuLayout.Margin;
        var start = At(-halfWidth + MenuLayout.Margin + (MenuLayout.LeftWidth / 2 - 1.1f) * scale, top - 3.1f * scale);
        Assert.True(start.r > 0.3f && start.r < 0.5f && start.r > start.g + 0.05f && start.g > start.b + 0.1f, $"start {start}");
        // the user's panel at the top of the right column is slate
        var panel = At(halfWidth - MenuLayout.Margin - 0.5f * scale, top - 0.3f * scale);
        Assert.True(panel.b > 0.12f && panel.b > panel.r, $"panel {panel}");
        // the sign-in choices under the globe: the left one's slate face
        var signIn = At(centre - 2.2f * Math.Min(1, room / (MainMenuScene.SignInCardWidth + 0.4f)), -top + 1.65f);
        Assert.True(signIn.b > 0.2f && signIn.b > signIn.r, $"sign-in choice {signIn}");
    }
}
