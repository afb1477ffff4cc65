/*
 * Drives the options screen through a running shell: simulated clicks and keys go in, and labels,
 * settings, dialogs and requested pages are checked. The constructor leaves the options scene
 * loaded, so each test in the first class starts on that screen. Static helpers find the live
 * screen again on each use and turn a button id into a click followed by a few frames. Settings
 * are read back from disk, so a value held only in memory does not pass. The second class needs no
 * shell; it works on the placed layout alone.
 */
using System.Text;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.Tests.Shell;
using Chess.Game.UI;
using Id = Chess.Game.Shell.csOption.ButtonID;

namespace Chess.Game.Tests.Screens;

/// <summary>The options screen in the shell, reached from the menu, driven by clicks on its buttons.</summary>
public sealed class OptionScreenTests : OnlineShellFixture
{
    /// <summary>
    /// Goes through the menu first, then loads the options scene. The three frames let the load
    /// finish and the screen build its buttons; the assert stops a test here if another scene is
    /// active, before a click can miss.
    /// </summary>
    public OptionScreenTests()
    {
        StartInTheMenu();
        csGame.CallLevel(Scenes.Options, false);
        Frames(3);
        Assert.Equal(Scenes.OptionsName, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Looked up on each use, not kept, because the object belongs to the scene and is gone once a
    /// test leaves for the menu.
    /// </summary>
    static csOptionScreen Screen_ => EngineObject.FindObjectOfType<csOptionScreen>()!;

    /// <summary>
    /// Clicks where the button stands in the camera's view, so a button that is covered or
    /// misplaced fails the test. The frames afterwards let the click be handled before anything is
    /// asserted.
    /// </summary>
    static void Press(Id id, int frames = 3) => ClickAt(Camera.main!, Screen_.buttons[id].transform.position, frames);

    static string Label(Id id) => Screen_.buttons[id].strText ?? "";

    /// <summary>What the settings file holds now (read from the disk again).</summary>
    static int Stored(string key)
    {
        // Without the reload, a value set in memory but not yet saved would pass. The default of
        // -1 sets a missing key apart from a stored 0.
        PlayerPrefs.Reload();
        return PlayerPrefs.GetInt(key, -1);
    }

    /// <summary>
    /// Runs as one sequence on one screen, so the order matters: each press toggles or steps the
    /// state left by the presses before it.
    /// </summary>
    [Fact]
    public void Every_option_changes_by_a_click_is_stored_at_once_and_takes_effect()
    {
        // Taken before the press, so the same audio source can be asked afterwards whether it
        // stopped.
        var music = csMobileHelper.AudioSourceLooping;
        Assert.True(music is { isPlaying: true }, "the options play the music");
        Press(Id.MUSIC);
        Assert.False(csOption.bMusic);
        Assert.False(music!.isPlaying);
        Assert.Equal(("OFF", 0), (Label(Id.MUSIC), Stored("Music")));

        Press(Id.EFFECT);
        Assert.False(csMobileHelper.bEffect);
        Press(Id.VOICE);
        Press(Id.MOVE);
        Press(Id.VIEW);
        Press(Id.TABLE_LAYOUT);
        // Effect and voice go from on to off, the other three from off to on, so both directions
        // of a toggle are covered.
        Assert.Equal((0, 0, 1, 1, 1), (Stored("Effect"), Stored("Voice"), Stored("bDoubleClick"), Stored("bTopView"), Stored("bTableLayout")));
        Assert.Equal(("Double Click", "2D"), (Label(Id.MOVE), Label(Id.VIEW)));

        // This button steps through the piece sets, whatever its id says: the first press stores
        // 1, the second comes round to 0.
        Press(Id.COMM_LAG_WARN);
        Assert.Equal(("Water vs Dam", 1), (Label(Id.COMM_LAG_WARN), Stored("PieceSet")));
        Press(Id.COMM_LAG_WARN);
        Assert.Equal(("Standard", 0), (Label(Id.COMM_LAG_WARN), Stored("PieceSet")));

        // Kept to compare by reference: the swatch must get another texture, not only another
        // number on the label.
        var tile = Screen_.tileSwatch!.material.mainTexture;
        Press(Id.BACKGROUND);
        // The stored tile counts from 0 and the label from 1, so index 19 reads "20".
        Assert.Equal((19, "20"), (Stored("iBgTile"), Label(Id.BACKGROUND)));
        Assert.NotSame(tile, Screen_.tileSwatch.material.mainTexture);

        // One press brings the volume to 0, and the listener follows in the same press, not at the
        // next start.
        Press(Id.VOLUME);
        Assert.Equal((0, 0f), (Stored("Volume"), AudioListener.volume));

        Press(Id.HEAT_REDUCE);
        Assert.Equal((1, 45), (Stored("bHeatReduce"), Application.targetFrameRate));
        Press(Id.VSYNC);
        Assert.Equal((1, 1), (Stored("VSync"), QualitySettings.vSyncCount));

        // Gives the test a known monitor, set before the size presses; full screen must then take
        // exactly 1920 by 1200.
        Backend.MonitorSize = (1920, 1200);
        int before = Screen.width;
        Press(Id.WINDOW_SIZE);
        Assert.NotEqual(before, Screen.width);
        // The stored size is compared with the live one, not with fixed numbers, so the list of
        // window sizes may change without breaking this.
        Assert.Equal((Screen.width, Screen.height), (Stored("WindowWidth"), Stored("WindowHeight")));
        Press(Id.FULL_SCREEN);
        Assert.True(Screen.fullScreen);
        Assert.Equal(((1920, 1200), 1), ((Screen.width, Screen.height), Stored("FullScreen")));

        // the check alarm off explains itself in a dialog
        Press(Id.IAP_CHECK_NOTIFY);
        // The dialog only informs: the setting is already stored as off while it is still open,
        // and the answer merely closes it.
        Assert.Equal(0, Stored("bCheckAlarm2"));
        Assert.False(csGame.my.bCheckAlert);
        Assert.Equal(csText.get(csText.Type.OPT_CHECKOFF_HELP), Popup!.strText);
        Answer(0);
        Frames(2);
        Assert.Null(Popup);
    }

    [Fact]
    public void The_screen_reads_every_text_again_when_the_locale_changes()
    {
        Assert.Equal("Options", Screen_.txtTitle!.strText);
        // Calls the handler directly with the locale's id instead of clicking a button. Both the
        // title and a button's value must then change, which shows that texts are fetched again
        // and not kept from when the screen was built.
        Screen_.OnClick((int)Id.LOC_KOREA, null);
        Assert.Equal("환경설정", Screen_.txtTitle.strText);
        Assert.Equal("켜짐", Label(Id.MUSIC));
    }

    [Fact]
    public void A_name_is_typed_in_place_kept_to_sixteen_bytes_and_sent_when_the_screen_is_left()
    {
        // The connection is needed because the last part reads the page that the screen asks for
        // on leaving.
        Connect();
        (csGame.typeLogIn, csGame.my.Name) = (csGame.LOGIN_TYPE.GooglePlay, "Kim");
        // The screen was opened before the name was set, so its remembered old name is put right
        // by hand. The rename is then a change from "Kim", which is what makes leaving send an
        // update.
        Screen_.strOldName = "Kim";
        Press(Id.CHANGE_NAME);
        Assert.True(Screen_.bEditName);
        // Three backspaces clear the three letters of "Kim", so the typed text starts from an
        // empty field.
        for (int i = 0; i < 3; i++) Key(KeyCode.Backspace, 1);
        // Twenty one-byte letters are typed; the first sixteen, a to p, stay and q to t are
        // dropped.
        Type("abcdefghijklmnopqrst");
        Key(KeyCode.Return, 3);
        Assert.False(Screen_.bEditName);
        Assert.Equal("abcdefghijklmnop", csGame.my.Name);
        Assert.Equal("abcdefghijklmnop", Screen_.qfName!.strText);

        // pressed again while typing: the typing is dropped
        Press(Id.CHANGE_NAME);
        Type("xyz");
        Press(Id.CHANGE_NAME);
        Assert.Equal("abcdefghijklmnop", csGame.my.Name);

        Press(Id.MAINMENU, 4);
        // The name travels in the URL-safe Base64 form, and the update must be the next page
        // asked, ahead of anything the menu requests.
        Assert.Equal("INFO_Update.asp?Type=1&Param=" + csTextFile.StringToBase64URLSafe("abcdefghijklmnop"), NextPage());
        Assert.Equal(Scenes.MainMenuName, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Leaving_with_the_name_unchanged_sends_nothing_and_a_guest_cannot_rename_and_leaves_as_guest()
    {
        Connect();
        (csGame.typeLogIn, csGame.my.Name) = (csGame.LOGIN_TYPE.Anonymous, "Guest");
        // Equal to the current name, so leaving finds no change to send.
        Screen_.strOldName = "Guest";
        Press(Id.CHANGE_NAME);
        Assert.False(Screen_.bEditName);
        Assert.Equal(csText.get(csText.Type.GUEST_DONTDOTHAT), Popup!.strText);
        Answer(0);
        Frames(2);
        Press(Id.MAINMENU, 4);
        Assert.Equal("Guest", csGame.my.Name);
        // up to the page asked now (the menu logs in again first), no name update went to the server
        csGame.RequestRanking(0, 100, _ => { });
        var pages = new List<string>();
        // The ranking request marks the end: pages are collected until it turns up, so an update
        // sent earlier must be in the list. Simply waiting for silence could not prove that
        // nothing was sent.
        do pages.Add(NextPage()); while (!pages[^1].StartsWith("Rank_Result.asp", StringComparison.Ordinal));
        Assert.DoesNotContain(pages, p => p.StartsWith("INFO_Update", StringComparison.Ordinal));
    }

    [Fact]
    public void The_record_reset_asks_first_and_its_OK_really_sends_the_reset_whose_answer_refreshes_the_record()
    {
        // without a login the reset is locked
        Frames(1);
        // The lock is checked by its flag and by its effect: a press on the locked button must not
        // open the question.
        Assert.True(Screen_.buttons[Id.IAP_RESET_RECORD].bLocked);
        Press(Id.IAP_RESET_RECORD);
        Assert.Null(Popup);

        Connect();
        (csGame.typeLogIn, csGame.bLastConnectionValid, csGame.my.Win) = (csGame.LOGIN_TYPE.Anonymous, true, 7);
        // The screen needs a frame to see the new login state and unlock the button.
        Frames(1);
        Press(Id.IAP_RESET_RECORD);
        Assert.Equal(csText.get(csText.Type.OPT_RESET_CONFIRM), Popup!.strText);
        Answer(1);                                        // Cancel: nothing is sent
        Frames(2);
        Press(Id.IAP_RESET_RECORD);
        Answer(0);
        Frames(2);
        // Being the next page read, this also shows that the cancelled question left no request in
        // the queue before it.
        Assert.Equal($"ACC_LogIn.asp?RE=2&UDID={csGame.strGuestUUID}&TM=4&VN=2.09.05", NextPage());
        Assert.True(Game.IsWaiting());

        // The answer carries a fresh record, so the 7 wins set above must become 0, the wait must
        // end and the record line must be rewritten.
        SendPage("<1+1+0+0;<2+5+1000+0+0+0+0+0+0+0+0+0+0;Kim;KR;");
        Handled();
        Frames(3);
        Assert.Equal(0, csGame.my.Win);
        Assert.False(Game.IsWaiting());
        Assert.Contains("0-0-0", Screen_.txtRecord!.strText);
    }

    [Fact]
    public void A_bug_report_opens_the_prepared_address_or_is_written_with_the_log_tail()
    {
        // Logging has to be kept before the line is written, or the report's log tail would not
        // contain it.
        BugReport.KeepLog();
        Debug.Log("a line before the report");
        var opened = new List<string>();
        // Takes the place of the system's opener: it notes each address, accepts https and refuses
        // the rest by returning false.
        csGameHelper.SystemBrowser = url => { opened.Add(url); return url.StartsWith("https://", StringComparison.Ordinal); };

        Press(Id.REPORT);
        // With no address set, the opener is not called; the report goes to a file whose path the
        // dialog shows.
        Assert.Empty(opened);
        var report = Assert.Single(Directory.GetFiles(DataDir, "report-*.txt"));
        string text = File.ReadAllText(report, Encoding.UTF8);
        Assert.StartsWith("REG ID:0\nH/W:", text);
        Assert.Contains("S/W:202405071", text);
        Assert.Contains("a line before the report", text);
        Assert.Contains(report, Popup!.strText);
        Answer(0);
        Frames(2);

        PlayerPrefs.SetString(BugReport.AddressKey, "https://support.example/report");
        Press(Id.REPORT);
        // The same text as in the file, escaped for a query: the line break is "\n" in the file
        // but CR LF (%0D%0A) in the address.
        Assert.StartsWith("https://support.example/report?subject=Zarnel%20Issue%20Report&body=REG%20ID%3A0%0D%0AH%2FW%3A", opened[0]);
        Assert.Null(Popup);

        // an address the opener refuses is written instead
        PlayerPrefs.SetString(BugReport.AddressKey, "mailto:support@example");
        Press(Id.REPORT);
        // The opener notes an address before refusing it, so the count reaches 2 although nothing
        // was opened; the dialog shows the fallback was taken.
        Assert.Equal(2, opened.Count);
        Assert.NotNull(Popup);
    }
}

/// <summary>The options screen's layout on the design screen.</summary>
public sealed class OptionLayoutTests
{
    [Fact]
    public void Every_columns_buttons_stay_inside_its_panel_and_apart()
    {
        // a value button's face on the design screen: its scale on the template's height
        float half = 1.25f * UiTemplates.ButtonHeight / ShellStage.WorldPerDesign / 2;
        // The report and main menu buttons are left out, so the column limits below are not
        // applied to them.
        var buttons = csOptionScreen.Layout().Where(p => p.Kind == csOptionScreen.PlacedKind.Button && p.Id is not (Id.REPORT or Id.MAINMENU)).ToArray();
        // Y grows downwards here: the upper edge is Y minus half and must not pass TopY, the lower
        // edge Y plus half must not pass ColumnFoot.
        Assert.All(buttons, b => Assert.True(b.Y - half >= csOptionScreen.TopY && b.Y + half <= csOptionScreen.ColumnFoot, $"{b.Id} at {b.Y}"));
        // A button belongs to the column whose centre is nearest, so one set slightly off centre
        // is still grouped rightly.
        foreach (var column in buttons.GroupBy(b => csOptionScreen.ColumnX.MinBy(x => MathF.Abs(x - b.X))))
        {
            // Buttons side by side share a Y, and Distinct makes them one row. Rows at 10, 50 and
            // 90 give the pairs (10, 50) and (50, 90), and each gap must be at least a full button
            // height.
            var ys = column.Select(b => b.Y).Distinct().Order().ToArray();
            Assert.All(ys.Zip(ys.Skip(1)), p => Assert.True(p.Second - p.First >= 2 * half, $"rows at {p.First} and {p.Second} overlap"));
        }
    }
}
