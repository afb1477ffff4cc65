/*
 * Walks the application from its intro through the terms, the menu, the options and the board,
 * using injected clicks and keys. Start opens the intro with a frame time of 0.1 s, so ten frames
 * are one second. StartInTheMenu stores an identity first, which makes the intro lead past the
 * terms. The tests then read the active scene and the static state of csGame: the identity, the
 * job queue and the scene history that the back key follows.
 */
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Host;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Shell;

/// <summary>The start of the application on the headless engine: intro, terms of use, menu, and the way into a match.</summary>
public sealed class ShellScenesTests : HeadlessTest
{
    /// <summary>
    /// The language is set before the engine starts, because the tests compare the shown labels
    /// with English words. The extra action runs in the registration callback, after the scenes are
    /// registered and before the test plays its first frames, so preferences written there are in
    /// place when the intro looks for an identity.
    /// </summary>
    private void Start(Action? beforeStart = null)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = Scenes.Intro }, () =>
        {
            GameScenes.Register();
            beforeStart?.Invoke();
        });
    }

    /// <summary>Clicks where a world point is seen by the main camera; <paramref name="inOneFrame"/>: a quick click.</summary>
    private static void ClickAt(System.Numerics.Vector3 world, bool inOneFrame = false) => ClickAt(Camera.main!, world, inOneFrame: inOneFrame);

    private static string Scene => SceneManager.GetActiveScene().name;

    [Fact]
    public void A_first_start_shows_the_terms_and_accepting_makes_an_identity_and_opens_the_menu()
    {
        Start();
        // 25 frames are 2.5 seconds, still within the intro; ten more make 3.5 seconds, past its
        // end.
        Frames(25);
        Assert.Equal("Intro", Scene);                           // three seconds
        Frames(10);
        Assert.Equal(Scenes.TermsName, Scene);
        var terms = EngineObject.FindObjectOfType<csSimpleTextView2>()!;
        Frames(1);
        Assert.Equal("Terms of Use", terms.Title!.GetComponent<csQfText>()!.strText);
        Assert.Equal(["Agree", "Disagree"], terms.strActions);
        // The button is found by its action code, 998 for agreeing, so the test does not depend on
        // the order of the labels. Argument i of the current scene belongs to button i.
        int accept = Enumerable.Range(0, terms.strActions.Length).First(i => terms.txt.getIntArg(i) == 998);
        ClickAt(terms.buttons[accept]!.transform.position);
        Frames(2);
        Assert.Equal(Scenes.MainMenuName, Scene);
        // 36 characters are the usual GUID text, 32 hexadecimal digits and four hyphens. The same
        // value must be in the preferences, or the next start would show the terms again.
        Assert.Equal(36, csGame.my.UUID.Length);
        Assert.Equal(csGame.my.UUID, PlayerPrefs.GetString("UUID", ""));
    }

    [Fact]
    public void Quick_clicks_that_come_and_go_within_one_frame_accept_the_terms_and_open_the_offline_match()
    {
        Start();
        // 35 frames reach the terms and one more lets their view set up its buttons, which are
        // read next.
        Frames(36);
        var terms = EngineObject.FindObjectOfType<csSimpleTextView2>()!;
        int accept = Enumerable.Range(0, terms.strActions.Length).First(i => terms.txt.getIntArg(i) == 998);
        // Press and release fall into the same frame, so there is no frame in which the button
        // could be seen held down.
        ClickAt(terms.buttons[accept]!.transform.position, inOneFrame: true);
        Frames(2);
        Assert.Equal(Scenes.MainMenuName, Scene);
        InputInjector.ClickInOneFrame(400, PlainMenu.ButtonRect(PlainMenu.ButtonOffline).y + 20);
        Frames(4);
        Assert.Equal(Scenes.BoardName, Scene);
    }

    [Fact]
    public void Disagreeing_with_the_terms_leaves_without_an_identity()
    {
        Start();
        Frames(36);
        var terms = EngineObject.FindObjectOfType<csSimpleTextView2>()!;
        // The refusing action has the code -999. It requests a quit and changes nothing else: the
        // scene stays and the UUID remains empty.
        int refuse = Enumerable.Range(0, terms.strActions.Length).First(i => terms.txt.getIntArg(i) == -999);
        Assert.Equal("Disagree", terms.strActions[refuse]);
        ClickAt(terms.buttons[refuse]!.transform.position);
        Assert.True(Application.quitRequested);
        Assert.Equal("", csGame.my.UUID);
        Assert.Equal(Scenes.TermsName, Scene);
    }

    [Fact]
    public void With_a_stored_identity_the_intro_leads_to_the_menu_whose_first_job_is_standing_by()
    {
        StartInTheMenu();
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", csGame.my.UUID);
        Assert.True(csGame.MainJob.IsEmpty);                    // STANDBY ran in the menu's first frame

        var menu = EngineObject.FindObjectOfType<PlainMenu>()!;
        Assert.Equal(["Offline 2P", "Options", "Exit", "Start", "Login as guest", "Sign in with Google"], menu.buttons.Select(b => b.strText ?? "").ToArray());
        // Options leads to the options scene, whose back key returns to the menu
        Click(400, PlainMenu.ButtonRect(PlainMenu.ButtonOptions).y + 20, 4);
        Assert.Equal(Scenes.OptionsName, Scene);
        Assert.Equal([Scenes.MainMenu], csGame.LevelHistory.ToArray());
        Key(KeyCode.Escape, 4);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.True(csGame.LevelHistory.Count == 0 && !Application.quitRequested);
        menu = EngineObject.FindObjectOfType<PlainMenu>()!;

        Click(400, PlainMenu.ButtonRect(PlainMenu.ButtonOffline).y + 20, 4);
        Assert.Equal(Scenes.BoardName, Scene);
        // Opening the match puts the menu on the history, and leaving the match takes it off
        // again, so the list must be empty at the end.
        Assert.Equal([Scenes.MainMenu], csGame.LevelHistory.ToArray());
        Assert.True(csBoard.IsLocalGame());
        // The two sides of a local match have negative RIDs, -1 for White and -2 for Black.
        Assert.Equal((-1, -2), (csBoard.playerWhite!.RID, csBoard.playerBlack!.RID));

        // Leaving the match goes back through the history.
        BoardSceneRoot.current!.OnBack();
        BoardSceneRoot.current.AnswerDialog(0);
        Frames(3);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.Empty(csGame.LevelHistory.ToArray());
    }

    [Fact]
    public void The_back_key_in_a_match_asks_and_the_shell_survives_scene_loads()
    {
        Start();
        SceneManager.LoadScene(Scenes.Board);
        Frames(3);
        // The shell object is kept here to be compared at the end: loading scenes and answering a
        // dialog must not replace it.
        var shell = csGame.theGame;
        Assert.NotNull(shell);
        Key(KeyCode.Escape, 2);
        Assert.False(Application.quitRequested);
        Assert.Equal(DLG_TYPE.DLG_LOCALQUIT_REGAME, BoardSceneRoot.current!.TopDialog!.Type);
        Key(KeyCode.Escape, 2);   // asking already
        // A second Escape while the question is open must not stack another dialog on it.
        Assert.Single(BoardSceneRoot.current.Dialogs);
        BoardSceneRoot.current.AnswerDialog(2);                    // Resume
        Frames(1);
        Assert.Null(BoardSceneRoot.current.TopDialog);
        Assert.Same(shell, csGame.theGame);
    }

    /// <summary>
    /// The preferences are pointed at the test's own folder before the UUID is written, so the
    /// identity is stored and read there. 35 frames, 3.5 seconds, then outlast the intro.
    /// </summary>
    private void StartInTheMenu()
    {
        Start(() =>
        {
            PlayerPrefs.UseFolder(DataDir);
            PlayerPrefs.SetString("UUID", "0f8fad5b-d9cb-469f-a165-70867728950e");
            PlayerPrefs.Save();
        });
        Frames(35);
        Assert.Equal(Scenes.MainMenuName, Scene);
    }

    [Fact]
    public void The_back_key_cancels_an_open_sign_in_prompt_first_and_then_leaves_from_the_menu()
    {
        StartInTheMenu();
        var answers = new List<string?>();
        // The prompt reports a cancel as null. The list holding exactly one null shows that the
        // callback ran once, and the quit flag shows that the first back key went no further than
        // the prompt.
        SignInPrompt.Show("Kim", answers.Add);
        Frames(2);
        ShellScenes.OnBack();
        Frames(1);
        Assert.Equal([null], answers);
        Assert.Null(SignInPrompt.current);
        Assert.False(Application.quitRequested);
        Key(KeyCode.Escape, 2);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void The_back_key_in_a_called_scene_returns_to_the_one_that_called_it()
    {
        StartInTheMenu();
        // CallLevel remembers the calling scene, which is why Escape leads back to the menu and
        // does not ask to quit.
        csGame.CallLevel(Scenes.Terms, false);
        Frames(2);
        Assert.Equal(Scenes.TermsName, Scene);
        Key(KeyCode.Escape, 3);
        Assert.Equal(Scenes.MainMenuName, Scene);
        Assert.False(Application.quitRequested);
    }

    [Theory]
    [InlineData("{\"result\":true,\"id\":\"local-7\",\"name\":\"Kim\",\"imgURL\":\"http://pic/7.jpg\"}", true, "")]
    [InlineData("{\"result\":false,\"id\":\"\",\"name\":\"\",\"imgURL\":\"\"}", false, "IDLE_1SEC,STANDBY")]
    [InlineData("not json", false, "IDLE_1SEC,STANDBY")]
    public void The_host_s_sign_in_result_reaches_the_shell_on_the_main_thread(string json, bool ok, string jobsLeft)
    {
        StartInTheMenu();
        // These two lines build the state of a shell waiting for a social sign-in. SendMessage
        // merely queues the result, so LastSignIn stays null until a frame runs the queued
        // actions.
        csGame.typeLogIn = csGame.LOGIN_TYPE.GooglePlay;
        csGame.MainJob.Enqueue(csGame.JOB.SOCIAL_CONNECTING);
        Chess.Game.Host.csGameHelper.SendMessage(nameof(csGame.GoogleSignInResult), json);
        Assert.Null(csGame.theGame!.LastSignIn);                // not before the next frame
        Frames(1);
        // Text that is not JSON still yields a result object, with Result false, and so takes the
        // same way as a refused sign-in.
        Assert.Equal(ok, csGame.theGame.LastSignIn!.Result);
        Assert.Equal(ok, csGame.bOnceSocialAuthenticated);
        // the waiting is over: the connection job ran in the same frame; a failure leads back to the sign-in choices
        if (ok) Assert.Contains(Logs, l => l.line.StartsWith("connect: ", StringComparison.Ordinal));
        else Assert.Equal(jobsLeft, string.Join(",", csGame.MainJob.ToArray()));
        if (ok)
        {
            // On success the id becomes the player's UUID, while the name goes to myOrgName.
            Assert.Equal(("local-7", "Kim", "http://pic/7.jpg"), (csGame.my.UUID, csGame.myOrgName, csGame.my.imgURL));
            Assert.Equal(csGame.LOGIN_TYPE.GooglePlay, csGame.typeLogIn);
        }
        else
        {
            // A failure clears the identity and the login type. The stored NewLogInType must read
            // 0; the default -1 would show that it had not been written.
            Assert.Equal(("", ""), (csGame.my.UUID, csGame.myOrgName));
            Assert.Equal(csGame.LOGIN_TYPE.NONE, csGame.typeLogIn);
            Assert.Equal(0, PlayerPrefs.GetInt("NewLogInType", -1));
        }
    }
}
