using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Tests.Globe;
using A = Chess.Game.Globe.csAchievement.Type;

namespace Chess.Game.Tests.Match;

/// <summary>The end of a rated match through the match's own result code, on to the games service and the menu's globe.</summary>
public sealed class MatchAchievementTests : HeadlessTest
{
    const string ScholarsMate = "e2e4 e7e5 d1h5 b8c6 f1c4 g8f6 h5f7";

    [Fact]
    public void A_rated_match_won_by_checkmate_opens_its_cities_and_the_globe_shows_them()
    {
        var host = GamesServiceHost.SignedIn();
        // White plays with the check alarm off, Black with it on: only White's cities count
        var m = new PeerMatch(whiteAlarm: false, blackAlarm: true).Play(ScholarsMate);
        Assert.Equal([(1, Chess.Core.Rules.ResultHow.Checkmate)], m.White.Reports);
        Assert.Empty(host.Unlocks);                                   // the games service is called on the main thread's turn
        csGameHelper.RunQueuedActions();
        // a queen's mate at turn 7 with most of the five minutes left
        Assert.Equal([A.Seoul, A.Istanbul, A.Easter], host.Achievements);

        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = 0.02, StartScene = 93 },
            () => SceneManager.RegisterScene(93, "menu's globe", () => GlobeScene.Build()));
        Frames(2);
        var earth = GameObject.Find($"{GlobeScene.RootName}/{GlobeScene.EarthName}")!.GetComponent<csEarth>()!;
        Assert.Equal([0, 4, 12], Enumerable.Range(0, csCity.Count).Where(n => earth.City[n]!.activeSelf));
    }

    [Fact]
    public void The_loser_with_the_check_alarm_off_opens_tokyo_and_nothing_opens_before_the_fourth_turn()
    {
        var host = GamesServiceHost.SignedIn();
        new PeerMatch(whiteAlarm: true, blackAlarm: false).Play(ScholarsMate);
        csGameHelper.RunQueuedActions();
        Assert.Equal([A.Tokyo], host.Achievements);

        host.Unlocked.Clear();
        var early = new PeerMatch(whiteAlarm: false, blackAlarm: false).Play("e2e4");
        PeerMatch.Leave(early.White, 0);                              // giving up before the fourth half-move voids the match
        csGameHelper.RunQueuedActions();
        Assert.Empty(host.Achievements);
    }
}
