/*
 * Checks the values a player derives or shares: the grade from its points and language, and the
 * nation and picture from static caches in csGame. Those caches outlive a test, so each test uses
 * ranking ids of its own.
 */
using Chess.Core.Text;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Shell;

/// <summary>
/// The grade test changes the static csLocale.curLoc, and xUnit does not run classes of one
/// collection in parallel.
/// </summary>
[Collection(Collections.Language)]
public class PlayerTests
{
    /// <summary>
    /// Up to 500 is Novice. Above that a class spans 100 points, 20 - RP / 100 in whole numbers:
    /// 1999 gives 1. From 2000 the dan counts up: 2550 gives 550 / 100 + 1 = 6.
    /// </summary>
    [Theory]
    [InlineData(500, "Novice", "초심자")]
    [InlineData(501, "Class 15", "15 급")]
    [InlineData(1000, "Class 10", "10 급")]
    [InlineData(1999, "Class 1", "1 급")]
    [InlineData(2000, "Dan 1", "1 단")]
    [InlineData(2550, "Dan 6", "6 단")]
    public void GradeFollowsRankingPoints(int rp, string english, string korean)
    {
        csLocale.curLoc = 1;
        Assert.Equal(english, new player { RP = rp }.Grade);
        csLocale.curLoc = 0;
        Assert.Equal(korean, new player { RP = rp }.Grade);
    }

    [Fact]
    public void NationIsTakenFromTheCacheOnFirstReadAndKept()
    {
        csGame.LOCs[900001] = "KR";
        var p = new player { RID = 900001 };
        Assert.Equal("KR", p.LOC);
        csGame.LOCs[900001] = "US";
        Assert.Equal("KR", p.LOC);
        Assert.Null(new player { RID = 900002 }.LOC);
    }

    /// <summary>
    /// The second player keeps the URL it was given, but the shared entry stays with the first,
    /// which later players of that id receive.
    /// </summary>
    [Fact]
    public void TheFirstPictureUrlOfARankingIdWins()
    {
        var a = new player { RID = 900010 };
        a.imgURL = "http://pic/a.jpg";
        var b = new player { RID = 900010 };
        b.imgURL = "http://pic/b.jpg";
        Assert.Equal("http://pic/b.jpg", b.imgURL);
        Assert.Equal("http://pic/a.jpg", csGame.imgURLs[900010]);
        Assert.Equal("http://pic/a.jpg", new player { RID = 900010 }.imgURL);
    }

    [Fact]
    public void PicturesAreSharedByUrlAndTheFirstStaysCached()
    {
        var first = new object();
        var second = new object();
        var p = new player { RID = 900020 };
        p.imgURL = "http://pic/900020.jpg";
        p.image = first;
        p.image = second;
        Assert.Same(second, p.image);
        Assert.Same(first, csGame.imgCache["http://pic/900020.jpg"]);
        Assert.Same(first, new player { RID = 900020 }.image);
        Assert.Null(new player { RID = 900021 }.image);
    }
}
