/*
 * Drives the language and nation pickers with clicks, wheel turns, drags and keys, and checks what
 * a confirm or cancel leaves in the settings. Each test starts on the options screen and opens a
 * picker from there, except one that opens it for an owner of its own. A language takes effect
 * through a sheet load that ends off the frame loop, so those tests run frames until it is over.
 * Locale settings are static and outlive a test, which is why Dispose puts them back.
 */
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Host;
using Chess.Game.Nav;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.Tests.Shell;
using Chess.Game.UI;
using Id = Chess.Game.Shell.csOption.ButtonID;

namespace Chess.Game.Tests.Screens;

/// <summary>The language and nation pickers, opened from the options and from an owner standing in for the main menu.</summary>
public sealed class PickerTests : OnlineShellFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor replaces it.
    /// </summary>
    readonly Action<Action> oldPost = csText.Post;

    public PickerTests()
    {
        // nothing publishes sheets here: every load fails at once and ends as a finished load does
        csLocale.SetSheetBase("http://127.0.0.1:9/");
        // Hands the end of a load over to the UI thread, so it is handled while the test runs
        // frames.
        csText.Post = csGameHelper.RunOnUIThread;
        StartInTheMenu();
        csGame.CallLevel(Scenes.Options, false);
        Frames(3);
    }

    /// <summary>
    /// The language sources are reset before OnChange, so that it works from the reset values;
    /// otherwise a test that chose Japanese would leave its language to the next one.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        csText.Post = oldPost;
        csLocale.SetSheetBase(csLocale.DefaultSheetBase);
        csLocale.DeviceLanguage = () => "Unknown";
        csLocale.strForceLanguage = "";
        csLocale.OnChange();
        csText.ClearBabel();
    }

    static csOptionScreen Options => EngineObject.FindObjectOfType<csOptionScreen>()!;

    static void Press(Id id) => ClickAt(Camera.main!, Options.buttons[id].transform.position, 3);

    /// <summary>
    /// Aims at the collider's centre, not the transform's position. The line must be in the list's
    /// window, so callers scroll to it or pick one in view first.
    /// </summary>
    static void ClickLine(csLineItem line) => ClickAt(Camera.main!, line.GetComponent<Collider>()!.bounds.center, 3);

    /// <summary>
    /// In both pickers button 0 confirms and button 1 cancels.
    /// </summary>
    static void ClickButton(csDlgLineList picker, int n) => ClickAt(Camera.main!, picker.buttons[n]!.transform.position, 3);

    /// <summary>Whether the line's middle lies inside its list's window (where the window shows it).</summary>
    static bool InWindow(csDlgLineList picker, csLineItem line)
    {
        // Only the height is compared, as the list scrolls up and down; a line cut by the window's
        // edge counts as inside if its middle is.
        var w = picker.View!.GetComponent<Collider>()!.bounds;
        float y = line.GetComponent<Collider>()!.bounds.center.Y;
        return y >= w.min.Y && y <= w.max.Y;
    }

    /// <summary>Turns the mouse wheel over the list, towards <paramref name="line"/>, until it is in the list's window.</summary>
    static void ScrollTo(csDlgLineList picker, csLineItem line)
    {
        var window = picker.View!.GetComponent<Collider>()!.bounds;
        var centre = DesignPoint(Camera.main!, window.center);
        // The wheel acts on what lies under the pointer, so the pointer is put over the list
        // first.
        InputInjector.PointerMove(centre.X, centre.Y);
        // Stops after 80 turns, so a list that does not move ends in the assert below and not in
        // an endless loop.
        for (int i = 0; i < 80 && !InWindow(picker, line); i++)
        {
            // World Y grows upwards: a line below the window's lower edge needs -1, one above
            // needs 1. The position is read anew each turn because the line moves with the list.
            InputInjector.ScrollWheel(line.GetComponent<Collider>()!.bounds.center.Y < window.min.Y ? -1 : 1);
            Frames(3);
        }
        // Lets any movement left in the list run out, so a click that follows meets the line where
        // it was measured.
        Frames(10);
        Assert.True(InWindow(picker, line), "scrolled to " + line);
    }

    /// <summary>Frames until <paramref name="done"/> holds (a download's end comes in real time), at most five seconds.</summary>
    static void FramesUntil(Func<bool> done)
    {
        // Running out of time does not fail here; the caller must assert its condition afterwards.
        // The sleep gives the download real time, which frames alone do not.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until) { Frames(1); Thread.Sleep(10); }
        Frames(2);
    }

    [Fact]
    public void The_language_picker_lists_every_language_but_two_by_its_own_name_with_the_shown_one_focused_in_view()
    {
        Press(Id.LANGUAGE);
        var picker = EngineObject.FindObjectOfType<csDlgLanguage>()!;
        Frames(2);
        Assert.Equal(41, picker.lines.Count);
        var titles = picker.lines.Select(l => l.ToString()).ToList();
        Assert.DoesNotContain("Unknown", titles);
        Assert.DoesNotContain("中文", titles);
        Assert.Contains("日本語", titles);
        // With no language chosen yet, the focus must mark the language being shown, and the list
        // must already stand where that line can be seen.
        Assert.Equal("English", csLineItem.Focused!.ToString());
        Assert.True(InWindow(picker, csLineItem.Focused));
        Assert.Contains("{N}", csLineItem.Focused.name);

        // the options below keep still while it is open
        Press(Id.MUSIC);
        // The click lands on the music button's place, yet music stays on. The same press after
        // the picker has closed turns it off, which shows the click itself was good.
        Assert.True(csOption.bMusic);

        // a line chosen and then cancelled changes nothing
        var german = picker.lines.Single(l => l.ToString() == "Deutsch");
        ScrollTo(picker, german);
        ClickLine(german);
        // Choosing a line only sets the picker's pending value; the language itself waits for the
        // confirm.
        Assert.Equal("German", picker.strNew);
        Assert.Same(german, csLineItem.Focused);
        ClickButton(picker, 1);
        Assert.False(EngineObject.IsAlive(picker));
        Assert.Equal(("English", ""), (csLocale.orgLanguage, PlayerPrefs.GetString("Lang")));
        Press(Id.MUSIC);
        Assert.False(csOption.bMusic);
    }

    [Fact]
    public void Japanese_scrolled_to_and_confirmed_becomes_the_language_stored_and_shown_once_its_sheet_load_ended()
    {
        Press(Id.LANGUAGE);
        var picker = EngineObject.FindObjectOfType<csDlgLanguage>()!;
        Frames(2);
        var japanese = picker.lines.Single(l => l.ToString() == "日本語");
        // Makes sure the wheel is really needed; were the line already in view, scrolling would go
        // untested.
        Assert.False(InWindow(picker, japanese));
        ScrollTo(picker, japanese);
        ClickLine(japanese);
        ClickButton(picker, 0);
        // The choice is stored at the confirm, before the load has ended; the label is checked
        // only after the wait.
        Assert.Equal(("Japanese", "Japanese"), (csOption.strForceLanguage, PlayerPrefs.GetString("Lang")));
        Assert.Equal(1, csLocale.curLoc);
        // the wait indicator stands until the sheet's load has ended (here it fails at once), then the labels follow
        FramesUntil(() => !Game.IsWaiting());
        Assert.False(Game.IsWaiting());
        Assert.False(EngineObject.IsAlive(picker));
        Assert.Equal("日本語", Options.buttons[Id.LANGUAGE].strText);
    }

    [Fact]
    public void On_a_Japanese_system_the_picker_opens_on_Japanese_and_a_confirm_stores_it()
    {
        csLocale.DeviceLanguage = () => "Japanese";
        // The device language is replaced after the screen was opened, so the options are loaded
        // again to take it up.
        csOption.load();
        Assert.Equal("日本語", csLocale.getLocalLanguage());
        Press(Id.LANGUAGE);
        var picker = EngineObject.FindObjectOfType<csDlgLanguage>()!;
        Frames(2);
        Assert.Equal("日本語", csLineItem.Focused!.ToString());
        Assert.True(InWindow(picker, csLineItem.Focused));
        // Confirmed without clicking a line: the language focused at opening is the one stored.
        ClickButton(picker, 0);
        PlayerPrefs.Reload();
        Assert.Equal("Japanese", PlayerPrefs.GetString("Lang"));
    }

    /// <summary>A scene's owner of the picker, as the main menu is: it is told of the answer, with the picker's dialog id.</summary>
    sealed class Owner : csMobileHelper
    {
        public readonly List<int> answers = [];
        /// <summary>
        /// Notes each answer's dialog id, so a test can see both which dialog answered and how many
        /// times.
        /// </summary>
        public override bool OnDlgReturn(csDialog dialog)
        {
            answers.Add(dialog.nDlgID);
            return true;
        }
    }

    [Fact]
    public void The_main_menu_opens_the_picker_as_dialog_sixteen_and_is_told_once_the_load_has_ended()
    {
        var owner = new GameObject("menu").AddComponent<Owner>();
        var picker = csDlgLanguage.Open(owner)!;
        Assert.Equal((16, PickerTemplates.LanguagePicker), (picker.nDlgID, "UI/pfScrollDocView_LanguageSelect"));
        // Hanging under the camera keeps the picker in view wherever the scene's camera stands.
        Assert.Same(Camera.main!.transform, picker.transform.parent);
        Frames(2);
        // the picker stands whole in the camera's view
        var panel = picker.transform.Find("Panel")!.GetComponent<MeshRenderer>()!.bounds;
        var cam = Camera.main!;
        // Viewport heights run from 0 at the bottom to 1 at the top, so both corners within that
        // range mean the panel is not cut off above or below.
        Assert.InRange(cam.WorldToViewportPoint(panel.min).Y, 0, 1);
        Assert.InRange(cam.WorldToViewportPoint(panel.max).Y, 0, 1);

        ClickButton(picker, 0);
        FramesUntil(() => owner.answers.Count > 0);
        // Comparing the whole list, not just its first entry, also catches a second answer.
        Assert.Equal([16], owner.answers);
    }

    [Fact]
    public void The_keyboard_walks_the_lines_and_presses_one()
    {
        Press(Id.LANGUAGE);
        var picker = EngineObject.FindObjectOfType<csDlgLanguage>()!;
        Frames(3);
        Key(KeyCode.DownArrow);                     // shows the focus on the focused line
        Assert.Equal("English", csInputHelper.theInstance!.NavFocus!.GetComponent<csLineItem>()!.ToString());
        // The second arrow press moves the focus one line down, from English to Español.
        Key(KeyCode.DownArrow);
        Assert.Equal("Español", csInputHelper.theInstance!.NavFocus!.GetComponent<csLineItem>()!.ToString());
        // Enter on a line chooses it and closes the picker
        Key(KeyCode.Return, 3);
        Assert.False(EngineObject.IsAlive(picker));
        Assert.Equal(("Spanish", "Spanish"), (csOption.strForceLanguage, PlayerPrefs.GetString("Lang")));
    }

    [Fact]
    public void A_double_click_on_a_nation_chooses_it_and_closes_the_picker()
    {
        Press(Id.SET_MY_NATION);
        var picker = EngineObject.FindObjectOfType<csDlgNation>()!;
        Frames(3);
        // The focused line is passed over, since choosing it again would not show a change.
        var line = picker.lines.First(l => InWindow(picker, l) && l != csLineItem.Focused);
        // Measured once and used for both clicks, with a single frame between them so that they
        // count as a double click.
        var at = DesignPoint(Camera.main!, line.GetComponent<Collider>()!.bounds.center);
        Click(at.X, at.Y, 1);
        Click(at.X, at.Y, 3);
        Assert.False(EngineObject.IsAlive(picker));
        // The picker is already closed here, but its object can still be asked for the line's
        // code.
        Assert.Equal(picker.CodeOf(line), csGameHelper.ISOCOUNTRY);
    }

    [Fact]
    public void The_nation_picker_focuses_the_nation_in_either_case_paints_the_flags_in_view_and_a_confirm_changes_the_panels_flag()
    {
        // Lower case on purpose: the lines' codes are in upper case, and Korea must still be found
        // and focused.
        csGameHelper.ISOCOUNTRY = "kr";
        Press(Id.SET_MY_NATION);
        var picker = EngineObject.FindObjectOfType<csDlgNation>()!;
        Frames(3);
        Assert.Equal(Flags.Codes.Count, picker.lines.Count);
        Assert.Equal("Korea", csLineItem.Focused!.ToString());
        Assert.True(InWindow(picker, csLineItem.Focused));
        // Compared by reference, so the line must use the shared flag texture and not a copy.
        Assert.Same(Flags.Texture("KR"), csLineItem.Focused.rImage!.material.mainTexture);
        // a line far out of view has no picture yet
        Assert.False(picker.lines[^2].rImage!.gameObject.activeSelf);

        var japan = picker.lines.Single(l => l.ToString() == "Japan");
        ScrollTo(picker, japan);
        ClickLine(japan);
        Assert.Equal("JP", picker.strNewISO);
        ClickButton(picker, 0);
        Frames(2);
        // A confirm changes the shell's country and the player's record together; the lines below
        // check the stored code, the flag and the label too.
        Assert.Equal(("JP", "JP"), (csGameHelper.ISOCOUNTRY, csGame.my.LOC));
        PlayerPrefs.Reload();
        Assert.Equal("JP", PlayerPrefs.GetString("CountryCode"));
        Assert.Same(Flags.Texture("JP"), Options.NationFlag!.material.mainTexture);
        Assert.Equal("Japan", Options.buttons[Id.SET_MY_NATION].strText);

        // cancelled, nothing changes
        Press(Id.SET_MY_NATION);
        picker = EngineObject.FindObjectOfType<csDlgNation>()!;
        Frames(3);
        // A nation other than Japan is picked before cancelling, so that a cancel which kept the
        // pending choice would be noticed.
        ClickLine(picker.lines.First(l => InWindow(picker, l) && l.ToString() != "Japan"));
        ClickButton(picker, 1);
        Assert.Equal("JP", csGameHelper.ISOCOUNTRY);
    }

    [Fact]
    public void A_press_that_drags_the_list_along_chooses_nothing()
    {
        Press(Id.SET_MY_NATION);
        var picker = EngineObject.FindObjectOfType<csDlgNation>()!;
        Frames(3);
        string before = picker.strNewISO;
        var line = picker.lines.First(l => InWindow(picker, l) && l != csLineItem.Focused);
        var from = DesignPoint(Camera.main!, line.GetComponent<Collider>()!.bounds.center);
        InputInjector.PointerDown(from.X, from.Y);
        // Ten steps of 8 take the pointer 80 units away, one frame each, so the list sees a drag
        // and not a jump.
        for (int i = 1; i <= 10; i++) { InputInjector.PointerMove(from.X, from.Y - 8 * i); Frames(1); }
        // back over the same line when let go
        InputInjector.PointerMove(from.X, from.Y);
        Frames(1);
        // The list may have moved during the drag, so the line is measured again and the release
        // falls on the line that was pressed. Only the drag in between can then keep it from being
        // chosen.
        var now = DesignPoint(Camera.main!, line.GetComponent<Collider>()!.bounds.center);
        InputInjector.PointerUp(now.X, now.Y);
        Frames(3);
        Assert.Equal(before, picker.strNewISO);
    }
}
