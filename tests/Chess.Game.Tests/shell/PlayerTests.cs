using Chess.Core.Text;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Shell;

public class PlayerTests
{
    [Theory]
    [InlineData(500, csText.Type.NOVICE, -1)]
    [InlineData(501, csText.Type.GUP, 15)]
    [InlineData(1000, csText.Type.GUP, 10)]
    [InlineData(1999, csText.Type.GUP, 1)]
    [InlineData(2000, csText.Type.DAN, 1)]
    [InlineData(2550, csText.Type.DAN, 6)]
    public void GradeFollowsRankingPoints(int rp, csText.Type text, int number)
    {
        var expected = number < 0 ? csText.get(text) : string.Format(csText.get(text), number);
        Assert.Equal(expected, new player { RP = rp }.Grade);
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
