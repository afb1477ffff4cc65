using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Nav;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.Tests.Shell;
using Chess.Game.UI;
using Id = Chess.Game.Shell.csOption.ButtonID;

namespace Chess.Game.Tests.Nav;

/// <summary>The options screen, signed in and connected, driven by focus moves alone: the keyboard's arrows and Enter, and the pad's d-pad and A.</summary>
public sealed class OptionsNavigationTests : OnlineShellFixture
{
    public OptionsNavigationTests()
    {
        StartInTheMenu();
        Connect();
        (csGame.typeLogIn, csGame.bLastConnectionValid, csGame.my.Name) = (csGame.LOGIN_TYPE.Anonymous, true, "Kim");
        csGameHelper.SystemBrowser = _ => false;
        Backend.MonitorSize = (1920, 1200);
        csGame.CallLevel(Scenes.Options, false);
        Frames(3);
        Assert.Equal(Scenes.OptionsName, Scene);
    }

    static string Scene => SceneManager.GetActiveScene().name;
    static string? Focus => csInputHelper.theInstance?.NavFocus?.name;
    static csOptionScreen Screen_ => EngineObject.FindObjectOfType<csOptionScreen>()!;
    static string FocusOf(Id id) => Screen_.buttons[id].gameObject.name;
    static string Value(Id id) => Screen_.buttons[id].strText ?? "";

    /// <summary>Moves by U, D, L, R: arrow keys, or the d-pad with <paramref name="pad"/>.</summary>
    static void Walk(string moves, bool pad)
    {
        foreach (char m in moves)
        {
            if (pad)
            {
                InputInjector.PadButtonPress(m switch { 'U' => GamepadButton.DPadUp, 'D' => GamepadButton.DPadDown, 'L' => GamepadButton.DPadLeft, _ => GamepadButton.DPadRight });
                Frames(2);
            }
            else Key(m switch { 'U' => KeyCode.UpArrow, 'D' => KeyCode.DownArrow, 'L' => KeyCode.LeftArrow, _ => KeyCode.RightArrow });
        }
    }

    /// <summary>Enter, or the pad's A.</summary>
    static void Press(bool pad, int frames = 3)
    {
        if (pad) InputInjector.PadButtonPress(GamepadButton.A);
        else InputInjector.KeyPress(KeyCode.Return);
        Frames(frames);
    }

    /// <summary>The focused dialog button (its OK or first answer) pressed: the dialog goes, and the screen's focus is on its first entry.</summary>
    void AnswerByFocus(bool pad)
    {
        Assert.NotNull(Popup);
        Press(pad);
        Assert.Null(Popup);
        Assert.Equal(FocusOf(Id.MUSIC), Focus);                       // the focus is back on the screen's first entry
    }

    [Fact]
    public void Every_button_of_the_options_is_reached_and_pressed_by_focus_moves()
    {
        Key(KeyCode.DownArrow);                                         // shows the focus on the first entry
        Assert.Equal(FocusOf(Id.MUSIC), Focus);

        // Every value button, walked from the one above or beside it; its press changes the value it shows.
        (string moves, Id id, bool pad)[] values =
        [
            ("", Id.MUSIC, false), ("D", Id.EFFECT, true), ("D", Id.VOLUME, false), ("D", Id.VOICE, true), ("D", Id.MOVE, false),
            ("D", Id.VIEW, true), ("UUUUUR", Id.COMM_LAG_WARN, false), ("D", Id.BACKGROUND, true), ("D", Id.TABLE_LAYOUT, false),
            ("D", Id.HEAT_REDUCE, true), ("D", Id.WINDOW_SIZE, false), ("D", Id.FULL_SCREEN, true), ("D", Id.VSYNC, false),
        ];
        foreach (var (moves, id, pad) in values)
        {
            Walk(moves, pad);
            Assert.Equal(FocusOf(id), Focus);
            string before = Value(id);
            Press(pad);
            Assert.NotEqual(before, Value(id));
            Assert.Null(Popup);
            Assert.Equal(FocusOf(id), Focus);                         // the focus stays on the button pressed
        }
        Assert.Equal((false, false, false, true, true, 1, true, true, true, true), (csOption.bMusic, csOption.bEffect, csOption.bChat,
            csOption.bDoubleClick, csOption.bTopView, csOption.nPieceSet, csOption.bTableLayout, csOption.bHeatReduce, csOption.bFullScreen, csOption.bVSync));

        // The check alarm off explains itself; the dialog's OK, focused, answers it.
        Walk("L", true);
        Assert.Equal(FocusOf(Id.IAP_CHECK_NOTIFY), Focus);
        Press(true);
        Assert.False(csOption.bCheckAlarm);
        Assert.Equal(csText.get(csText.Type.OPT_CHECKOFF_HELP), Popup?.strText);
        AnswerByFocus(true);

        // The legal-move marks, below the check alarm.
        Walk("DDDDDDD", false);
        Assert.Equal(FocusOf(Id.LEGAL_MOVES), Focus);
        bool targets = csOption.bShowTargets;
        Press(false);
        Assert.NotEqual(targets, csOption.bShowTargets);

        // The bug report (no address to open: written to a file, which a message names).
        Walk("D", false);
        Assert.Equal(FocusOf(Id.REPORT), Focus);
        Press(false);
        Assert.Single(Directory.GetFiles(DataDir, "report-*.txt"));
        AnswerByFocus(false);

        // The account's column: the name typed in place, the pickers, the record reset, the volunteer translation.
        Walk("RR", false);
        Assert.Equal(FocusOf(Id.CHANGE_NAME), Focus);
        Press(false);
        Assert.Equal(csText.get(csText.Type.GUEST_DONTDOTHAT), Popup?.strText);     // a guest keeps the name
        AnswerByFocus(false);
        csGame.typeLogIn = csGame.LOGIN_TYPE.GooglePlay;
        Walk("RR", true);
        Assert.Equal(FocusOf(Id.CHANGE_NAME), Focus);
        Press(true);
        Assert.True(Screen_.bEditName);
        Type("Lee");
        Key(KeyCode.Return, 3);
        Assert.False(Screen_.bEditName);
        Assert.Equal("KimLee", csGame.my.Name);

        Walk("RRU", false);
        Assert.Equal(FocusOf(Id.LANGUAGE), Focus);
        Press(false);
        Assert.Equal("English", Assert.IsType<csLineItem>(csInputHelper.theInstance!.NavFocus!.GetComponent<csLineItem>()).ToString());
        Walk("D", false);                                                // the next language down, chosen by Enter on its line
        string chosen = csInputHelper.theInstance.NavFocus!.GetComponent<csLineItem>()!.ToString();
        Press(false);
        Assert.Null(EngineObject.FindObjectOfType<csDlgLanguage>());
        Assert.Equal(chosen, csLocale.getLocalLanguage());
        Assert.Equal(chosen, Value(Id.LANGUAGE));
        csLocale.curLoc = 1;
        Screen_.OnLocaleChanged();

        Walk("RRUU", true);
        Assert.Equal(FocusOf(Id.SET_MY_NATION), Focus);
        string nation = csGameHelper.ISOCOUNTRY;
        Press(true);
        Assert.NotNull(EngineObject.FindObjectOfType<csDlgNation>());
        Walk("D", true);
        Press(true);
        Assert.Null(EngineObject.FindObjectOfType<csDlgNation>());
        Assert.NotEqual(nation, csGameHelper.ISOCOUNTRY);
        Assert.Equal(csGameHelper.ISOCOUNTRY, csGame.my.LOC);

        Walk("RRD", false);
        Assert.Equal(FocusOf(Id.IAP_RESET_RECORD), Focus);
        Press(false);
        Assert.Equal(csText.get(csText.Type.OPT_RESET_CONFIRM), Popup?.strText);
        Assert.Same(Popup!.buttons[1], csInputHelper.theInstance!.NavFocus);   // the focus starts on Cancel: OK is a step away
        Walk("L", false);
        Assert.Same(Popup!.buttons[0], csInputHelper.theInstance!.NavFocus);
        AnswerByFocus(false);
        Assert.StartsWith("ACC_LogIn.asp?RE=2&UDID=0f8fad5b-d9cb-469f-a165-70867728950e&", NextPage());     // the account signed in
        SendPage("<1+1+0+0;<2+5+1000+0+0+0+0+0+0+0+0+0+0;KimLee;AF;");            // its answer ends the wait
        Handled();
        Frames(3);
        Assert.False(Game.IsWaiting());

        Walk("RRDR", true);
        Assert.Equal(FocusOf(Id.BABEL), Focus);
        FileIO.WriteAll(csText.CacheFile, "sheet");
        Press(true);
        Assert.False(FileIO.exists(csText.CacheFile));

        // The way back: Main Menu, reached below the volunteer button; then sign-out, which ends in the menu too.
        Walk("D", false);
        Assert.Equal(FocusOf(Id.MAINMENU), Focus);
        Press(false, 4);
        Assert.Equal(Scenes.MainMenuName, Scene);
        csGame.typeLogIn = csGame.LOGIN_TYPE.Anonymous;                  // a guest's sign-out ends at once (an account's asks its host)
        csGame.CallLevel(Scenes.Options, false);
        Frames(3);
        Walk("DRRR", true);
        Assert.Equal(FocusOf(Id.SIGN_OUT), Focus);
        Press(true, 4);
        Assert.Equal(csGame.LOGIN_TYPE.NONE, csGame.typeLogIn);
        Assert.Equal(Scenes.MainMenuName, Scene);
    }
}
