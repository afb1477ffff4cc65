/*
 * FontDiscovery.Find picks the font file for Korean text from an override path, a function that
 * lists fontconfig's fonts and a function that says whether a file exists. Passing both functions
 * in lets the tests play machines with other fonts without touching the disk; the last test leaves
 * them out and looks at the real machine. The choice carries the file, its source and a warning
 * when something was missing.
 */
using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

public class FontDiscoveryTests
{
    /// <summary>
    /// Tabs separate path, family names and style. The tests refer to these lines by index, 0 to 4,
    /// so their order matters; the best face comes last, so taking the first line would fail. The
    /// blank line at the end is there for the parser to skip.
    /// </summary>
    const string Listing = """
        /usr/share/fonts/truetype/nanum/NanumGothicBold.ttf	NanumGothic,나눔고딕	Bold
        /usr/share/fonts/truetype/nanum/NanumMyeongjo.ttf	NanumMyeongjo,나눔명조	Regular
        /usr/share/fonts/truetype/nanum/NanumGothicCoding.ttf	NanumGothicCoding,나눔고딕코딩	Regular
        /usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf	NanumBarunGothic,나눔바른고딕	Regular
        /usr/share/fonts/truetype/nanum/NanumGothic.ttf	NanumGothic,나눔고딕	Regular

        """;

    static readonly Func<string, bool> AllExist = _ => true;

    [Fact]
    public void ParsesFontconfigLinesAndSkipsBlankOnes()
    {
        var entries = FontDiscovery.Parse(Listing);
        Assert.Equal(5, entries.Count);
        Assert.Equal(new FontEntry("/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf", "NanumGothic,나눔고딕", "Bold"), entries[0]);
    }

    [Theory]
    // NanumGothic Regular beats its bold face, other sans faces, serif and coding faces.
    [InlineData(new[] { 0, 1, 2, 3, 4 }, "NanumGothic.ttf")]
    // Without it: another sans Regular face beats NanumGothic Bold and the serif face.
    [InlineData(new[] { 0, 1, 2, 3 }, "NanumBarunGothic.ttf")]
    // Only bold NanumGothic and a serif Regular face: the sans face, even bold.
    [InlineData(new[] { 0, 1 }, "NanumGothicBold.ttf")]
    // A serif face is still better than nothing.
    [InlineData(new[] { 1 }, "NanumMyeongjo.ttf")]
    public void ChoosesTheBestKoreanFace(int[] present, string expected)
    {
        var all = FontDiscovery.Parse(Listing);
        var choice = FontDiscovery.Find(null, () => present.Select(i => all[i]).ToList(), AllExist);
        Assert.Equal(expected, Path.GetFileName(choice.File));
        Assert.Equal("fontconfig", choice.Source);
        Assert.Null(choice.Warning);
    }

    /// <summary>
    /// The override is not in the listing, so it is taken for existing on disk alone.
    /// </summary>
    [Fact]
    public void AnExistingOverrideWinsOverFontconfig()
    {
        var choice = FontDiscovery.Find("/home/me/fonts/Custom.otf", () => FontDiscovery.Parse(Listing), AllExist);
        Assert.Equal(("/home/me/fonts/Custom.otf", "setting"), (choice.File, choice.Source));
    }

    [Fact]
    public void AMissingOverrideIsReportedAndDiscoveryGoesOn()
    {
        // Files under /nowhere do not exist here, while the listed ones do.
        var choice = FontDiscovery.Find("/nowhere/x.ttf", () => FontDiscovery.Parse(Listing), p => !p.StartsWith("/nowhere"));
        Assert.Equal("NanumGothic.ttf", Path.GetFileName(choice.File));
        // A font was found, yet the warning is still set, so the user learns that the setting had
        // no effect.
        Assert.Contains("/nowhere/x.ttf", choice.Warning);
    }

    [Fact]
    public void ListedFilesThatAreGoneAreSkipped()
    {
        // With the regular NanumGothic gone from disk, the choice is the same as if it had not
        // been listed.
        var choice = FontDiscovery.Find(null, () => FontDiscovery.Parse(Listing), p => !p.EndsWith("/NanumGothic.ttf"));
        Assert.Equal("NanumBarunGothic.ttf", Path.GetFileName(choice.File));
    }

    [Fact]
    public void WithoutFontconfigTheDebianPathIsTried()
    {
        // A null list means that fontconfig gave no answer, and then the fixed Debian path is
        // checked.
        var found = FontDiscovery.Find(null, () => null, p => p == FontDiscovery.DebianNanumGothic);
        Assert.Equal(FontDiscovery.DebianNanumGothic, found.File);
        var none = FontDiscovery.Find(null, () => null, _ => false);
        Assert.False(none.Found);
        // The warning names the package to install.
        Assert.Contains("fonts-nanum", none.Warning);
    }

    [Fact]
    public void NoKoreanFontGivesOneWarningAndNoFile()
    {
        // An empty list is an answer, unlike null: the Debian path is not tried, though AllExist
        // would accept it.
        var choice = FontDiscovery.Find(null, () => [], AllExist);
        Assert.False(choice.Found);
        Assert.Equal("none", choice.Source);
        Assert.Contains("Latin", choice.Warning);
    }

    [Fact]
    public void ThisMachineHasAHangulFont()
    {
        // fonts-nanum is one of the packages ./chess installs.
        var choice = FontDiscovery.Find(overridePath: "");
        // The warning is passed as the failure message, so a failed run tells what was missing.
        Assert.True(choice.Found, choice.Warning);
        Assert.True(File.Exists(choice.File));
        Assert.Contains("Nanum", Path.GetFileName(choice.File));
    }
}
