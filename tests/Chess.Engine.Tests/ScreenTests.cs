namespace Chess.Engine.Tests;

/// <summary>The game sizes its window while it runs: a new size and full screen show from the next frame.</summary>
public sealed class ScreenTests : EngineTest
{
    [Fact]
    public void The_window_takes_a_size_goes_to_full_screen_and_comes_back_to_the_size_last_asked()
    {
        Backend.MonitorSize = (1920, 1200);
        Screen.SetResolution(1000, 600, false);
        Frames(1);
        Assert.Equal((1000, 600, false), (Screen.width, Screen.height, Screen.fullScreen));

        Screen.fullScreen = true;
        Frames(1);
        Assert.Equal((1920, 1200, true), (Screen.width, Screen.height, Screen.fullScreen));
        Assert.Equal((1920, 1200), Screen.monitorSize);

        // a size asked in full screen is the one the window returns to
        Screen.SetResolution(1200, 720, true);
        Frames(1);
        Assert.Equal((1920, 1200), (Screen.width, Screen.height));
        Screen.SetResolution(0, 0, false);
        Frames(1);
        Assert.Equal((1200, 720, false), (Screen.width, Screen.height, Screen.fullScreen));
    }
}
