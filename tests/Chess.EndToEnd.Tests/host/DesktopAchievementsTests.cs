using Chess.Core.Rules;
using Chess.Desktop.Host;
using Chess.Engine;
using Chess.Game;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Shell;
using A = Chess.Game.Globe.csAchievement.Type;

namespace Chess.EndToEnd.Tests.Host;

/// <summary>The desktop games service behind the game: the account's sign-in, the cities a match opens, the board that shows them, the next run.</summary>
public sealed class DesktopAchievementsTests : HeadlessTest
{
    static DesktopHost Host()
    {
        var host = new DesktopHost(new PlayerPrefsSettings(), new DesktopOpener(_ => true), new SuggestionPrompt());
        host.Games.ShowView = TextStartup.ShowBoardOfCities;
        csGameHelper.Activity = host;
        return host;
    }

    void StartGame()
    {
        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = 0.1, StartScene = Scenes.MainMenu }, () =>
        {
            GameScenes.Register();
            PlayerPrefs.UseFolder(DataDir);
        });
        Frames(2);
        csGame.typeLogIn = csGame.LOGIN_TYPE.GooglePlay;
    }

    static int[] OpenTiles() => EngineObject.FindObjectOfType<csAchieve>()!.UIRoot!.Cast<Transform>()
        .Where(t => t.Find("Glow") != null).Select(t => t.GetComponent<csCity>()!.nType).ToArray();

    [Fact]
    public void A_match_won_after_the_accounts_sign_in_keeps_its_cities_for_the_board_and_the_next_run()
    {
        StartGame();
        var host = Host();
        var mate = new MatchSummary(true, 12, new MatchOutcome(QUIT_TYPE.CHECKMATE, true).Resolve(12, 9), true, false, 39, 3, 400 * 16, 3, 5);

        // before the sign-in the service takes nothing
        csAchievement.Open(AchievementRules.ForMatch(mate));
        Frames(1);
        Assert.False(host.Games.SignedIn);
        csGameHelper.GoogleSignIn();
        Frames(2);
        Assert.True(host.Games.SignedIn);
        Assert.Equal(DesktopSignIn.Suggestion(), csGame.myOrgName);   // the shell has the account's sign-in result
        Assert.DoesNotContain(Enumerable.Range(0, csCity.Count), csAchievement.IsCityOpened);

        csAchievement.Open(AchievementRules.ForMatch(mate));
        Frames(1);
        int[] cities = [(int)A.Seoul, (int)A.Athens, (int)A.Istanbul, (int)A.Easter, (int)A.Paris];
        Assert.Equal(cities, Enumerable.Range(0, csCity.Count).Where(csAchievement.IsCityOpened));

        // the menu's achievements call shows the board, whose exit comes back
        csGameHelper.ShowAchievements();
        Frames(2);
        Assert.Equal(Scenes.Achievements, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(cities, OpenTiles());
        EngineObject.FindObjectOfType<csAchieve>()!.OnClick(EngineObject.FindObjectOfType<Chess.Game.UI.csButton>()!);
        Frames(2);
        Assert.Equal(Scenes.MainMenu, SceneManager.GetActiveScene().buildIndex);

        // the next run: kept in the data folder, shown once the account has signed in again
        ResetStatics();
        StartGame();
        Host();
        Assert.DoesNotContain(Enumerable.Range(0, csCity.Count), csAchievement.IsCityOpened);
        csGameHelper.GoogleSignIn();
        Frames(2);
        Assert.Equal(cities, Enumerable.Range(0, csCity.Count).Where(csAchievement.IsCityOpened));
    }
}
