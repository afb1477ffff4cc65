/*
 * Checks that `Utf8Limit.MakeShort` cuts a string to a number of UTF-8 bytes without splitting
 * anything a reader sees as one character.
 */
using System.Text;
using Chess.Game.UI;

namespace Chess.Game.Tests.UI;

public class Utf8LimitTests
{
    /// <summary>
    /// A character that does not fit whole is dropped. A Hangul syllable takes 3 bytes, so 5 bytes
    /// hold one; a flag takes 8, so 12 hold one.
    /// </summary>
    [Theory]
    [InlineData("abc", 2, "ab")]
    [InlineData("abc", 10, "abc")]
    [InlineData("", 5, "")]
    [InlineData("abc", 0, "")]
    [InlineData("한글", 5, "한")]
    [InlineData("한글", 6, "한글")]
    [InlineData("a한", 3, "a")]
    [InlineData("é", 1, "")]
    [InlineData("😀x", 4, "😀")]
    [InlineData("😀x", 3, "")]
    // a joined family emoji (man, joiner, woman, joiner, girl: 18 bytes) and a letter with a combining accent stay whole
    [InlineData("a👨\u200D👩\u200D👧", 12, "a")]
    [InlineData("a👨\u200D👩\u200D👧b", 19, "a👨\u200D👩\u200D👧")]
    [InlineData("ne\u0301e", 3, "n")]
    [InlineData("ne\u0301e", 4, "ne\u0301")]
    [InlineData("👍🏽!", 7, "")]
    [InlineData("🇰🇷🇯🇵", 12, "🇰🇷")]
    public void CutsAtWholeCharacters(string raw, int bytes, string expected)
        => Assert.Equal(expected, Utf8Limit.MakeShort(raw, bytes));

    [Fact]
    public void ThirtyHangulSyllablesInFortyBytesKeepThirteen()
    {
        // Thirty syllables take 90 bytes; 40 / 3 leaves room for 13, which use 39.
        var raw = string.Concat(Enumerable.Repeat("가나다", 10));
        var cut = Utf8Limit.MakeShort(raw, 40);
        Assert.Equal(13, cut.Length);
        Assert.Equal(39, Encoding.UTF8.GetByteCount(cut));
        Assert.StartsWith(cut, raw);
    }
}
