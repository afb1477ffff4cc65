using System.Text;

namespace Chess.Game.UI;

/// <summary>Cutting texts to a number of UTF-8 bytes without splitting a character.</summary>
public static class Utf8Limit
{
    /// <summary>The longest prefix of <paramref name="raw"/> whose UTF-8 encoding has at most <paramref name="nBytes"/> bytes.</summary>
    public static string MakeShort(string? raw, int nBytes)
    {
        if (string.IsNullOrEmpty(raw) || nBytes <= 0) return "";
        if (Encoding.UTF8.GetByteCount(raw) <= nBytes) return raw;
        int used = 0, end = 0;
        foreach (var rune in raw.EnumerateRunes())
        {
            int len = rune.Utf8SequenceLength;
            if (used + len > nBytes) break;
            used += len;
            end += rune.Utf16SequenceLength;
        }
        return raw[..end];
    }
}
