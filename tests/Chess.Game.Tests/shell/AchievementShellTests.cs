/*
 * Follows achievements from a server reply, or from a return to the app, to the unlock calls, the
 * stored city bits, the globe markers and the dialog. The fixture puts the shell in the menu with
 * a test connection, and the services host records what is unlocked. A test sends a page, lets the
 * shell handle it and runs frames until the job queue is empty, since the dialog and markers
 * follow from queued work. City n corresponds to bit n of the masks.
 */
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Shell;
using Chess.Game.Tests.Globe;
using static Chess.Game.Shell.csGame;
using A = Chess.Game.Globe.csAchievement.Type;
using DLG = Chess.Game.Shell.csGame.DLG_TYPE;

namespace Chess.Game.Tests.Shell;

/// <summary>The achievements the shell opens from the server's replies, the cities it applies, and how the menu's globe and dialog show them.</summary>
public sealed class AchievementShellTests : OnlineShellFixture
{
    /// <summary>
    /// Stands in for the platform's game services: Unlocks lists the codes the shell asked to
    /// unlock, in order, and Unlocked holds what the account already has.
    /// </summary>
    readonly GamesServiceHost host = new();

    /// <summary>
    /// The tests start signed in with an account. Those about guests or about signing in change
    /// typeLogIn themselves before they act.
    /// </summary>
    public AchievementShellTests()
    {
        StartInTheMenu();
        Connect();
        csGameHelper.Activity = host;
        typeLogIn = LOGIN_TYPE.GooglePlay;
    }

    static string Code(A a) => csAchievement.code[(int)a];

    static csEarth Globe()
    {
        GlobeScene.Build();
        Frames(1);
        return FindEarth()!;
    }

    static int[] Lit(csEarth earth) => Enumerable.Range(0, csCity.Count).Where(n => earth.City[n]!.activeSelf).ToArray();

    /// <summary>
    /// A job may queue another, so frames run until the queue is empty, at most ten so that a job
    /// that keeps requeueing cannot hang the test. One more frame follows the last job.
    /// </summary>
    static void RunUntilIdle()
    {
        for (int i = 0; i < 10 && !MainJob.IsEmpty; i++) Frames(1);
        Frames(1);
    }

    [Fact]
    public void The_login_opens_the_cities_the_server_earned_and_its_win_cities_and_the_menu_tells_them()
    {
        var earth = Globe();
        csCity.status = 1L << 2;                                      // Athens is open here already
        // Bits 0, 2, 9 and 40. The mask travels as the ninth number of the profile record; the
        // fifth is the 30 wins.
        long earned = 1L << 0 | 1L << 2 | 1L << 9 | 1L << 40;
        SendPage($"<1+1+0+1;<2+7+1000+0+2+30+4+0+0+{earned}+0+1+0;Kim;KR;");
        Handled();
        RunUntilIdle();

        // Rio for 30 wins (from the login itself), then the server's cities not yet open here; bit 40 names no achievement
        Assert.Equal([Code(A.Rio), Code(A.Seoul), Code(A.Newyork)], host.Unlocks);
        // The status keeps bit 40 as sent, while the stored int has just bits 0, 2 and 9. Marker 5
        // is lit although neither mask has bit 5.
        Assert.Equal(earned, csCity.status);
        Assert.Equal(1 << 0 | 1 << 2 | 1 << 9, PlayerPrefs.GetInt("AchieveGP"));
        Assert.Equal([0, 2, 5, 9], Lit(earth));
        // The dialog lists the names in unlock order. Athens is missing because it was open before
        // the login.
        var d = Popup!;
        Assert.Equal((int)DLG.DLG_ACHIVEMENT, d.nDlgID);
        Assert.Equal("Achievements\nRio de Janeiro · Seoul · New York", d.strText);

        // its answer applies the cities again: nothing new, no other dialog
        Answer(0);
        RunUntilIdle();
        Assert.Null(Popup);
        Assert.Equal(3, host.Unlocks.Count);

        // a city the server opens later on its own
        SendPage("<1+3+5;<2+" + (earned | 1L << 13) + "+" + earned + ";");
        Handled();
        RunUntilIdle();
        Assert.True(csCity.isOpened(13));
        Assert.Contains(13, Lit(earth));
        Assert.Equal("Achievements\nLondon", Popup!.strText);
    }

    [Fact]
    public void A_guest_opens_nothing_and_keeps_nothing_from_the_server()
    {
        typeLogIn = LOGIN_TYPE.Anonymous;
        SendPage("<1+1+0+1;<2+7+1000+0+200+2000+4+0+0+7+0+1+0;Kim;KR;");
        Handled();
        RunUntilIdle();
        Assert.Empty(host.Unlocks);
        Assert.Equal(0, csCity.status);
        // Parsing still stores the mask 7 for a guest. What must not happen is the next step: no
        // bit reaches the status, no unlock is requested and no dialog appears, despite 2000 wins.
        Assert.Equal(7, csCity.newAC);
        Assert.Null(Popup);
    }

    /// <summary>
    /// A last number of 1 in the first record opens Roma, with or without a second record. The
    /// second record can add London and Barcelona, in that order, but 2+9+2 adds nothing.
    /// </summary>
    [Theory]
    [InlineData("<1+2+2+0+1;", new[] { A.Roma })]
    [InlineData("<1+2+2+0+0;<2+3+0+3;", new[] { A.London, A.Barcelona })]
    [InlineData("<1+2+2+0+1;<2+2+9+2;", new[] { A.Roma })]
    [InlineData("<1+2+2+0+0;<2+2+0+4;", new[] { A.Barcelona })]
    public void A_result_report_opens_what_the_server_grants(string reply, A[] opened)
    {
        SendPage(reply);
        Handled();
        Frames(1);
        Assert.Equal(opened.Select(Code), host.Unlocks);
    }

    [Fact]
    public void Coming_back_from_the_translation_page_opens_babel_once()
    {
        VolunteerTranslation();
        // A frame has to run while the focus is away, otherwise the shell would not see the loss
        // and the return would mean nothing.
        Backend.IsFocused = false;
        Frames(1);
        Assert.Empty(host.Unlocks);
        Backend.IsFocused = true;
        Frames(2);
        Assert.Equal([Code(A.Babel)], host.Unlocks);
        Backend.IsFocused = false;
        Frames(1);
        Backend.IsFocused = true;
        Frames(2);
        Assert.Single(host.Unlocks);

        // without the account's sign-in it waits
        typeLogIn = LOGIN_TYPE.Anonymous;
        VolunteerTranslation();
        Backend.IsMinimized = true;
        Frames(1);
        Backend.IsMinimized = false;
        Frames(2);
        // The request stays pending for a guest instead of being used up, and the unlock count is
        // still the one from before.
        Assert.Equal(A.Babel, bBonusViewTriggered);
        Assert.Single(host.Unlocks);
    }

    [Fact]
    public void The_sign_in_result_shows_the_markers_of_what_the_account_has_unlocked()
    {
        // The globe is built while signed out, so it starts dark. The sign-in result must then
        // update the existing markers from the account's unlocked codes, which lights marker 17
        // for Paris.
        host.Unlocked.Add(Code(A.Paris));
        typeLogIn = LOGIN_TYPE.NONE;
        var earth = Globe();
        Assert.Empty(Lit(earth));
        typeLogIn = LOGIN_TYPE.GooglePlay;
        Game.GoogleSignInResult(new SignInResult(true, "local-1", "Kim", "").ToJson());
        Assert.Equal([17], Lit(earth));
    }
}
