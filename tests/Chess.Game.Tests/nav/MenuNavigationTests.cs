using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Nav;
using Chess.Game.Net;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.Tests.Net;
using Chess.Game.UI;
using B = Chess.Game.Screens.csMainMenu.ButtonIDs;

namespace Chess.Game.Tests.Nav;

/// <summary>The game's real scenes, from the intro, driven by focus moves alone.</summary>
public sealed class MenuNavigationTests : HeadlessTest
{
    readonly string oldFiles = FileIO.DataFolder;

    // the volunteer translation deletes the cached translation: this test's own
    public MenuNavigationTests() => FileIO.DataFolder = DataDir;

    public override void Dispose()
    {
        base.Dispose();
        FileIO.DataFolder = oldFiles;
    }

    private static string Scene => SceneManager.GetActiveScene().name;
    private static string? Focus => csInputHelper.theInstance?.NavFocus?.name;
    private static csDialog? Popup => csGame.popup is { destroyed: false } p ? p.GetComponent<csDialog>() : null;

    /// <summary>Arrow keys: U, D, L, R.</summary>
    private static void Walk(string keys)
    {
        foreach (char k in keys)
            Key(k switch { 'U' => KeyCode.UpArrow, 'D' => KeyCode.DownArrow, 'L' => KeyCode.LeftArrow, _ => KeyCode.RightArrow });
    }

    [Fact]
    public void Every_button_of_the_menu_is_reached_and_pressed_by_focus_moves()
    {
        // the host: its achievements view, and the account's sign-in that is never answered here
        var host = new Chess.Game.Tests.Host.FakeHost(new()
        {
            ["showAchievements"] = _ => null, ["loginGooglePlus"] = _ => null, ["ShowPlusButton"] = _ => null,
        });
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = Scenes.Intro }, () =>
        {
            GameScenes.Register();
            PlayerPrefs.UseFolder(DataDir);
            PlayerPrefs.SetString("UUID", "0f8fad5b-d9cb-469f-a165-70867728950e");
            PlayerPrefs.Save();
            csGameHelper.Activity = host;
            // the last season's champions, whose cards are buttons too
            for (int i = 0; i < 3; i++) csGame.champions[i] = new player { RID = 10 + i, Name = "Champion " + i, LOC = "KR" };
        });
        Frames(35);
        Assert.Equal(Scenes.MainMenuName, Scene);
        // the menu of the moment: coming back from a screen makes it anew
        csMainMenu menu() => csMainMenu.theMain!;
        string Name(B id) => menu().buttons[id].gameObject.name;

        // No server: the first focus is the match on this screen, and Start above it is locked.
        Key(KeyCode.DownArrow);                      // shows the focus on the first entry
        Assert.Equal(Name(B.Offline_2Play), Focus);
        Walk("U");
        Assert.Equal(Name(B.Start), Focus);
        var start = menu().buttons[B.Start];
        Assert.True(start.bLocked);
        float before = start.tmAction;
        Key(KeyCode.Return);                         // pressed (its face goes in and out), it leads nowhere
        Assert.True(start.tmAction > before);
        Assert.Null(Popup);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Walk("D");
        Assert.Equal(Name(B.Offline_2Play), Focus);

        // What this computer cannot do (no forum host, no way to share), from the first focus: each says so, and Enter on
        // the message's OK answers it.
        (string keys, string name)[] toCome = [("RRU", Name(B.Forum)), ("RRUR", Name(B.MyForum)), ("RRRU", Name(B.Share))];
        foreach (var (keys, name) in toCome)
        {
            Walk(keys);
            Assert.Equal(name, Focus);
            Key(KeyCode.Return, 3);
            Assert.Equal("This part of the game is coming soon.", Popup?.strText);
            Key(KeyCode.Return, 3);
            Assert.Null(Popup);
            Assert.Equal(Scenes.MainMenuName, Scene);
            Assert.Equal(Name(B.Offline_2Play), Focus);   // the focus is back on the first entry
        }

        // The options, the rankings, the user's games and each champion's games open their screens; the back key comes back.
        (string keys, string name, string scene)[] screens =
        [
            ("DDDDD", Name(B.Option), Scenes.OptionsName), ("DD", Name(B.Ranking), Scenes.RankingsName), ("DDD", Name(B.RecordList), Scenes.RecordsName),
            ("RRRUUU", "Champion3", Scenes.RecordsName), ("RRRUUUU", "Champion2", Scenes.RecordsName), ("RRRUUUUU", "Champion1", Scenes.RecordsName),
        ];
        foreach (var (keys, name, scene) in screens)
        {
            Walk(keys);
            Assert.Equal(name, Focus);
            Key(KeyCode.Return, 4);
            Assert.Equal(scene, Scene);
            Key(KeyCode.Escape, 4);
            Assert.Equal(Scenes.MainMenuName, Scene);
            Assert.Equal(Name(B.Offline_2Play), Focus);   // the menu anew, its focus on its first entry
        }
        Assert.Equal(10, csDlgRecordList.NID);             // the first champion's, pressed last

        // The language: its picker over the menu, with the focus on the language shown; the back key cancels it.
        Walk("RRRUR");
        Assert.Equal(Name(B.Language), Focus);
        Key(KeyCode.Return, 3);
        var picker = EngineObject.FindObjectOfType<csDlgLanguage>();
        Assert.NotNull(picker);
        Assert.Equal("English", csInputHelper.theInstance!.NavFocus!.GetComponent<csLineItem>()?.ToString());
        Key(KeyCode.Escape, 3);
        Assert.False(EngineObject.IsAlive(picker));
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.Equal(Name(B.Offline_2Play), Focus);

        // The computer: its dialog, which the back key cancels.
        Walk("D");
        Assert.Equal(Name(B.Computer), Focus);
        Key(KeyCode.Return, 3);
        Assert.NotNull(ComputerMatchDialog.current);
        Key(KeyCode.Escape, 3);
        Assert.Null(ComputerMatchDialog.current);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.Equal(Name(B.Offline_2Play), Focus);

        // The achievements: the host shows its view of them.
        Walk("DDDD");
        Assert.Equal(Name(B.Achieve), Focus);
        Key(KeyCode.Return, 3);
        Assert.Equal(["showAchievements()"], host.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)).ToArray());
        Walk("UUUU");
        Assert.Equal(Name(B.Offline_2Play), Focus);

        // The volunteer translation: the cached translation goes, and the focus stays.
        Walk("RRR");
        Assert.Equal(Name(B.Babel), Focus);
        FileIO.WriteAll(csText.CacheFile, "sheet");
        Key(KeyCode.Return, 3);
        Assert.Contains(Logs, l => l.line == "menu: Babel");
        Assert.False(FileIO.exists(csText.CacheFile));
        Assert.Equal(Name(B.Babel), Focus);

        // The sign-in choices: each is a login of its kind, and the choices go while it is tried.
        Walk("L");
        Assert.Equal(Name(B.GuestSignIn), Focus);
        Key(KeyCode.Return, 3);
        Assert.Equal(csGame.LOGIN_TYPE.Anonymous, csGame.typeLogIn);
        Assert.False(menu().SignInShown);
        // no server to reach: the network failure's dialog, whose OK offers the sign-in choices again
        Assert.True(Wait.Until(() => { Frames(1); return Popup?.nDlgID == (int)csGame.DLG_TYPE.DLG_NETWORKFAIL; }));
        Walk("L");
        Assert.Equal("txtButton", Focus);                 // OK, left of Reconnect
        Key(KeyCode.Return, 3);
        Assert.True(Wait.Until(() => { Frames(1); return menu().SignInShown; }));
        Walk("R");
        Assert.Equal(Name(B.GooglePlusSignIn), Focus);
        Key(KeyCode.Return, 3);
        Assert.Equal(csGame.LOGIN_TYPE.GooglePlay, csGame.typeLogIn);
        Assert.False(menu().SignInShown);
        Assert.Contains(Logs, l => l.line == "menu: GooglePlusSignIn");

        Walk("DDDDDDD");                             // the foot of the column: the focus stays on its last entry
        Assert.Equal(Name(B.Quit), Focus);
        Key(KeyCode.Return);
        Assert.True(Application.quitRequested);

        Walk("UUUUUU");
        Assert.Equal(Name(B.Offline_2Play), Focus);
        Key(KeyCode.Return, 4);
        Assert.Equal(Scenes.BoardName, Scene);
        // The board's first focus is shown at once: navigation stays on across scenes.
        Assert.Equal("square e3{N}", Focus);
    }

    [Fact]
    public void With_a_server_the_first_focus_is_Start_and_the_pad_s_B_presses_Quit()
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = Scenes.MainMenu }, () =>
        {
            GameScenes.Register();
            csGame.Servers = ServerChoice.For("127.0.0.1", 1);
        });
        Frames(3);
        var menu = csMainMenu.theMain!;
        InputInjector.PadButtonPress(GamepadButton.DPadDown);      // shows the focus
        Frames(2);
        Assert.Equal(menu.buttons[B.Start].gameObject.name, Focus);
        Assert.Equal("Start{N}", Focus);
        Assert.False(Application.quitRequested);
        InputInjector.PadButtonPress(GamepadButton.B);
        Frames(3);
        Assert.True(Application.quitRequested);
        Assert.Contains(Logs, l => l.line == "menu: Quit");
    }
}
