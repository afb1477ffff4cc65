/*
 * Tests drive the main menu as a player would: they start the engine, click at the places where
 * buttons stand, run frames and read back texts, scenes and static game state. StartMenu comes
 * first in a test that needs the menu, because Menu, Press and Popup look up live objects that
 * exist once the engine runs. The callback given to it sets up csGame, the preferences or the host
 * before the menu is built, so the menu's first texts reflect them. Locale, data folder and
 * browser hook are static, so the constructor sets them for each test and Dispose undoes the first
 * two. The season, name and grade tests call static helpers and need no engine.
 */
using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Net;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.UI;
using B = Chess.Game.Screens.csMainMenu.ButtonIDs;

namespace Chess.Game.Tests.Screens;

/// <summary>The main menu on the headless engine: its buttons, its texts, and the operations the shell drives it with.</summary>
public sealed class MainMenuTests : HeadlessTest
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder as it was
    /// before the test redirects it.
    /// </summary>
    readonly string oldData = FileIO.DataFolder;
    /// <summary>
    /// Addresses in the order they were opened, so a test can tell the first click's page from the
    /// second's by index.
    /// </summary>
    readonly List<string> opened = [];

    /// <summary>
    /// The test runner makes a new instance for each case, so each row of a theory starts in
    /// English with its own empty list of opened addresses.
    /// </summary>
    public MainMenuTests()
    {
        FileIO.DataFolder = DataDir;
        Language("English");
        // The hook notes the address and reports success, so no browser starts and the tests can
        // examine the address.
        csGameHelper.SystemBrowser = url => { opened.Add(url); return true; };
    }

    /// <summary>
    /// The word sheet, the forced language and the data folder are static and outlive this
    /// instance; left as they are, a Japanese case would change the texts a later test expects.
    /// </summary>
    public override void Dispose()
    {
        csText.ClearBabel();
        csLocale.strForceLanguage = "";
        csLocale.OnChange();
        FileIO.DataFolder = oldData;
        base.Dispose();
    }

    /// <summary>
    /// The name is stored before OnChange runs, so that the change is worked out from the new
    /// language and not from the previous one.
    /// </summary>
    static void Language(string name)
    {
        csLocale.strForceLanguage = name;
        csLocale.OnChange();
    }

    /// <summary>
    /// Looked up anew at each use, because the menu is rebuilt after a language change or a return
    /// from another scene. A test that compares the old menu with the new one must keep the old one
    /// in a local.
    /// </summary>
    static csMainMenu Menu => csMainMenu.theMain!;
    static string Scene => SceneManager.GetActiveScene().name;

    /// <summary>The engine started in the main menu, after <paramref name="before"/> has set things up; its first frames run.</summary>
    void StartMenu(Action? before = null)
    {
        // A frame counts as 0.05 seconds of game time whatever the computer's speed, so one second
        // of animation is twenty frames.
        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = 0.05, StartScene = Scenes.MainMenu }, () =>
        {
            GameScenes.Register();
            PlayerPrefs.UseFolder(DataDir);
            // Runs last on purpose: preferences it saves land in the test's folder, and a scene it
            // registers replaces the one GameScenes registered under the same number.
            before?.Invoke();
        });
        // The menu takes its first queued job in its first frame, so tests find the globe and the
        // sign-in choices already settled.
        Frames(2);
    }

    /// <summary>
    /// The click goes through the main camera to the button's own position, so it exercises hit
    /// testing too, unlike a direct call of OnClick. Presses that change the scene mostly pass 4
    /// frames to let the new scene come up.
    /// </summary>
    static void Press(B id, int frames = 3) => ClickAt(Camera.main!, Menu.buttons[id].transform.position, frames);

    /// <summary>
    /// A destroyed dialog counts as none even if csGame.popup still refers to it, which lets tests
    /// assert null right after an answer.
    /// </summary>
    static csDialog? Popup => csGame.popup is { destroyed: false } p ? p.GetComponent<csDialog>() : null;

    /// <summary>A click on a button of the shell's dialog, which stands on the shell's overlay.</summary>
    static void Answer(int button)
    {
        // The button is an index into the dialog's row, 0 being the first. A dialog must be up,
        // otherwise the lookup throws and the test fails here.
        ClickAt(ShellOverlay.current!.cam!, Popup!.buttons[button]!.transform.position, 3);
    }

    /// <summary>
    /// The rows cover a day inside a quarter, a leap day, the last day of a year and the Korean
    /// wording. August falls in July to September, hence season 3 with 1 July and 30 September as
    /// its ends.
    /// </summary>
    [Theory]
    [InlineData("English", 2025, 8, 14, "2025' Season 3", "(2025 Jul 1~2025 Sep 30)")]
    [InlineData("English", 2024, 2, 29, "2024' Season 1", "(2024 Jan 1~2024 Mar 31)")]
    [InlineData("English", 2025, 12, 31, "2025' Season 4", "(2025 Oct 1~2025 Dec 31)")]
    [InlineData("Korean", 2025, 8, 1, "2025년 제3분기", "(2025 7월 1~2025 9월 30)")]
    public void The_season_is_the_UTC_quarter_and_runs_from_its_first_to_its_last_day(string language, int y, int m, int d, string info, string days)
    {
        Language(language);
        // One minute before midnight UTC exposes a slip into local time: 31 December 23:59 is
        // already 1 January in Seoul, which would give season 1 of the next year.
        var date = new DateTime(y, m, d, 23, 59, 0, DateTimeKind.Utc);
        Assert.Equal((info, days), csMainMenu.SeasonTexts(date));
    }

    /// <summary>
    /// Without a sheet the button invites to translate; a sheet that has the language's column
    /// complete asks for better words; one with two translated words still invites and shows 1 %
    /// beside the language's name.
    /// </summary>
    [Theory]
    [InlineData("English", "", "Translate English", "English")]
    [InlineData("English", "t\nt\nKorean,English\n0,x,y\n", "Better Words Suggestion", "English")]
    [InlineData("Japanese", "partial", "Translate Japanese", "日本語(1 %)")]
    public void The_volunteer_button_invites_to_translate_until_the_translation_is_complete(string language, string sheet, string volunteer, string mode)
    {
        Language(language);
        // Attribute arguments must be constants, so the word "partial" asks for a sheet that is
        // built here from the game's own texts.
        if (sheet == "partial") sheet = JapaneseSheet();
        if (sheet.Length > 0) Assert.True(csText.ParseSheet(sheet));
        // the stored language, which the options read as the game starts
        StartMenu(() =>
        {
            PlayerPrefs.SetString("Lang", language);
            PlayerPrefs.Save();
        });
        Assert.Equal(volunteer, Menu.buttons[B.Babel].strText);
        Assert.Equal(mode, Menu.buttons[B.Language].strText);
        // TextMode must be the very text object of the language button, not another with equal
        // words, since whoever writes through it changes the button.
        Assert.Same(Menu.buttons[B.Language].text!.GetComponent<csQfText>(), Menu.TextMode);
    }

    /// <summary>A sheet with a row for every key whose Japanese column translates only OK and Cancel.</summary>
    static string JapaneseSheet()
    {
        // Quotes a cell in the CSV manner, doubling inner quotes, so commas, quotes and line
        // breaks in a text don't split the row: say "hi" becomes "say ""hi""".
        static string Cell(string s) => "\"" + s.Replace("\"", "\"\"") + "\"";
        // Untranslated keys keep their row with an empty last cell, so the share of finished words
        // is measured against all keys and comes out low.
        var rows = Enumerable.Range(0, csText.Count).Select(k => string.Join(",", k.ToString(), Cell(csText.txtRscKO[k]), Cell(csText.txtRscEN[k]),
            k == (int)csText.Type.OK ? "了解" : k == (int)csText.Type.CANCEL ? "取消" : ""));
        // Two lines stand before the header row, as in the short sheet of the theory above.
        return "t\nt\nKey,Korean,English,Japanese\n" + string.Join("\n", rows) + "\n";
    }

    /// <summary>
    /// Each of these buttons must end in the same plain message, with no page opened, no scene left
    /// and nothing put on the way back.
    /// </summary>
    [Theory]
    [InlineData(B.Share)]
    [InlineData(B.Forum)]
    [InlineData(B.MyForum)]
    public void A_button_this_computer_has_no_way_to_serve_says_so_and_the_menu_stays(B id)
    {
        // An account login is needed here, because a guest pressing the forum button gets the
        // refusal dialog instead of this message.
        StartMenu(() => csGame.typeLogIn = csGame.LOGIN_TYPE.GooglePlay);
        Press(id);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.Equal(((int)csGame.DLG_TYPE.DLG_SIMPLE_TEXT, "This part of the game is coming soon."), (Popup!.nDlgID, Popup.strText));
        Assert.Empty(opened);
        Assert.Empty(csGame.LevelHistory.ToArray());
        Assert.Empty(Errors);
        Answer(0);
        Assert.Null(Popup);
    }

    [Fact]
    public void The_language_picker_opens_as_dialog_sixteen_over_the_globe_and_its_choice_builds_the_menu_anew_in_that_language()
    {
        StartMenu();
        // Kept to tell by identity whether the menu was rebuilt: a cancel must leave this same
        // object, a choice must replace it.
        var before = Menu;
        var blocks = new[] { Menu.layout!.leftTop!, Menu.layout.leftFoot!, Menu.layout.rightTop!, Menu.layout.rightFoot!, Menu.layout.middle! };
        // while it is open the menu's blocks stand aside (their texts would show through it); a cancel brings them back
        Press(B.Language);
        var picker = EngineObject.FindObjectOfType<csDlgLanguage>()!;
        Assert.All(blocks, b => Assert.False(b.gameObject.activeSelf));
        // Button 1 cancels and button 0 confirms; both are clicked through the main camera, since
        // this picker hangs on it and not on the shell's overlay.
        ClickAt(Camera.main!, picker.buttons[1]!.transform.position, 3);
        Assert.False(EngineObject.IsAlive(picker));
        Assert.All(blocks, b => Assert.True(b.gameObject.activeSelf));
        Assert.Same(before, Menu);

        Press(B.Language);
        picker = EngineObject.FindObjectOfType<csDlgLanguage>()!;
        Assert.Equal(csDlgLanguage.DialogId, picker.nDlgID);
        Assert.Same(Camera.main!.transform, picker.transform.parent);
        // The choice is written straight into the picker, so the test depends on the confirm
        // button and not on where a language stands in the list.
        picker.strNew = "Japanese";
        ClickAt(Camera.main!, picker.buttons[0]!.transform.position, 3);
        // the sheet's load fails at once here; whatever its end, the menu is made again
        var until = DateTime.UtcNow.AddSeconds(5);
        // Waits in real time, at most five seconds, because the load may end on another thread:
        // the frame lets the game act on the result and the sleep yields the processor. A null
        // menu means that the scene is between the old and the new one, so it keeps waiting.
        while ((csMainMenu.theMain == null || csMainMenu.theMain == before) && DateTime.UtcNow < until) { Frames(1); Thread.Sleep(10); }
        Frames(2);
        Assert.NotSame(before, Menu);
        // The name stands without a percentage, unlike the case with a partly translated sheet.
        Assert.Equal(("Japanese", "日本語"), (csOption.strForceLanguage, Menu.buttons[B.Language].strText));
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_user_s_panel_shows_the_flag_of_the_stored_nation_and_none_without_one()
    {
        StartMenu(() => csGameHelper.ISOCOUNTRY = "KR");
        var flag = Menu.myInfo!.tLoc!;
        Assert.True(flag.gameObject.activeSelf);
        Assert.Same(Flags.Texture("kr"), flag.material.mainTexture);
        // the nation chosen again (the picker stores it) shows at the next refresh
        csGameHelper.ISOCOUNTRY = "FR";
        // Storing a nation does not touch the panel by itself; the refresh reads it again, so each
        // change in this test is followed by this call.
        Menu.UpdateMyInfo();
        Assert.Same(Flags.Texture("fr"), flag.material.mainTexture);
        // An empty code leaves no nation to show, and the flag's object is switched off, so the
        // old texture can't stay visible.
        csGameHelper.ISOCOUNTRY = "";
        Menu.UpdateMyInfo();
        Assert.False(flag.gameObject.activeSelf);
        // none chosen on this computer: the nation the server keeps for the player
        csGame.my.LOC = "JP";
        Menu.UpdateMyInfo();
        Assert.True(flag.gameObject.activeSelf);
        Assert.Same(Flags.Texture("jp"), flag.material.mainTexture);
    }

    [Fact]
    public void The_rankings_and_the_record_lists_of_the_user_and_of_a_champion_open_their_scenes()
    {
        // The champion is put at index 1, and the panel clicked later is Champions[1]: places in
        // the two arrays correspond, even with index 0 empty.
        StartMenu(() =>
        {
            csGame.typeLogIn = csGame.LOGIN_TYPE.GooglePlay;
            csGame.my.RID = 1207;
            csGame.champions[1] = new player { RID = 88, Name = "Alice", LOC = "FR" };
        });
        Press(B.Ranking, 4);
        Assert.Equal(Scenes.RankingsName, Scene);
        // The history holds the scene to go back to, which ReturnLevel uses further down.
        Assert.Equal([Scenes.MainMenu], csGame.LevelHistory.ToArray());
        // with no connection to the server the ladder cannot come: no endless wait, the network failure is said
        Assert.False(csGame.theGame!.IsWaiting());
        Assert.Equal((int)csGame.DLG_TYPE.DLG_NETWORKFAIL, Popup?.nDlgID);
        // The failure dialog has to be answered before going on, because the menu refuses clicks
        // while a shell dialog is up.
        Answer(0);
        csGame.ReturnLevel();
        Frames(3);
        Press(B.RecordList, 4);
        // The user's own list is asked for by the user's ranking id, 1207; the champion's panel
        // below must replace it with 88.
        Assert.Equal((Scenes.RecordsName, 1207), (Scene, csDlgRecordList.NID));
        csGame.ReturnLevel();
        Frames(3);
        ClickAt(Camera.main!, Menu.Champions[1]!.transform.position, 4);
        Assert.Equal((Scenes.RecordsName, 88, "Alice"), (Scene, csDlgRecordList.NID, csDlgRecordList.NPlayer.Name));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Leaving and coming back rebuilds the menu's cameras while the overlay stays with the shell,
    /// which is when a lookup by name could pick the wrong one.
    /// </summary>
    [Fact]
    public void Back_from_another_screen_the_shell_s_dialog_is_pressed_through_its_own_camera_not_the_globe_s()
    {
        StartMenu();
        Press(B.Ranking, 4);
        csGame.ReturnLevel();
        Frames(3);
        Assert.Equal(Scenes.MainMenuName, Scene);
        // the globe's camera and the shell overlay's share their name; the dialog is seen through the overlay's
        csGame.theGame!.CreateDialog(csGame.DLG_TYPE.DLG_SIMPLE_TEXT, "Hello");
        Frames(1);
        // The camera is compared before the click, so a failure tells a wrong camera apart from a
        // dialog that does not close.
        Assert.Same(ShellOverlay.current!.cam, Popup!.buttons[0]!.GetComponent<csButton>()!.myCam);
        Answer(0);
        Assert.Null(Popup);
    }

    [Fact]
    public void The_achievements_are_the_host_s_view_of_them()
    {
        // The host answers the two listed calls with null and notes what it is asked, which the
        // check on Calls reads.
        var host = new Chess.Game.Tests.Host.FakeHost(new() { ["showAchievements"] = _ => null, ["ShowPlusButton"] = _ => null });
        StartMenu(() =>
        {
            csGame.typeLogIn = csGame.LOGIN_TYPE.GooglePlay;
            csGameHelper.Activity = host;
        });
        Press(B.Achieve);
        Assert.Contains("showAchievements()", host.Calls);
        // No dialog may appear: neither the guest's refusal nor the message that the function is
        // still to come.
        Assert.Null(Popup);
    }

    [Fact]
    public void While_a_shell_dialog_is_up_every_button_is_refused()
    {
        StartMenu();
        Press(B.Share);
        Assert.NotNull(Popup);
        // The direct call checks the refusal itself, and the press after it checks that a real
        // click is stopped as well. The same press after the answer opens the board, which shows
        // that the dialog was the obstacle.
        Assert.False(Menu.OnClick((int)B.Offline_2Play, null));
        Press(B.Offline_2Play, 4);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Answer(0);
        Press(B.Offline_2Play, 4);
        Assert.Equal(Scenes.BoardName, Scene);
    }

    [Fact]
    public void A_guest_is_refused_the_forum_and_the_achievements_but_reaches_the_rankings()
    {
        StartMenu(() =>
        {
            csGame.typeLogIn = csGame.LOGIN_TYPE.Anonymous;
            // Takes the place of the full rankings scene, so arriving there needs no ladder from a
            // server; the lower-case name checked at the end shows that this one opened.
            SceneManager.RegisterScene(Scenes.Rankings, "rankings", () => new GameObject("Rankings"));
        });
        // With a forum address set, the refusal can only come from the anonymous login and not
        // from a missing forum.
        csGame.Servers = csGame.Servers with { ForumBase = "http://forum.test/" };
        Assert.False(Menu.OnClick((int)B.Forum, null));
        Assert.Equal(((int)csGame.DLG_TYPE.DLG_LIMITED_FUNCTION, "Non-anonymous login required"), (Popup!.nDlgID, Popup.strText));
        // This order gives the indices for Answer: 0 signs out, 1 cancels.
        Assert.Equal(["Sign out", "Cancel"], Popup.buttons.Select(b => b!.GetComponent<csButton>()!.strText ?? "").ToArray());
        Answer(1);
        Assert.Null(Popup);
        Assert.Empty(opened);

        Press(B.Achieve);
        Assert.Equal((int)csGame.DLG_TYPE.DLG_LIMITED_FUNCTION, Popup!.nDlgID);
        Answer(1);
        // Both refusals were cancelled, so the guest must still be logged in; the other button is
        // tried in the next test.
        Assert.Equal(csGame.LOGIN_TYPE.Anonymous, csGame.typeLogIn);

        Press(B.Ranking, 3);
        Assert.Equal("rankings", Scene);
        Assert.Equal([Scenes.MainMenu], csGame.LevelHistory.ToArray());
    }

    [Fact]
    public void Signing_out_from_the_guest_s_refusal_forgets_the_login_and_shows_the_sign_in_choices_again()
    {
        StartMenu(() => csGame.typeLogIn = csGame.LOGIN_TYPE.Anonymous);
        // The choices are hidden first, so that seeing them at the end proves they were brought
        // back.
        Menu.showSignIn(false);
        Press(B.Forum);
        Answer(0);
        Assert.Equal(csGame.LOGIN_TYPE.NONE, csGame.typeLogIn);
        // The default of -1 separates a stored 0 from a key that was not written at all.
        Assert.Equal(0, PlayerPrefs.GetInt("NewLogInType", -1));
        Frames(2);
        Assert.True(Menu.goSignIn!.activeInHierarchy);
    }

    /// <summary>
    /// Checks the page, then decodes the rest of the address from URL-safe Base64 and splits it at
    /// the backspace character, which separates the fields. The prefix is asserted first because
    /// the slice relies on its length.
    /// </summary>
    static string[] ForumFields(string url)
    {
        const string page = "http://forum.test/" + ForumPages.LoginPath;
        Assert.StartsWith(page, url);
        return csTextFile.Base64URLSafeToString(url[page.Length..])!.Split('\b');
    }

    [Fact]
    public void The_forum_pages_carry_the_user_and_the_own_forum_the_negative_ranking_id()
    {
        // Post 12 is the last one read and 40 the newest, so the public forum has unread posts;
        // 150 new messages are more than the panel's two digits can show.
        StartMenu(() =>
        {
            csGame.typeLogIn = csGame.LOGIN_TYPE.GooglePlay;
            csGame.my.RID = 1207;
            csGame.myOrgName = "Kim";
            csGame.idReadForum = 12;
            (csGame.idMaxForum, csGame.nNewBBS, csGame.nReadBBS) = (40, 150, 9);
            csGame.Servers = csGame.Servers with { ForumBase = "http://forum.test/" };
        });
        Assert.True(Menu.smForum!.bOn);                                    // unread posts call for attention
        Assert.True(Menu.myInfo!.tNewBBS!.activeSelf);
        // A count above 99 is capped: 150 shows as "99+".
        Assert.Equal("99+", Menu.myInfo.txtNewBBS!.strText);

        Press(B.Forum);
        // The second field chooses the forum: 0 is the public one, and a player's own is the
        // negative ranking id, as in -1207 below.
        Assert.Equal(["2", "0", "1207", "Kim", "en"], ForumFields(opened.Single()));
        // Opening the forum counts its posts as read: the mark moves from 12 to 40 in memory and
        // in the preferences, and the button stops calling for attention.
        Assert.Equal(40, csGame.idReadForum);
        Assert.Equal(40, PlayerPrefs.GetInt("idReadForum", 0));
        Assert.False(Menu.smForum.bOn);

        Press(B.MyForum);
        Assert.Equal(["2", "-1207", "1207", "Kim", "en", "(#1207)Kim"], ForumFields(opened[1]));
        Assert.Equal(0, csGame.nNewBBS);
        // The read count of 9 is kept per login type, at the type's number less one, so the index
        // does not hold for NONE.
        Assert.Equal(9, csGame.BBS[(int)csGame.LOGIN_TYPE.GooglePlay - 1]);
        Assert.False(Menu.myInfo.tNewBBS.activeSelf);

        // another player's forum names that player as it is
        Assert.Equal(["2", "88", "1207", "Kim", "en", "(#88)Alice"],
            ForumFields(ForumPages.Url("http://forum.test", ForumPages.Private(88, "Alice", 1207, "Kim", "en"))));
    }

    [Fact]
    public void The_shell_drives_the_globe_the_status_line_and_the_sign_in_choices()
    {
        StartMenu();
        // The calls below go through the interface the shell holds, which must lead to the very
        // menu on screen.
        IMainMenu m = csGame.menu!;
        Assert.Same(Menu, m);
        // the first job, STANDBY, ran in the menu's first frame
        Assert.True(csGame.MainJob.IsEmpty);
        Assert.True(Menu.goSignIn!.activeInHierarchy && Menu.goGuestLogIn!.activeInHierarchy && Menu.goTri2Player!.activeInHierarchy);
        var earth = csMainMenu.goEarth!.GetComponent<csEarth>()!;
        var body = csMainMenu.goEarth.GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        Assert.True(earth.fRPS > 0);
        Assert.Equal("Ladder Chess 2.09.05", Menu.csInfo!.strText);
        // the globe's sun is the scene's one light; the interface draws over the globe without hiding it
        Assert.Equal(GlobeScene.SunName, Assert.Single(EngineObject.FindObjectsOfType<Light>()).name);
        var ui = Camera.main!;
        Assert.Equal(CameraClearFlags.Depth, ui.clearFlags);
        // The mask has one bit per layer; a zero result means that the interface camera draws
        // neither the scene's layer nor the sky's.
        Assert.Equal(0, ui.cullingMask & ((1 << UiCameras.LayerScene) | (1 << GlobeScene.SkyLayer)));

        m.setInfoText("Connecting..");
        Assert.Equal("Connecting..", Menu.csInfo.strText);
        // Locking freezes the globe, stops its spin and shows city 3. The call with -1 names no
        // city and lets it turn again.
        m.LockEarth(3, true);
        Assert.Equal((RigidbodyConstraints.FreezeAll, 0f, true), (body.constraints, earth.fRPS, earth.City[3]!.activeSelf));
        m.LockEarth(-1, false);
        Assert.Equal(GlobeControl.Released, body.constraints);
        Assert.True(earth.fRPS > 0);

        m.setInvitation(3);
        Assert.Equal(("3", true, true), (Menu.mtInvitation!.strText, Menu.mtInvitation.transform.parent!.gameObject.activeSelf, Menu.smInvitation!.bOn));
        // Zero is shown as an empty text with its holder hidden, not as "0".
        m.setInvitation(0);
        Assert.Equal(("", false, false), (Menu.mtInvitation.strText, Menu.mtInvitation.transform.parent!.gameObject.activeSelf, Menu.smInvitation.bOn));

        m.showSignIn(false);
        Assert.False(Menu.goSignIn.activeInHierarchy || Menu.goGuestLogIn.activeInHierarchy || Menu.goTri2Player.activeInHierarchy);

        Assert.False(m.IsEarthEnlarged());
        Menu.ShowAnimation(GlobeScene.RootName, GlobeScene.EarthConnect, true);
        // The extra 0.2 seconds are four frames past the end, so rounding of the frame times can't
        // leave the animation just short of it.
        Seconds(GlobeScene.ConnectSeconds + 0.2);
        Assert.True(m.IsEarthEnlarged());
    }

    [Fact]
    public void A_connection_failure_brings_the_interface_back_shrinks_the_globe_and_offers_the_sign_in_again()
    {
        StartMenu();
        Menu.showSignIn(false);
        var ui = Camera.main!.transform;
        // Found by its path below the globe's root, because the overlay's camera has the same
        // name.
        var scene = GameObject.Find(GlobeScene.RootName + "/" + GlobeScene.CameraName)!.GetComponent<Camera>()!;
        // The width at rest is remembered, as the globe must return to exactly this after the
        // failure.
        float between = scene.rect.width;
        Assert.InRange(between, 0.5f, 0.95f);                              // the globe stands between the columns
        // Two animations run side by side: the interface slides out while the globe grows to the
        // full width.
        Menu.ShowAnimation(MainMenuScene.InterfaceName, GlobeScene.MainClear, true);
        Menu.ShowAnimation(GlobeScene.RootName, GlobeScene.EarthConnect, true);
        Seconds(GlobeScene.ConnectSeconds + 0.2);
        Assert.Equal(MainMenuScene.ClearDistance, ui.localPosition.X, 3);
        Assert.Equal(1, scene.rect.width, 3);                              // and then in the middle of the screen

        csGame.MainJob.Enqueue(csGame.JOB.CONNECT_FAIL);
        Frames(1);
        Assert.Equal("Disconnected", Menu.csInfo!.strText);
        var body = csMainMenu.goEarth!.GetComponent<Rigidbody>()!;
        // Checked one frame after the failure, before the jobs that follow it freeze the globe
        // again; a later check would find FreezeAll.
        Assert.Equal(GlobeControl.Released, body.constraints);
        Seconds(GlobeScene.ConnectSeconds + 0.2);
        Assert.Equal(0, ui.localPosition.X, 3);
        Assert.False(csMainMenu.IsEarthEnlarged());
        Assert.Equal(between, scene.rect.width, 3);                        // back between the columns
        // then IDLE_1SEC and STANDBY: the globe stands by and the sign-in choices are offered
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        Assert.True(Menu.goSignIn!.activeInHierarchy);
    }

    [Fact]
    public void The_panels_follow_the_profile_and_the_champions_when_the_shell_marks_them()
    {
        StartMenu();
        Assert.All(Menu.Champions, c => Assert.False(c!.gameObject.activeSelf));
        var my = csGame.my;
        (my.RID, my.Name, my.RP, my.LC, my.Win, my.Draw, my.Lose, my.Victory) = (1207, "Kim", 1234, 2, 42, 7, 19, 2);
        csGame.nRank = 17;
        // The gap in the middle must hide its own panel and not move the third champion up; the
        // empty name of the third is shown as "Guest".
        player?[] champions = [new player { RID = 5, Name = "Bosnia and Herzegovina", LOC = "BA" }, null, new player { RID = 7, Name = "" }];
        champions.CopyTo(csGame.champions, 0);
        // Changing the data alone does not redraw the panels; the menu sees this mark in its next
        // frame, refreshes them and clears it.
        csGame.bDirty = true;
        Frames(1);
        var board = Menu.myInfo!;
        Assert.Equal(("ID.1207", "Kim", "Class 8(34%)", "42-7-19", "2", "1234", "17"),
            (board.tID!.strText, board.tName!.strText, board.tGrade!.strText, board.txtRecord!.strText, board.txtVictory!.strText, board.txtRating!.strText, board.txtRank!.strText));
        Assert.Equal("Finals", Menu.mtRound!.strText);
        Assert.False(board.tNewBBS!.activeSelf);
        Assert.Equal([true, false, true], Menu.Champions.Select(c => c!.gameObject.activeSelf).ToArray());
        // a champion panel on a menu shows the nation's whole name
        Assert.Equal(("Bosnia", "Bosnia and Herzegovina"), (Menu.Champions[0]!.strInfo!.strText, Menu.Champions[0]!.strNation!.strText));
        Assert.Equal("Guest", Menu.Champions[2]!.strInfo!.strText);
        Assert.False(csGame.bDirty);
    }

    [Fact]
    public void A_champion_s_flag_is_the_painted_flag_of_its_two_letters_and_nothing_else_names_one()
    {
        StartMenu(() =>
        {
            player[] champions = [new player { RID = 1, Name = "A", LOC = "KR" }, new player { RID = 2, Name = "B", LOC = "ZZ" }, new player { RID = 3, Name = "C", LOC = "\u212AR" }];
            champions.CopyTo(csGame.champions, 0);
        });
        // The materials are taken once and read again after the later Set, so the last check sees
        // whether the same holder stays without a picture.
        var flags = Menu.Champions.Select(c => c!.tLoc!.material).ToArray();
        // Korea's own flag; two letters of no nation the plain flag lettered with them
        Assert.Same(Chess.Game.Assets.Flags.Texture("kr"), flags[0].mainTexture);
        Assert.Same(Chess.Game.Assets.Flags.Texture("zz"), flags[1].mainTexture);
        // White leaves the flag's own colours untinted.
        Assert.Equal(Color.white, flags[0].color);
        // the Kelvin sign lower-cases into "k" but is no letter a to z: the holder stays clear
        Assert.Null(flags[2].mainTexture);
        // Zero alpha makes the holder invisible; a missing texture alone would leave a plain
        // coloured patch.
        Assert.Equal(0, flags[2].color.a);
        // three letters are no code either
        Menu.Champions[2]!.Set(new player { RID = 4, Name = "D", LOC = "FRA" });
        Assert.Null(flags[2].mainTexture);
    }

    /// <summary>
    /// The ids -1 and -2 win over the name, so "Kim" is not shown for them; with another id an
    /// empty name becomes "Guest" and a given one stays.
    /// </summary>
    [Theory]
    [InlineData(-1, "Kim", "White")]
    [InlineData(-2, "Kim", "Black")]
    [InlineData(9, "", "Guest")]
    [InlineData(9, "Guest", "Guest")]
    [InlineData(9, "Kim", "Kim")]
    public void A_side_panel_names_the_offline_sides_and_the_guests(int rid, string name, string shown)
    {
        Assert.Equal(shown, PlayerSidePanel.getName(new player { RID = rid, Name = name }));
    }

    /// <summary>
    /// "United Kingdom!" has exactly 15 characters and is cut at a limit of 15, so a name must be
    /// shorter than the limit to stay whole. A long name without a space is cut at the limit, 19
    /// letters to 16, and null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Bosnia and Herzegovina", 15, "Bosnia")]
    [InlineData("United Kingdom!", 15, "United")]
    [InlineData("Papua New Guinea", 24, "Papua New Guinea")]
    [InlineData("Abcdefghijklmnopqrs", 16, "Abcdefghijklmnop")]
    [InlineData(null, 15, "")]
    public void A_long_name_is_cut_to_its_first_word(string? org, int max, string shortName)
    {
        Assert.Equal(shortName, PlayerSidePanel.ShortName(org, max));
    }

    /// <summary>
    /// In these cases the percentage equals the last two digits of the rating: 1234 gives 34, 480
    /// gives 80, and 2000, the start of a grade, gives 0.
    /// </summary>
    [Theory]
    [InlineData(1234, "Class 8(34%)")]
    [InlineData(2000, "Dan 1(0%)")]
    [InlineData(480, "Novice(80%)")]
    public void The_user_s_grade_shows_the_progress_within_it(int rp, string grade)
    {
        Assert.Equal(grade, csPlayerBoard.Grade(new player { RP = rp }));
    }
}
