using System.Globalization;
using System.Text;
using Chess.Game.UI;

namespace Chess.Game.Net;

/// <summary>
/// Display names as the client takes them from the server and sends them in its login: no control or format
/// characters (U+0008 separates the forum's fields; bidirectional overrides and invisible marks would let a name
/// pass for another), no spaces at either end, at most 16 bytes of UTF-8 cut on a character boundary.
/// </summary>
public static class PlayerNames
{
    public const int MaxBytes = 16;

    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned || rune.Value == 0xFFFD)
                continue;
            sb.Append(Rune.IsWhiteSpace(rune) ? " " : rune.ToString());
        }
        return Utf8Limit.MakeShort(sb.ToString().Trim(), MaxBytes).TrimEnd();
    }
}
