using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

public class TextLayoutTests
{
    /// <summary>Every character is size/2 wide, Hangul syllables a whole size; lines are size high.</summary>
    sealed class FixedMeasurer : ITextMeasurer
    {
        public float Width(string line, float size) =>
            line.Sum(c => TextLayout.IsIdeographic(c) ? size : size / 2);
        public float LineHeight(float size) => size;
    }

    static readonly FixedMeasurer M = new();

    [Theory]
    // At size 10 a Latin character is 5 wide; 50 holds ten of them.
    [InlineData("hello world", 50, new[] { "hello", "world" })]
    [InlineData("the quick brown fox", 50, new[] { "the quick", "brown fox" })]
    [InlineData("short", 50, new[] { "short" })]
    [InlineData("two  spaces here", 50, new[] { "two", "spaces", "here" })]
    // A word longer than the line is cut between characters.
    [InlineData("abcdefghijklmnop", 50, new[] { "abcdefghij", "klmnop" })]
    [InlineData("a abcdefghijklmnop", 50, new[] { "a", "abcdefghij", "klmnop" })]
    // Line breaks in the text are kept, empty lines too.
    [InlineData("one\ntwo\n\nthree", 500, new[] { "one", "two", "", "three" })]
    // No limit: only the text's own line breaks.
    [InlineData("the quick brown fox", 0, new[] { "the quick brown fox" })]
    // Hangul (10 wide each) may break between syllables, Latin only at spaces.
    [InlineData("안녕하세요반갑습니다", 50, new[] { "안녕하세요", "반갑습니다" })]
    [InlineData("대국을 시작합니다", 40, new[] { "대국을", "시작합니", "다" })]
    // Punctuation stays with the syllable before it.
    [InlineData("가나다라.", 40, new[] { "가나다", "라." })]
    [InlineData("ok 한글", 20, new[] { "ok", "한글" })]
    [InlineData("ok 한글", 30, new[] { "ok 한", "글" })]
    public void WrapsAtAllowedBreaks(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, 10, width, M));
    }

    [Fact]
    public void EveryWrappedLineFitsWhenCharactersDo()
    {
        string text = "Ladder Chess 래더 체스에 오신 것을 환영합니다. Rated matches, replays and the season ladder.";
        foreach (float width in new[] { 25f, 40f, 73f, 120f })
        {
            var lines = TextLayout.Wrap(text, 10, width, M);
            Assert.All(lines, l => Assert.True(M.Width(l, 10) <= width, $"'{l}' is wider than {width}"));
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        }
    }

    [Fact]
    public void SurrogatePairsAreNeverSplit()
    {
        string text = "😀😀😀😀";
        var lines = TextLayout.Wrap(text, 10, 5, M);
        Assert.All(lines, l => Assert.False(char.IsHighSurrogate(l[^1]), "line ends inside a pair"));
        Assert.Equal(text, string.Concat(lines));
    }

    [Theory]
    // Fits at once: the size stays.
    [InlineData("hello", 20, 100, 40, 20, 1)]
    // "hello world" at 20 is 110 wide: wrapped into two lines of 40 height each at 20 → too high for 30;
    // one line of 11 chars fits 100 at size 18 (99 wide), height 18.
    [InlineData("hello world", 20, 100, 30, 18, 1)]
    // Two lines allowed: size 20 wraps into "hello" / "world", 40 high.
    [InlineData("hello world", 20, 100, 40, 20, 2)]
    // No height limit: wrapping alone.
    [InlineData("hello world", 20, 60, 0, 20, 2)]
    public void FitShrinksUntilTheBoxHoldsTheText(string text, float size, float w, float h, float expectedSize, int expectedLines)
    {
        var block = TextLayout.Fit(text, size, w, h, M);
        Assert.Equal(expectedSize, block.Size);
        Assert.Equal(expectedLines, block.Lines.Count);
        Assert.True(block.Width <= w && (h <= 0 || block.Height <= h));
    }

    [Fact]
    public void FitWithoutWrapKeepsOneLine()
    {
        var block = TextLayout.Fit("hello world", 20, 60, 0, M, wrap: false);
        Assert.Single(block.Lines);
        Assert.Equal(10, block.Size); // 11 characters of 5.5 = 60.5 > 60 at 11; 55 at 10
    }

    [Fact]
    public void FitStopsAtTheSmallestSize()
    {
        var block = TextLayout.Fit("abcdefghijklmnopqrstuvwxyz", 20, 10, 10, M, minSize: 8);
        Assert.Equal(8, block.Size);
        Assert.True(block.Height > 10);
    }
}
