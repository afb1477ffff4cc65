/*
 * Opens the terms and the credits in both languages and checks the layout of their scenes: 1 holds
 * the title, 10 the body, 11 the action codes with their labels.
 */
using Chess.Core.Text;

namespace Chess.Game.Tests.Text;

public class TextResourceFilesTests
{
    [Theory]
    [InlineData("en", "TOU", new[] { 998, -999 })]
    [InlineData("ko", "TOU", new[] { 998, -999 })]
    [InlineData("en", "Credit", new[] { 999 })]
    [InlineData("ko", "Credit", new[] { 999 })]
    public void ShippedDocumentsHaveTitleBodyAndOneLabelPerAction(string lang, string name, int[] codes)
    {
        var d = new csTextFile();
        Assert.True(d.openFromPath($"txt/{lang}/{name}"), "resource copied next to the binaries");
        Assert.True(d.readScene(1));
        Assert.False(string.IsNullOrWhiteSpace(d.readWholeSceneText()));
        Assert.True(d.readScene(10));
        Assert.True(d.readWholeSceneText()!.Length > 40);
        Assert.True(d.readScene(11));
        // Labels are parted by a slash or a line break: "Agree/Disagree" gives two, matching 998
        // and -999.
        string[] labels = d.readWholeSceneText()!.Trim().Split('/', '\n');
        Assert.Equal(codes, Enumerable.Range(0, d.nParamCount).Select(d.getIntArg));
        Assert.Equal(codes.Length, labels.Length);
    }
}
