using System.Globalization;
using System.Text;

namespace Chess.Server.Pages;

/// <summary>
/// Display names as the server keeps them: no control or format characters (the forum uses U+0008 as its
/// separator; bidirectional overrides and invisible marks would let a name pass for another), no spaces at
/// either end, at most 16 bytes of UTF-8 cut on a character boundary.
/// </summary>
public static class PlayerNames
{
    public const int MaxBytes = 16;
    public const string Default = "Guest";

    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                || rune.Value == 0xFFFD)
                continue;
            sb.Append(char.IsWhiteSpace(rune.ToString(), 0) ? " " : rune.ToString());
        }
        return PageQuery.Truncate(sb.ToString().Trim(), MaxBytes).TrimEnd();
    }

    /// <summary>
    /// A name chosen by a rename, cleaned; none when nothing usable is left: it needs a letter or digit, and
    /// "&lt;" and "&amp;" cannot be shown in a reply.
    /// </summary>
    public static string? Chosen(string? raw)
    {
        var name = Clean(raw);
        if (name.Length == 0 || name.IndexOfAny(['<', '&']) >= 0) return null;
        foreach (var rune in name.EnumerateRunes())
            if (Rune.IsLetterOrDigit(rune)) return name;
        return null;
    }
}
