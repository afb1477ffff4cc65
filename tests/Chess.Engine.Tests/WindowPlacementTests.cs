namespace Chess.Engine.Tests;

/// <summary>Where the window opens: fitted to the screen's work area at the design shape, or where it was left.</summary>
public sealed class WindowPlacementTests : EngineTest
{
    const float Aspect = 5f / 3;

    [Theory]
    [InlineData(0, 0, 1024, 768, 921, 552)]          // a 4:3 screen: the width sets the size
    [InlineData(0, 0, 1920, 1050, 1575, 945)]        // a wide work area under a panel: the height does
    [InlineData(1920, 24, 1080, 1896, 972, 583)]     // a second screen standing on its side, right of the first
    [InlineData(0, 0, 300, 200, 320, 192)]           // never below the smallest window
    public void A_new_window_is_the_largest_of_the_design_shape_in_the_middle_of_nine_tenths_of_the_work_area(int x, int y, int w, int h, int ww, int wh)
    {
        var area = new DesktopRect(x, y, w, h);
        var r = WindowPlacement.Fit(area, Aspect);
        Assert.Equal((ww, wh), (r.Width, r.Height));
        Assert.Equal(x + (w - ww) / 2, r.X);
        Assert.Equal(y + (h - wh) / 2, r.Y);
    }

    public static TheoryData<DesktopRect?, bool> Stored => new()
    {
        { new DesktopRect(100, 80, 800, 480), true },      // on the first screen
        { new DesktopRect(2200, 300, 700, 900), true },    // on the second
        { new DesktopRect(1700, 100, 400, 300), true },    // across both, half of it on the first
        { new DesktopRect(5000, 100, 800, 480), false },   // the screen it was on is gone
        { new DesktopRect(0, 0, 2000, 1000), false },      // larger than any screen now
        { new DesktopRect(10, 10, 100, 60), false },       // too small to be a window of the game
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_window_comes_back_while_it_still_lies_on_a_screen(DesktopRect? stored, bool kept)
    {
        DesktopRect[] areas = [new(0, 0, 1920, 1050), new(1920, 0, 1080, 1920)];
        var chosen = WindowPlacement.Choose(stored, areas, areas[0], Aspect);
        Assert.Equal(kept ? stored!.Value : WindowPlacement.Fit(areas[0], Aspect), chosen);
    }

    [Fact]
    public void The_window_is_stored_in_the_settings_and_read_back_whole()
    {
        Assert.Null(WindowPlacement.Stored());
        WindowPlacement.Store(new DesktopRect(-40, 30, 1000, 600));
        PlayerPrefs.Reload();
        Assert.Equal(new DesktopRect(-40, 30, 1000, 600), WindowPlacement.Stored());
        // a window too small to be the game's is not remembered; one value missing is no stored window
        WindowPlacement.Store(new DesktopRect(0, 0, 10, 10));
        Assert.Equal(1000, PlayerPrefs.GetInt(WindowPlacement.KeyWidth));
        PlayerPrefs.DeleteKey(WindowPlacement.KeyY);
        Assert.Null(WindowPlacement.Stored());
    }
}
