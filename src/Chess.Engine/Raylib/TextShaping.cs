using System.Globalization;
using System.Text;

namespace Chess.Engine.Raylib;

/// <summary>
/// A line of text as the glyphs are drawn left to right: invisible formatting characters (direction marks, joiners)
/// left out, Arabic letters in the form their neighbours give them (isolated, final, initial or medial), and words of
/// right-to-left scripts (Hebrew, Arabic) in display order: a line that begins right to left reads from the right,
/// and inside a left-to-right line a right-to-left run is turned.
/// </summary>
public static class TextShaping
{
    /// <summary>The line in display order, or the same string when nothing in it needs a change.</summary>
    public static string Visual(string line)
    {
        if (!NeedsWork(line)) return line;
        var runes = new List<Rune>();
        foreach (var r in line.EnumerateRunes())
            if (Rune.GetUnicodeCategory(r) != UnicodeCategory.Format) runes.Add(r);
        Shape(runes);
        return Reorder(runes);
    }

    static bool NeedsWork(string line)
    {
        foreach (var r in line.EnumerateRunes())
            if (IsRightToLeft(r.Value) || Rune.GetUnicodeCategory(r) == UnicodeCategory.Format) return true;
        return false;
    }

    /// <summary>Hebrew, Arabic and their neighbouring blocks (Syriac, Thaana, N'Ko …) and the presentation forms.</summary>
    public static bool IsRightToLeft(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    static bool IsStrongLeftToRight(Rune r) => !IsRightToLeft(r.Value) && Rune.IsLetter(r);

    // ---- Arabic letter forms ----

    /// <summary>How each letter from U+0621 on joins: N not at all, R to the letter before only, D on both sides; '-' has no forms.</summary>
    const string Joining =
        "N" + "RRRR" + "D" + "R" + "D" + "R"   // hamza; alef madda, alef hamza above, waw hamza, alef hamza below; yeh hamza; alef; beh; teh marbuta
        + "DDDDD" + "RRRR" + "DDDDDDDD"          // teh to khah; dal, thal, reh, zain; seen to ghain
        + "------"                               // U+063B to U+063F, and tatweel (U+0640)
        + "DDDDDDD" + "RR" + "D";                // feh to heh; waw, alef maksura; yeh
    const int FirstLetter = 0x0621;
    static readonly int[] FormStart = BuildFormStarts();

    static int[] BuildFormStarts()
    {
        var starts = new int[Joining.Length];
        int next = 0xFE80;
        for (int i = 0; i < Joining.Length; i++)
        {
            starts[i] = Joining[i] == '-' ? 0 : next;
            next += Joining[i] switch { 'N' => 1, 'R' => 2, 'D' => 4, _ => 0 };
        }
        return starts;
    }

    static char TypeOf(int c) =>
        c == 0x0640 ? 'C' // tatweel joins on both sides and has one form
        : c >= FirstLetter && c - FirstLetter < Joining.Length && Joining[c - FirstLetter] != '-' ? Joining[c - FirstLetter]
        : IsTransparent(c) ? 'T' : 'U';

    /// <summary>Arabic vowel marks and the like: the letters on either side join through them.</summary>
    static bool IsTransparent(int c) => c is >= 0x064B and <= 0x065F or 0x0670;

    static void Shape(List<Rune> runes)
    {
        var types = runes.Select(r => TypeOf(r.Value)).ToArray();
        for (int i = 0; i < runes.Count; i++)
        {
            char t = types[i];
            if (t is not ('R' or 'D' or 'N')) continue;
            int prev = i - 1, next = i + 1;
            while (prev >= 0 && types[prev] == 'T') prev--;
            while (next < runes.Count && types[next] == 'T') next++;
            bool afterJoiner = prev >= 0 && types[prev] is 'D' or 'C';
            bool beforeJoinable = t is 'D' && next < runes.Count && types[next] is 'D' or 'R' or 'C';
            int form = t == 'N' ? 0 : (afterJoiner, beforeJoinable) switch { (false, false) => 0, (true, false) => 1, (false, true) => 2, _ => 3 };
            runes[i] = new Rune(FormStart[runes[i].Value - FirstLetter] + form);
        }
    }

    // ---- display order ----

    static string Reorder(List<Rune> runes)
    {
        // runs of one direction; neutral characters (blanks, marks, digits …) go with the run around them
        var runs = new List<(bool rtl, List<Rune> text)>();
        bool? paragraphRtl = null;
        foreach (var r in runes)
        {
            bool? strong = IsRightToLeft(r.Value) ? true : IsStrongLeftToRight(r) ? false : null;
            paragraphRtl ??= strong;
            bool rtl = strong ?? (runs.Count > 0 ? runs[^1].rtl : false);
            if (runs.Count == 0 || runs[^1].rtl != rtl) runs.Add((rtl, []));
            runs[^1].text.Add(r);
        }
        // neutrals at the end of a run against the paragraph's direction belong to the paragraph's direction
        bool paragraph = paragraphRtl == true;
        for (int i = 0; i < runs.Count; i++)
        {
            var (rtl, text) = runs[i];
            if (rtl == paragraph) continue;
            int keep = text.Count;
            while (keep > 0 && !IsRightToLeft(text[keep - 1].Value) && !IsStrongLeftToRight(text[keep - 1])) keep--;
            if (keep == text.Count || keep == 0) continue;
            var moved = text.GetRange(keep, text.Count - keep);
            text.RemoveRange(keep, text.Count - keep);
            if (i + 1 < runs.Count) runs[i + 1].text.InsertRange(0, moved);
            else runs.Add((paragraph, moved));
        }
        var sb = new StringBuilder();
        var order = paragraphRtl == true ? Enumerable.Reverse(runs) : runs;
        foreach (var (rtl, text) in order)
        {
            IEnumerable<Rune> shown = rtl ? Enumerable.Reverse(text) : text;
            foreach (var r in shown) sb.Append(r.ToString());
        }
        return sb.ToString();
    }
}
