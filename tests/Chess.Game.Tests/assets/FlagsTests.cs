/*
 * Checks the painted national flags, first as plain pictures and then as engine textures.
 * FlagsTests needs no engine: it compares the designs with the country table, samples colours at
 * chosen points, and tests refusals, smoothing and the sharing of painted pictures. Its helpers
 * Colour, Alpha and AssertColour turn a position given as fractions of the flag into a pixel and
 * compare it within a tolerance. FlagTexturesTests starts a headless engine on the flag scene,
 * because it looks at the textures' row order and at the sheet as drawn and paged by keys.
 */
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Assets;

public class FlagsTests
{
    /// <summary>
    /// The country table is the reference: the designs in Flags are held against these codes in
    /// both directions, so adding a nation to the table without a design fails here.
    /// </summary>
    static readonly string[] TableCodes = csLocale.isomap.Select(c => c.Code).ToArray();

    [Fact]
    public void EveryNationOfTheCountryTableHasADesignOfItsOwnAtEverySize()
    {
        // An empty table would let the loop below pass without checking anything.
        Assert.NotEmpty(TableCodes);
        foreach (string code in TableCodes)
        {
            Assert.True(Flags.Has(code), code);
            foreach (var (w, h) in new[] { (48, 32), (Flags.Width, Flags.Height) })
            {
                var flag = Flags.Picture(code, w, h)!;
                Assert.Equal((w, h), (flag.Width, flag.Height));
                // Compares the bytes with the plain lettered flag at the same size, so a nation
                // that merely falls back to it is caught.
                Assert.NotEqual(Flags.Plain(code).Render(w, h).Rgba, flag.Rgba);
            }
            // every flag fills its whole rectangle, but for Nepal's pennants
            bool opaque = Flags.Picture(code)!.Rgba.Where((_, i) => i % 4 == 3).All(a => a == 255);
            // Every fourth byte is alpha. The equality works both ways: Nepal must have some
            // transparency and the others none.
            Assert.True(opaque == (code != "NP"), code);
        }
        // Near the top of the fly Nepal's picture must be wholly transparent, not just faded.
        Assert.Equal(0, Alpha(Flags.Picture("NP")!, 0.95f, 0.1f));
    }

    /// <summary>
    /// The lists are compared item by item, so Flags.Codes must also come in ordinal order and hold
    /// no code twice.
    /// </summary>
    [Fact]
    public void EveryDesignIsANationOfTheCountryTable()
    {
        // a design under a mistyped code would never be shown
        Assert.Equal(TableCodes.Order(StringComparer.Ordinal), Flags.Codes);
    }

    /// <summary>
    /// Each row is one case: code, u from the hoist, v from the top, both as fractions of the flag,
    /// then the colour as 0xRRGGBB. Points must lie well inside an area of one colour, since a
    /// smoothed edge gives a blend that AssertColour rejects. For France, 1/6, 1/2 and 5/6 are the
    /// middles of the three bands. Some rows are half turns of each other: Britain's (0.2378,
    /// 0.2777) and (0.7622, 0.7223) add up to 1 in both directions.
    /// </summary>
    public static readonly TheoryData<string, float, float, uint, string> Marks = new()
    {
        { "JP", 0.5f, 0.5f, 0xBC002D, "red disc in the centre" },
        { "JP", 0.1f, 0.1f, 0xFFFFFF, "white field" },
        { "FR", 1 / 6f, 0.1f, 0x0055A4, "blue band at the hoist" },
        { "FR", 0.5f, 0.9f, 0xFFFFFF, "white band in the middle" },
        { "FR", 5 / 6f, 0.5f, 0xEF4135, "red band at the fly" },
        { "KR", 0.5f, 0.05f, 0xFFFFFF, "white field above the circle" },
        { "KR", 0.05f, 0.5f, 0xFFFFFF, "white field at the hoist" },
        { "KR", 0.5f, 0.3f, 0xCD2E3A, "red above" },
        { "KR", 0.5f, 0.7f, 0x0047A0, "blue below" },
        { "KR", 0.4307f, 0.48f, 0xCD2E3A, "red curls below the parting line at the hoist" },
        { "KR", 0.5693f, 0.52f, 0x0047A0, "blue curls above it at the fly" },
        { "KR", 0.246f, 0.246f, 0x000000, "heaven, upper hoist: its middle bar whole" },
        { "KR", 0.754f, 0.246f, 0x000000, "water, upper fly: its middle bar whole" },
        { "KR", 0.246f, 0.754f, 0xFFFFFF, "fire, lower hoist: its middle bar broken" },
        { "KR", 0.754f, 0.754f, 0xFFFFFF, "earth, lower fly: every bar broken" },
        { "DK", 0.378f, 0.15f, 0xFFFFFF, "the cross's upright stands towards the hoist" },
        { "DK", 0.5f, 0.15f, 0xC8102E, "not in the middle" },
        { "DK", 0.9f, 0.5f, 0xFFFFFF, "its arm runs to the fly" },
        { "SE", 0.375f, 0.1f, 0xFECC02, "Nordic cross towards the hoist" },
        { "SE", 0.55f, 0.1f, 0x006AA7, "blue beside it" },
        { "GB", 0.5f, 0.05f, 0xC8102E, "red cross" },
        { "GB", 0.2378f, 0.2777f, 0xC8102E, "upper hoist: red below the diagonal" },
        { "GB", 0.2622f, 0.2223f, 0xFFFFFF, "upper hoist: broad white above it" },
        { "GB", 0.7622f, 0.7223f, 0xC8102E, "lower fly: red above the diagonal" },
        { "US", 0.02f, 0.02f, 0x3C3B6E, "blue canton" },
        { "US", 0.9f, 0.03f, 0xB22234, "red stripe at the top" },
        { "US", 0.9f, 0.11f, 0xFFFFFF, "white stripe next" },
        { "US", 0.9f, 0.97f, 0xB22234, "red stripe at the bottom" },
        { "CA", 0.5f, 0.5f, 0xD80621, "maple leaf" },
        { "CA", 0.5f, 0.07f, 0xFFFFFF, "white square above it" },
        { "TR", 0.2f, 0.5f, 0xFFFFFF, "crescent" },
        { "TR", 0.367f, 0.5f, 0xE30A17, "inside the crescent" },
        { "TR", 0.569f, 0.5f, 0xFFFFFF, "star" },
        { "CH", 0.5f, 0.1f, 0xDA291C, "the cross stops short of the edge" },
        { "CH", 0.5f, 0.3f, 0xFFFFFF, "the cross" },
        { "CN", 1 / 6f, 0.25f, 0xFFFF00, "the large star" },
        { "IN", 0.5f, 0.5f, 0x000080, "the wheel's hub" },
        { "BR", 0.5f, 0.2f, 0xFFDF00, "the yellow rhombus" },
        { "BR", 0.05f, 0.5f, 0x009C3B, "green outside it" },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void WellKnownFlagsShowTheirMarks(string code, float u, float v, uint rgb, string what)
    {
        // At twice the usual size a pixel covers a smaller share of the flag, which keeps samples
        // beside thin marks clear of blended edges.
        var flag = Flags.Picture(code, 2 * Flags.Width, 2 * Flags.Height)!;
        AssertColour(rgb, Colour(flag, u, v), $"{code}: {what}");
    }

    [Theory]
    [InlineData(96, 64)]
    [InlineData(64, 64)]
    [InlineData(120, 40)]
    public void DiscsStayRoundWhateverTheShapeOfTheFlag(int w, int h)
    {
        // Japan's disc is three fifths of the height across
        var flag = Flags.Picture("JP", w, h)!;
        // Dividing by the aspect ratio turns a distance in flag heights into a fraction of the
        // width. The disc's radius is 0.3 heights, so 0.26 lies inside and 0.34 outside. At 120 by
        // 40 the ratio is 3, and 0.26 / 3 of the width is 10.4 pixels, the same as 0.26 of the
        // height.
        float a = (float)w / h;
        AssertColour(0xBC002D, Colour(flag, 0.5f + 0.26f / a, 0.5f), "inside the disc across");
        AssertColour(0xFFFFFF, Colour(flag, 0.5f + 0.34f / a, 0.5f), "outside the disc across");
        AssertColour(0xBC002D, Colour(flag, 0.5f, 0.5f + 0.26f), "inside the disc down");
        AssertColour(0xFFFFFF, Colour(flag, 0.5f, 0.5f + 0.34f), "outside the disc down");
    }

    [Fact]
    public void EdgesAreSmoothed()
    {
        // the disc's rim is drawn in shades between red and white, not in a staircase of the two
        var flag = Flags.Picture("JP")!;
        int between = 0;
        // Green tells the two colours apart: it is 0 in the red and 1 in the white, so a value
        // between is a blend.
        for (int y = 0; y < flag.Height; y++)
            for (int x = 0; x < flag.Width; x++)
                if (flag.Get(x, y).g is > 0.1f and < 0.9f) between++;
        // Too few blended pixels would mean a hard staircase, too many a blurred disc.
        Assert.InRange(between, 20, 400);
    }

    [Fact]
    public void TwoLettersOutsideTheTableGetThePlainFlagWithTheirLetters()
    {
        Assert.False(Flags.Has("ZZ"));
        // Has is false for this code, yet Picture still returns a flag, and the lower-case letters
        // give the same one as capitals.
        var zz = Flags.Picture("zz")!;
        Assert.Equal(Flags.Plain("ZZ").Render(Flags.Width, Flags.Height).Rgba, zz.Rgba);
        // Another pair of letters must change the picture, which shows that the letters are really
        // drawn.
        Assert.NotEqual(zz.Rgba, Flags.Picture("ZY")!.Rgba);
        AssertColour(0x8E949B, Colour(zz, 0.005f, 0.005f), "grey edge");
        AssertColour(0xC9CDD2, Colour(zz, 0.5f, 0.15f), "light grey field");
        // the Z's top bar crosses the middle of the upper half of the letters
        AssertColour(0x3C4147, Colour(zz, 0.3f, 0.27f), "dark letter");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("K")]
    [InlineData("KOR")]
    [InlineData("k1")]
    [InlineData("1k")]
    [InlineData("..")]
    [InlineData("k ")]
    [InlineData("ÅL")]
    [InlineData("kr/")]
    public void AnythingButTwoAsciiLettersIsRefused(string? code)
    {
        // Bad codes are answered with false or null, not with an exception. No engine runs in this
        // class, so Texture must refuse them without one.
        Assert.False(Flags.IsCode(code));
        Assert.False(Flags.Has(code));
        Assert.Null(Flags.Picture(code));
        Assert.Null(Flags.Texture(code));
    }

    [Fact]
    public void EachPictureIsPaintedOncePerCodeAndSize()
    {
        var fr = Flags.Picture("FR")!;
        // Pictures are shared regardless of the code's case, and leaving out the size means the
        // same as giving the default one.
        Assert.Same(fr, Flags.Picture("fr"));
        Assert.Same(fr, Flags.Picture("Fr", Flags.Width, Flags.Height));
        Assert.NotSame(fr, Flags.Picture("FR", 48, 32));
        var fromThreads = new TextureData[16];
        // Sixteen calls compete for a size that no other test here names, so the first painting
        // happens under contention; all must still receive one instance. Each call writes its own
        // slot, so the array needs no lock.
        Parallel.For(0, fromThreads.Length, i => fromThreads[i] = Flags.Picture("KR", 33, 22)!);
        Assert.All(fromThreads, p => Assert.Same(fromThreads[0], p));
    }

    /// <summary>
    /// Zero, a negative side and one past the maximum. Unlike a bad code, a bad size throws.
    /// </summary>
    [Theory]
    [InlineData(0, 32)]
    [InlineData(48, -1)]
    [InlineData(Flags.MaxSide + 1, 32)]
    public void SizesOutsideTheRangeAreRefused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Flags.Picture("FR", w, h));

    /// <summary>
    /// The clamp keeps u or v of 1 on the last pixel instead of one past it.
    /// </summary>
    static (float r, float g, float b) Colour(TextureData t, float u, float v) =>
        t.Get(Math.Min((int)(u * t.Width), t.Width - 1), Math.Min((int)(v * t.Height), t.Height - 1));

    /// <summary>
    /// There is no clamp here, so u and v must stay below 1. At 48 by 32, (0.95, 0.1) is column 45
    /// of row 3: (3 * 48 + 45) * 4 + 3 = byte 759.
    /// </summary>
    static byte Alpha(TextureData t, float u, float v) => t.Rgba[(((int)(v * t.Height)) * t.Width + (int)(u * t.Width)) * 4 + 3];

    static void AssertColour(uint rgb, (float r, float g, float b) c, string what)
    {
        var want = ((rgb >> 16) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        // 0.03 allows a difference of up to 7 of 255 steps in each channel.
        bool close = MathF.Abs(c.r - want.Item1) < 0.03f && MathF.Abs(c.g - want.Item2) < 0.03f && MathF.Abs(c.b - want.Item3) < 0.03f;
        Assert.True(close, $"{what}: expected #{rgb:X6}, found ({c.r:F2}, {c.g:F2}, {c.b:F2})");
    }
}

/// <summary>The flags as engine textures, and the developers' sheet that shows them.</summary>
public sealed class FlagTexturesTests : HeadlessTest
{
    public FlagTexturesTests() => Start(new EngineOptions { Width = 1200, Height = 720, FixedFrameTime = 1.0 / 60, StartScene = Scenes.Flags },
        () => GameScenes.RegisterAlone(Scenes.Flags));

    [Fact]
    public void TexturesAreMadeOncePerCodeAndSizeTheRightWayUp()
    {
        var de = Flags.Texture("de")!;
        Assert.Same(de, Flags.Texture("DE"));
        Assert.NotSame(de, Flags.Texture("DE", 48, 32));
        Assert.Equal((Flags.Width, Flags.Height), (de.width, de.height));
        // the engine's rows run bottom up: Germany's black is in the texture's last row, gold in its first
        Assert.Equal(Color.black, de.GetPixel(10, de.height - 1));
        var gold = de.GetPixel(10, 0);
        Assert.True(gold.r > 0.95f && gold.g is > 0.75f and < 0.85f && gold.b < 0.05f, $"{gold}");
    }

    [Fact]
    public void TheSheetShowsEveryFlagWithItsCodeAndTurnsItsPages()
    {
        Frames(2);
        Assert.Empty(Errors);
        var sheet = EngineObject.FindObjectOfType<FlagSheet>()!;
        var gui = Backend.LastFrame!.Gui;
        var shown = gui.Where(g => g.kind == GuiCommandKind.Texture).ToArray();
        // The first page has to hold the whole list at the small size.
        Assert.Equal(FlagSheet.AllCodes.Count, shown.Length);
        Assert.All(shown, g => Assert.Equal((48f, 32f), (g.rect.width, g.rect.height)));
        var labels = gui.Where(g => g.kind == GuiCommandKind.Label).Select(g => g.text!).ToHashSet();
        // Labels other than the codes are allowed; only a missing code fails.
        Assert.Superset(FlagSheet.AllCodes.ToHashSet(), labels);
        Assert.Same(Flags.Texture("XK", 48, 32), shown[^2].texture);

        Key(KeyCode.RightArrow);
        Assert.Equal(1, sheet.page);
        // The frame is read afresh, because gui still holds the one drawn before the key.
        Assert.All(Backend.LastFrame!.Gui.Where(g => g.kind == GuiCommandKind.Texture), g => Assert.Equal((96f, 64f), (g.rect.width, g.rect.height)));
        // From page 1 the first press returns to page 0 and the second wraps round to the last
        // page. Pages is given the window's size from the constructor, so its count matches the
        // sheet's.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Assert.Equal(FlagSheet.Pages(1200, 720).Count - 1, sheet.page);
    }
}
