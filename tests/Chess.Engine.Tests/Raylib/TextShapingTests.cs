using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

/// <summary>Lines as they are drawn left to right, and the fonts that stand in for what the Hangul font lacks.</summary>
public class TextShapingTests
{
    [Theory]
    // Hebrew reads from the right; the direction mark after it is not drawn
    [InlineData("עברית\u200E", "תירבע")]
    // Arabic letters take their joined forms (initial, medial, final, isolated) and read from the right:
    // the second word first: teh-marbuta yeh beh reh ain lam alef, blank, teh-marbuta ghain lam lam alef
    [InlineData("اللغة العربية", "\uFE94\uFEF4\uFE91\uFEAE\uFECC\uFEDF\uFE8D \uFE94\uFED0\uFEE0\uFEDF\uFE8D")]
    // right to left inside a left-to-right line: only the run turns
    [InlineData("A עב B", "A בע B")]
    [InlineData("a\u200Db", "ab")]
    public void A_line_is_drawn_in_display_order_with_the_forms_its_letters_take(string logical, string shown)
        => Assert.Equal(shown, TextShaping.Visual(logical));

    [Fact]
    public void A_line_with_nothing_to_change_is_the_same_string()
    {
        const string line = "Čeština · 日本語 · 한국어";
        Assert.Same(line, TextShaping.Visual(line));
    }

    [Fact]
    public void The_fallback_fonts_are_the_ones_fontconfig_matches_each_once_in_order()
    {
        var matches = new Dictionary<string, string> { ["ja"] = "/f/droid.ttf", ["zh-tw"] = "/f/droid.ttf", ["th"] = "/f/loma.ttf", ["ar"] = "/f/dejavu.ttf", ["he"] = "/f/gone.ttf" };
        var files = FontDiscovery.Fallbacks(l => matches.GetValueOrDefault(l), f => f != "/f/gone.ttf");
        Assert.Equal(["/f/droid.ttf", "/f/loma.ttf", "/f/dejavu.ttf"], files);
    }

    [Fact]
    public void A_font_file_tells_which_codepoints_it_has_and_where_its_baseline_lies()
    {
        // the game's fonts (Debian's fonts-nanum, fonts-dejavu-core, fonts-droid-fallback, fonts-tlwg-loma-ttf)
        FontFace Face(string file) => FontFace.Read(File.ReadAllBytes(file), file)!;
        var nanum = Face(FontDiscovery.DebianNanumGothic);
        Assert.True(nanum.Has('가') && nanum.Has('A'));
        Assert.False(nanum.Has('Č') || nanum.Has('ภ') || nanum.Has('戦'));
        var dejavu = Face("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Assert.True(dejavu.Has('Č') && dejavu.Has('א') && dejavu.Has(0xFE8D) && dejavu.Has('ế'));
        Assert.True(Face("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf").Has('戦'));
        Assert.True(Face("/usr/share/fonts/truetype/tlwg/Loma.ttf").Has('ภ'));
        Assert.InRange(nanum.Baseline(100), 60, 100);
        Assert.Null(FontFace.Read([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "not a font"));
    }
}
