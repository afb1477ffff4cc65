using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Nav;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Nav;

/// <summary>The game's real scenes, from the intro, driven by focus moves alone.</summary>
public sealed class MenuNavigationTests : HeadlessTest
{
    private static string Scene => SceneManager.GetActiveScene().name;
    private static string? Focus => csInputHelper.theInstance?.NavFocus?.name;

    [Fact]
    public void Every_button_of_the_menu_is_reached_and_pressed_by_focus_moves()
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = Scenes.Intro }, () =>
        {
            GameScenes.Register();
            PlayerPrefs.UseFolder(DataDir);
            PlayerPrefs.SetString("UUID", "0f8fad5b-d9cb-469f-a165-70867728950e");
            PlayerPrefs.Save();
        });
        Frames(35);
        Assert.Equal(Scenes.MainMenuName, Scene);
        var menu = EngineObject.FindObjectOfType<PlainMenu>()!;
        string Name(int id) => menu.buttons[id].gameObject.name;

        Key(KeyCode.DownArrow);                      // shows the focus on the first entry
        Assert.Equal(Name(PlainMenu.ButtonOffline), Focus);
        Key(KeyCode.DownArrow);
        Assert.Equal(Name(PlainMenu.ButtonOptions), Focus);
        // Options opens the options with the focus on their first option; the back key returns to the menu's first entry.
        Key(KeyCode.Return, 4);
        Assert.Equal(Scenes.OptionsName, Scene);
        Assert.Contains("{N}", Focus);
        Key(KeyCode.Escape, 4);
        Assert.Equal(Scenes.MainMenuName, Scene);
        menu = EngineObject.FindObjectOfType<PlainMenu>()!;
        Assert.Equal(Name(PlainMenu.ButtonOffline), Focus);
        Key(KeyCode.DownArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal(Name(PlainMenu.ButtonQuit), Focus);
        Key(KeyCode.DownArrow);                      // the last entry: the focus stays
        Assert.Equal(Name(PlainMenu.ButtonQuit), Focus);
        Key(KeyCode.Return);
        Assert.True(Application.quitRequested);

        Key(KeyCode.UpArrow);
        Key(KeyCode.UpArrow);
        Assert.Equal(Name(PlainMenu.ButtonOffline), Focus);
        Key(KeyCode.Return, 4);
        Assert.Equal(Scenes.BoardName, Scene);
        // The board's first focus is shown at once: navigation stays on across scenes.
        Assert.Equal("square e3{N}", Focus);
    }
}
