using Chess.Core.Rules;
using Chess.Server.Data;
using Chess.Server.Ladder;

namespace Chess.Server.Tests;

public class LadderTests
{
    [Fact]
    public void Glicko2MatchesTheWorkedExampleOfItsDefinition()
    {
        // Glickman, "Example of the Glicko-2 system": 1500/200/0.06 beats 1400/30, loses to 1550/100 and 1700/300, τ = 0.5.
        var after = Glicko2.Update(new Glicko2.Rating(1500, 200, 0.06),
        [
            new(new Glicko2.Rating(1400, 30, 0.06), 1),
            new(new Glicko2.Rating(1550, 100, 0.06), 0),
            new(new Glicko2.Rating(1700, 300, 0.06), 0),
        ], tau: 0.5);
        Assert.Equal(1464.06, after.Value, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void APeriodWithoutGamesOnlyWidensTheDeviation()
    {
        var after = Glicko2.Update(new Glicko2.Rating(1600, 100, 0.06), []);
        Assert.Equal(1600, after.Value);
        Assert.Equal(Math.Sqrt(100.0 / 173.7178 * (100.0 / 173.7178) + 0.06 * 0.06) * 173.7178, after.Deviation, 1e-9);
    }

    [Theory]
    [InlineData(1500, 1000)]
    [InlineData(1464.06, 964)]
    [InlineData(1662.5, 1163)]
    [InlineData(400, 0)]
    public void RatingsMapOntoRankingPointsFromAThousand(double rating, int rp) => Assert.Equal(rp, Glicko2.ToRP(rating));

    [Theory]
    [InlineData("2025-01-01T00:00:00Z", 20251, 20244)]
    [InlineData("2025-03-31T23:59:59Z", 20251, 20244)]
    [InlineData("2025-04-01T00:00:00Z", 20252, 20251)]
    [InlineData("2025-12-31T23:00:00-05:00", 20261, 20254)] // already January in UTC
    public void SeasonsAreTheQuartersOfTheYearInUtc(string at, int season, int previous)
    {
        var s = Season.Of(DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((season, previous), (s.Key, s.Previous.Key));
        Assert.Equal(s, Season.FromKey(season));
    }

    [Theory]
    [InlineData(6240, 6240)]   // main time is never given back
    [InlineData(1440, 1440)]   // exactly the three periods
    [InlineData(1439, 1440)]   // into the third period from the end: full again
    [InlineData(1000, 1440)]
    [InlineData(960, 960)]
    [InlineData(481, 960)]
    [InlineData(1, 480)]
    [InlineData(0, 0)]         // expired stays expired
    [InlineData(-480, -480)]
    public void AMoveWithinThePeriodsGivesTheCurrentOneBack(int left, int after) => Assert.Equal(after, MatchClock.AfterMove(left));

    private static GameFacts Facts(int halfMoves = 10, ResultReport? white = null, ResultReport? black = null, bool final = false,
        bool whiteAbsent = false, bool blackAbsent = false, int whiteOffences = 0, bool whiteOutOfTime = false, MatchOutcome? end = null, int version = 9) => new()
    {
        HalfMoves = halfMoves,
        Reports = [white, black],
        Final = final,
        Absent = [whiteAbsent, blackAbsent],
        Offences = [whiteOffences, 0],
        OutOfTime = [whiteOutOfTime, false],
        LogEnd = end,
        RuleVersion = version,
    };

    private static ResultReport R(int code, int how = 0) => new(code, how);

    public static TheoryData<string, GameFacts, string?> Cases => new()
    {
        { "the log's checkmate, whatever is reported", Facts(white: R(1, 3), end: new(QUIT_TYPE.CHECKMATE, false)), "0-1 checkmate" },
        { "the log's idle rule: the dominant side by score", Facts(end: new(QUIT_TYPE.STALEMATE_IDLE, true)), "1-0 idle" },
        { "impossible mate before version 6 is a draw", Facts(end: new(QUIT_TYPE.STALEMATE_IMPOSSIBLE, true), version: 5), "1/2-1/2 material" },
        { "impossible mate from version 6 is won by score", Facts(end: new(QUIT_TYPE.STALEMATE_IMPOSSIBLE, false)), "0-1 material" },
        { "repetition", Facts(end: new(QUIT_TYPE.STALEMATE_REPEAT, true)), "1/2-1/2 repetition" },
        { "no move left", Facts(end: new(QUIT_TYPE.STALEMATE_NOMOVE, true)), "1/2-1/2 stalemate" },
        { "a concession is believed", Facts(black: R(1, 1)), "1-0 resign" },
        { "a conceded time-out", Facts(white: R(-1, 4)), "0-1 time" },
        { "agreement", Facts(white: R(-1, 1), black: R(-1, 1)), "0-1 resign" },
        { "an agreed draw", Facts(white: R(0), black: R(0)), "1/2-1/2 agreed" },
        { "a draw claimed alone waits", Facts(white: R(0)), null },
        { "a claimed checkmate the log does not show waits", Facts(black: R(-1, 3)), null },
        { "a give-up claim while the opponent is there waits", Facts(black: R(-1, 1)), null },
        { "a give-up claim against an absent opponent", Facts(black: R(-1, 1), whiteAbsent: true), "0-1 disconnect" },
        { "a give-up claim against a cheater", Facts(black: R(-1, 1), whiteOffences: 1), "0-1 forfeit" },
        { "a time-out claim the server's clock confirms", Facts(black: R(-1, 4), whiteOutOfTime: true), "0-1 time" },
        { "a time-out claim the clock does not confirm waits", Facts(black: R(-1, 4)), null },
        { "a time-out claim against the side not to move", Facts(white: R(1, 4), whiteOutOfTime: true), null },
        { "contradicting claims", Facts(white: R(1, 1), black: R(-1, 1)), "void dispute" },
        { "a confirmed claim beats an unconfirmed one", Facts(white: R(1, 1), black: R(-1, 4), whiteOutOfTime: true), "0-1 time" },
        { "an unconfirmed claim at the end of the wait", Facts(white: R(1, 1), final: true), "void dispute" },
        { "nobody reported and the clock ran out", Facts(final: true, whiteOutOfTime: true), "0-1 time" },
        { "nobody reported and nothing ran out", Facts(final: true), "void abandoned" },
        { "too short: void whatever is reported", Facts(halfMoves: 3, black: R(1, 1)), "void aborted" },
        { "void below four half-moves", Facts(halfMoves: 2, white: R(101)), "void aborted" },
        { "void claimed later in the game waits", Facts(white: R(101)), null },
        { "void conceded", Facts(white: R(102)), "void aborted" },
        { "too short to run out of time", Facts(halfMoves: 1, final: true, whiteOutOfTime: true), "void aborted" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheResultComesFromTheLogAndTheReportsTheServerCanBelieve(string what, GameFacts facts, string? expected)
    {
        var d = Adjudicator.Decide(facts);
        Assert.True(expected == (d is null ? null : $"{d.ResultText} {d.Ending}"), $"{what}: got {(d is null ? "nothing" : $"{d.ResultText} {d.Ending}")}");
        if (d?.Ending == "dispute") Assert.False(string.IsNullOrEmpty(d.Dispute));
    }
}
