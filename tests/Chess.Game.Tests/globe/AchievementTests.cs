/*
 * Checks which achievements a match, a login or a result report opens, how unlocks travel to the
 * games service, how the open cities are stored, and the board that shows them. The rule tests are
 * plain input and output: AchievementRules gives a bit mask and csAchievement.Of turns it into a
 * list. The service tests put GamesServiceHost behind csGameHelper.Activity and set
 * csAchievement.IsSignedIn; an unlock waits in a queue until csGameHelper.RunQueuedActions runs,
 * so assertions on the host come after that call. The storage and board tests share csCity.status
 * and the "AchieveGP" preference, a mask with one bit for each open city.
 */
using System.Numerics;
using Chess.Core.Rules;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Host;
using Chess.Game.Shell;
using Chess.Game.UI;
using A = Chess.Game.Globe.csAchievement.Type;

namespace Chess.Game.Tests.Globe;

/// <summary>A games service in memory behind the host's named calls: what it holds unlocked and every unlock asked of it.</summary>
internal sealed class GamesServiceHost : IHostActivity
{
    /// <summary>
    /// Tests also add to this set directly, to stand for an achievement held from before; such an
    /// entry leaves no trace in Unlocks.
    /// </summary>
    public readonly HashSet<string> Unlocked = [];
    /// <summary>
    /// A list, because order and repeats matter: asking twice for one achievement gives two entries
    /// here but one in Unlocked.
    /// </summary>
    public readonly List<string> Unlocks = [];

    public object? Call(string method, params object?[] args)
    {
        // Read before the method name is looked at, so a call must carry the achievement's code as
        // its first argument, even one that ends in MissingMethodException.
        string id = (string)args[0]!;
        switch (method)
        {
            case "unlockAchievement": Unlocks.Add(id); Unlocked.Add(id); return null;
            case "isOpenedAchievement": return Unlocked.Contains(id);
            default: throw new MissingMethodException(method);
        }
    }

    /// <summary>
    /// The achievement calls go through the instance method; a static call or field read throws, so
    /// a test that strays there fails instead of getting a null.
    /// </summary>
    public object? CallStatic(string method, params object?[] args) => throw new MissingMethodException(method);
    public object? GetStatic(string field) => throw new MissingFieldException(field);

    /// <summary>The achievements unlocked, by their values.</summary>
    public A[] Achievements => Enumerable.Range(0, csAchievement.Count).Where(n => Unlocked.Contains(csAchievement.code[n])).Select(n => (A)n).ToArray();

    /// <summary>The service signed in and behind the host calls.</summary>
    public static GamesServiceHost SignedIn()
    {
        var host = new GamesServiceHost();
        // Both statics are needed: the activity receives the calls, and IsSignedIn decides whether
        // they are made at all.
        csGameHelper.Activity = host;
        csAchievement.IsSignedIn = () => true;
        return host;
    }
}

public sealed class AchievementTests : HeadlessTest
{
    /// <summary>
    /// MatchSummary takes the clock in sixteenths of a second, so 400 s is passed as 6400.
    /// </summary>
    const int Sixteenths = 16;

    /// <summary>
    /// The defaults are the first row of Matches, a win that opens five cities. Other rows name
    /// just what they change, so a row expecting an empty list shows that the changed value alone
    /// shuts out all five.
    /// </summary>
    static MatchSummary Summary(QUIT_TYPE end = QUIT_TYPE.CHECKMATE, int turns = 12, bool won = true, bool rated = true, bool alarm = false,
        float own = 39, float opponent = 3, int clock = 400 * Sixteenths, int periods = 3, int kind = 5)
    {
        // the local player plays White here; a loss is Black's win
        var result = new MatchOutcome(end, won).Resolve(turns, 9);
        return new MatchSummary(rated, turns, result, won, alarm, own, opponent, clock, periods, kind);
    }

    /// <summary>
    /// The last rows sit on the limits. 331 s is 5296 sixteenths, so 5295 falls just short, and
    /// that row also has turn 21 against turn 20. Material of 15 to 3 is exactly five times and
    /// opens Athens, 4 to 1 does not, and 9 to 0 does, so an opponent's 0 must not break the
    /// comparison. Moscow opens with one or no period left but not with three. Mating kinds 5, 6
    /// and 4 open Paris, Phnom Penh and the Taj Mahal; kind 2 opens no city of its own.
    /// </summary>
    public static TheoryData<string, MatchSummary, A[]> Matches => new()
    {
        { "a knight's mate at turn 12, 400 s and 3 periods left, 39 against 3", Summary(), [A.Seoul, A.Athens, A.Istanbul, A.Easter, A.Paris] },
        { "a win on time", Summary(QUIT_TYPE.TIMEOUT), [A.Seoul] },
        { "three turns", Summary(turns: 3), [] },
        { "the check alarm on", Summary(alarm: true), [] },
        { "a draw by agreement", Summary(QUIT_TYPE.AGREED_DRAW), [] },
        { "a draw by repetition", Summary(QUIT_TYPE.STALEMATE_REPEAT), [] },
        { "a stalemate", Summary(QUIT_TYPE.STALEMATE_NOMOVE), [] },
        { "a win by giving up", Summary(QUIT_TYPE.GIVEUP), [] },
        { "a loss by giving up", Summary(QUIT_TYPE.GIVEUP, won: false), [] },
        { "an offline match", Summary(rated: false), [] },
        { "a loss by checkmate", Summary(won: false), [A.Tokyo] },
        { "a loss on time", Summary(QUIT_TYPE.TIMEOUT, won: false), [A.Tokyo] },
        { "a win by the idle rule", Summary(QUIT_TYPE.STALEMATE_IDLE, turns: 120), [A.Seoul, A.La] },
        { "a win for the impossible mate", Summary(QUIT_TYPE.STALEMATE_IMPOSSIBLE, turns: 90), [A.Seoul] },
        { "a pawn's mate at turn 21, a sixteenth short of 331 s, one period left, material 4 to 1",
            Summary(turns: 21, own: 4, opponent: 1, clock: 5295, periods: 1, kind: 6), [A.Seoul, A.PhnomPenh, A.Moscow] },
        { "a bishop's mate at turn 20 with 331 s and no period left, exactly five times the material",
            Summary(turns: 20, own: 15, opponent: 3, clock: 5296, periods: 0, kind: 4), [A.Seoul, A.Athens, A.Istanbul, A.Easter, A.TajMahal, A.Moscow] },
        { "a queen's mate against a bare king, whose material is 0", Summary(turns: 40, own: 9, opponent: 0, clock: 90 * Sixteenths, kind: 2), [A.Seoul, A.Athens] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_match_opens_the_achievements_of_its_ending(string what, MatchSummary match, A[] opened)
    {
        // The order counts as well as the content: expected lists must be written in the order in
        // which csAchievement.Of returns them.
        Assert.True(opened.SequenceEqual(csAchievement.Of(AchievementRules.ForMatch(match))),
            $"{what}: {string.Join(", ", csAchievement.Of(AchievementRules.ForMatch(match)))}");
    }

    [Theory]
    [InlineData(9, 9, new A[0])]
    [InlineData(10, 0, new[] { A.Rio })]
    [InlineData(100, 10, new[] { A.Rio, A.Sydney, A.Ayutthaya })]
    [InlineData(1000, 99, new[] { A.Rio, A.Sydney, A.Beijing, A.Ayutthaya })]
    [InlineData(0, 100, new[] { A.Ayutthaya, A.Newyork })]
    public void The_login_counts_open_the_win_and_victory_cities_each_on_its_own(int win, int victory, A[] opened)
    {
        // Wins open Rio at 10, Sydney at 100 and Beijing at 1000; victories open Ayutthaya at 10
        // and New York at 100. The rows with 9 and 99 stay one below a limit, and a higher count
        // keeps the lower cities in the mask.
        Assert.Equal(opened, csAchievement.Of(AchievementRules.ForLogin(win, victory)));
    }

    [Fact]
    public void A_result_report_opens_rome_for_a_victory_and_london_and_barcelona_from_its_second_scene()
    {
        Assert.Equal([A.Roma], csAchievement.Of(AchievementRules.ForReport(true, null)));
        // The pair is the second scene, and null means there is none. The first number decides
        // London and the second Barcelona: (3, 3) opens both, (2, 7) Barcelona alone and (2, 2)
        // neither.
        Assert.Equal([A.London, A.Barcelona], csAchievement.Of(AchievementRules.ForReport(false, (3, 3))));
        Assert.Equal([A.Roma, A.Barcelona], csAchievement.Of(AchievementRules.ForReport(true, (2, 7))));
        Assert.Empty(csAchievement.Of(AchievementRules.ForReport(false, (2, 2))));
    }

    [Fact]
    public void Achievements_unlock_at_the_games_service_on_the_main_thread_only_while_signed_in()
    {
        // Built by hand rather than by SignedIn(), because the first half needs the service
        // present but nobody signed in.
        var host = new GamesServiceHost();
        csGameHelper.Activity = host;
        var worker = new Thread(() => csAchievement.Open(A.Paris));
        worker.Start();
        // Without the join the request might not be queued yet, and the empty list below would
        // prove nothing.
        worker.Join();
        Assert.Empty(host.Unlocks);                                   // nothing before the main thread's turn
        csGameHelper.RunQueuedActions();
        Assert.Empty(host.Unlocks);                                   // not signed in: nothing happens
        host.Unlocked.Add(csAchievement.code[(int)A.Rio]);
        Assert.False(csAchievement.IsOpened(A.Rio));                  // nor is anything unlocked

        csAchievement.IsSignedIn = () => true;
        // Masks combine with a bitwise or. Ten wins give Rio, which the service already holds, and
        // Paris is new; both are still sent, but TakeFresh reports Paris alone.
        csAchievement.Open(AchievementRules.ForLogin(10, 0) | csAchievement.Bit(A.Paris));
        csAchievement.Open(A.NONE);
        // The values run from 0 to 20, so 21 is the first one past the end; like NONE it must be
        // ignored rather than index beyond the code table.
        csAchievement.Open((A)21);
        csGameHelper.RunQueuedActions();
        Assert.Equal([csAchievement.code[(int)A.Rio], csAchievement.code[(int)A.Paris]], host.Unlocks);
        Assert.True(csAchievement.IsOpened(A.Paris));
        // only the one that was not unlocked before is new
        Assert.Equal([A.Paris], csAchievement.TakeFresh());
        // Taking the fresh achievements empties the list, so the same one is not announced twice.
        Assert.Empty(csAchievement.TakeFresh());
        Assert.All(csAchievement.code, c => Assert.Equal(18, c.Length));
        Assert.Equal(csAchievement.Count, csAchievement.code.Distinct().Count());
    }

    [Fact]
    public void A_city_shows_open_when_it_is_open_here_or_at_the_games_service()
    {
        var host = GamesServiceHost.SignedIn();
        csCity.status = 1L << 3;
        host.Unlocked.Add(csAchievement.code[5]);
        host.Unlocked.Add(csAchievement.code[(int)A.Babel]);
        // City 3 is open here and city 5 at the service. The range from -2 to 27 also covers
        // negative numbers and Babel, which is unlocked but is no city, and these must answer
        // false without throwing.
        Assert.Equal([3, 5], Enumerable.Range(-2, 30).Where(csAchievement.IsCityOpened));
        csAchievement.IsSignedIn = csAchievement.NotSignedIn;
        Assert.Equal([3], Enumerable.Range(0, csCity.Count).Where(csAchievement.IsCityOpened));

        // opening a city here asks the games service again, even when the city is open already
        csAchievement.IsSignedIn = () => true;
        csCity.setOpen(3);
        csCity.setOpen(3);
        csGameHelper.RunQueuedActions();
        Assert.Equal([csAchievement.code[3], csAchievement.code[3]], host.Unlocks);
    }

    [Fact]
    public void The_open_cities_survive_a_restart_through_the_stored_user_data()
    {
        Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = null });
        PlayerPrefs.UseFolder(DataDir);
        // Bit 31 is the sign bit of the stored int, so the preference holds -2146959231. Loading
        // must not extend that sign into the upper half of the long, or the comparison with cities
        // fails.
        long cities = 1L << 0 | 1L << 7 | 1L << 19 | 1L << 31;
        csCity.status = cities;
        csCity.newAC = 1L << 4;
        csGame.SaveUserData();

        // Clears the values in memory, so what is loaded below can come from nowhere but the file.
        ResetStatics();
        PlayerPrefs.UseFolder(DataDir);                               // read from the file again, as a new run does
        Assert.Equal(0, csCity.status);
        csGame.LoadUserData();
        Assert.Equal(cities, csCity.status);
        Assert.Equal(0, csCity.newAC);                                // the server's cities come with the next login
        Assert.Equal(unchecked((int)cities), PlayerPrefs.GetInt("AchieveGP"));

        csGame.resetUserData();
        // The default of -1 tells a stored 0 from a missing key: the reset has to write the 0.
        Assert.Equal((0L, 0), (csCity.status, PlayerPrefs.GetInt("AchieveGP", -1)));
    }

    [Fact]
    public void The_board_has_twenty_tiles_in_four_rows_of_five_open_where_the_city_is_open()
    {
        // The arguments are row and column. Columns lie about 3.1937 apart and rows 2.0835 going
        // down, so (1, 2) is tile 1 * 5 + 2 = 7, where Beijing is looked for below.
        Assert.True(Vector3.Distance(new Vector3(-0.108093f, 1.184137f, 0), csAchieve.TilePosition(1, 2)) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(-6.495421f, 3.267642f, 0), csAchieve.TilePosition(0, 0)) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(6.279235f, -2.982873f, 0), csAchieve.TilePosition(3, 4)) < 1e-5f);
        Chess.Core.Text.csLocale.curLoc = 1;
        var host = GamesServiceHost.SignedIn();
        // Seoul and Babel are open at the service and Beijing, bit 7, in the stored preference.
        // Together they make the 3 of "3 / 21", so both sources must be read.
        host.Unlocked.Add(csAchievement.code[0]);
        host.Unlocked.Add(csAchievement.code[(int)A.Babel]);
        Start(new EngineOptions { Width = 800, Height = 480, FixedFrameTime = 0.1, StartScene = Scenes.Achievements }, () =>
        {
            GameScenes.RegisterAlone(Scenes.Achievements);
            // started straight into the board, it reads the stored cities
            PlayerPrefs.UseFolder(DataDir);
            PlayerPrefs.SetInt("AchieveGP", 1 << 7);
            PlayerPrefs.Save();
        });
        Frames(2);

        var board = EngineObject.FindObjectOfType<csAchieve>()!;
        // Casting the root gives its children in order, so the check on nType also fixes the order
        // in which the tiles are built.
        var tiles = board.UIRoot!.Cast<Transform>().Select(t => t.GetComponent<csCity>()!).ToArray();
        Assert.Equal(Enumerable.Range(0, 20), tiles.Select(c => c.nType));
        var beijing = tiles[7];
        Assert.Equal("Beijing", beijing.name);
        Assert.True(Vector3.Distance(new Vector3(-0.108093f, 1.184137f, 0), beijing.transform.position) < 1e-5f);
        Assert.Equal([0, 7], tiles.Where(c => c.transform.Find("Glow") != null).Select(c => c.nType));
        string Text(Transform tile, string holder) => tile.Find(holder)!.GetComponent<csQfText>()!.strText;
        Assert.Equal(("Beijing", "Win 1000 matches", "Open"), (Text(beijing.transform, "Name"), Text(beijing.transform, "Condition"), Text(beijing.transform, "State")));
        Assert.Equal("Not yet", Text(tiles[1].transform, "State"));
        // the translation's tile and the count of everything open
        var babel = GameObject.Find("_Achieve/Babel")!;
        Assert.Equal(("Babel", "Open"), (Text(babel.transform, "Name"), Text(babel.transform, "State")));
        Assert.Equal("Achievements  3 / 21", GameObject.Find("_Achieve/Title")!.GetComponent<csQfText>()!.strText);

        // the way back is button 999
        int back = 0;
        board.OnReturn = () => back++;
        var exit = EngineObject.FindObjectOfType<csButton>()!;
        Assert.Equal(csAchieve.ButtonBack, exit.buttonID);
        board.OnClick(exit);
        Assert.Equal(1, back);
    }
}
