using System.Globalization;
using System.Text;

namespace Chess.Game.UI;

/// <summary>Cutting texts to a number of UTF-8 bytes without splitting what a reader sees as one character.</summary>
public static class Utf8Limit
{
    /// <summary>
    /// The longest prefix of <paramref name="raw"/> whose UTF-8 encoding has at most <paramref name="nBytes"/> bytes and
    /// that ends between two user-perceived characters: a letter with its combining marks, an emoji joined by
    /// zero-width joiners or with its modifiers, a flag's two regional indicators stay whole or go together.
    /// </summary>
    public static string MakeShort(string? raw, int nBytes)
    {
        if (string.IsNullOrEmpty(raw) || nBytes <= 0) return "";
        if (Encoding.UTF8.GetByteCount(raw) <= nBytes) return raw;
        int used = 0, end = 0;
        while (end < raw.Length)
        {
            int len = StringInfo.GetNextTextElementLength(raw, end);
            int bytes = Encoding.UTF8.GetByteCount(raw.AsSpan(end, len));
            if (used + bytes > nBytes) break;
            used += bytes;
            end += len;
        }
        return raw[..end];
    }
}
