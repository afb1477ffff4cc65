using System.Globalization;

namespace Chess.Engine.Raylib;

/// <summary>Measures one line of text as it will be drawn.</summary>
public interface ITextMeasurer
{
    /// <summary>The drawn width in pixels of one line (no line breaks) at a font size in pixels.</summary>
    float Width(string line, float size);

    /// <summary>The distance in pixels from one line to the next at a font size.</summary>
    float LineHeight(float size);
}

/// <summary>Text broken into lines at one size, and the box it needs.</summary>
public sealed record TextBlock(float Size, IReadOnlyList<string> Lines, float Width, float Height);

/// <summary>
/// Word wrap and fitting, independent of how glyphs are drawn. Latin text breaks at spaces; Hangul
/// and other CJK text may also break between any two syllables (but never before closing punctuation
/// or after opening punctuation); a word wider than the line is cut between characters.
/// </summary>
public static class TextLayout
{
    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>; 0 or less means no limit.</summary>
    public static List<string> Wrap(string text, float size, float maxWidth, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0) { lines.Add(paragraph); continue; }
            WrapParagraph(paragraph, size, maxWidth, measurer, lines);
        }
        return lines;
    }

    static void WrapParagraph(string p, float size, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        if (p.Length == 0 || m.Width(p, size) <= maxWidth) { lines.Add(p); return; }
        var breaks = BreakPositions(p);
        int pos = 0;
        while (pos < p.Length)
        {
            if (pos > 0) while (pos < p.Length && p[pos] == ' ') pos++;
            if (pos >= p.Length) break;
            string rest = p[pos..];
            if (m.Width(rest.TrimEnd(' '), size) <= maxWidth) { lines.Add(rest.TrimEnd(' ')); break; }
            int best = -1;
            foreach (int b in breaks)
            {
                if (b <= pos) continue;
                if (m.Width(p[pos..b].TrimEnd(' '), size) <= maxWidth) best = b; else break;
            }
            if (best < 0) best = HardBreak(p, pos, size, maxWidth, m);
            lines.Add(p[pos..best].TrimEnd(' '));
            pos = best;
        }
    }

    /// <summary>The furthest character boundary after <paramref name="pos"/> that fits; at least one character.</summary>
    static int HardBreak(string p, int pos, float size, float maxWidth, ITextMeasurer m)
    {
        int end = pos + StringInfo.GetNextTextElementLength(p, pos);
        while (end < p.Length)
        {
            int next = end + StringInfo.GetNextTextElementLength(p, end);
            if (m.Width(p[pos..next], size) > maxWidth) break;
            end = next;
        }
        return end;
    }

    /// <summary>Positions where a new line may begin, in increasing order.</summary>
    public static List<int> BreakPositions(string p)
    {
        var list = new List<int>();
        int prev = -1;
        for (int i = 0; i < p.Length; i += StringInfo.GetNextTextElementLength(p, i))
        {
            if (prev >= 0)
            {
                char a = p[prev], c = p[i];
                bool afterSpace = a == ' ' && c != ' ';
                bool ideographic = (IsIdeographic(a) || IsIdeographic(c)) && a != ' ' && c != ' '
                    && !IsClosing(c) && !IsOpening(a);
                if (afterSpace || ideographic) list.Add(i);
            }
            prev = i;
        }
        return list;
    }

    /// <summary>Hangul syllables and jamo, CJK ideographs, kana and full-width forms.</summary>
    public static bool IsIdeographic(char c) =>
        c is >= '\uAC00' and <= '\uD7A3'     // Hangul syllables
          or >= '\u1100' and <= '\u11FF'     // Hangul jamo
          or >= '\u3130' and <= '\u318F'     // Hangul compatibility jamo
          or >= '\u3040' and <= '\u30FF'     // kana
          or >= '\u4E00' and <= '\u9FFF'     // CJK ideographs
          or >= '\uFF00' and <= '\uFFEF';    // full-width forms

    static bool IsClosing(char c) => c is '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '"' or '\''
        or '%' or '…' or '、' or '。' or '」' or '』' or '）' or '”' or '’';

    static bool IsOpening(char c) => c is '(' or '[' or '{' or '"' or '\'' or '「' or '『' or '（' or '“' or '‘';

    /// <summary>The size of a block of lines at one font size.</summary>
    public static TextBlock Measure(IReadOnlyList<string> lines, float size, ITextMeasurer m)
    {
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, m.Width(l, size));
        return new TextBlock(size, lines, w, lines.Count * m.LineHeight(size));
    }

    /// <summary>Lays out text at a size, wrapped to <paramref name="maxWidth"/> when <paramref name="wrap"/> is set.</summary>
    public static TextBlock Layout(string text, float size, float maxWidth, ITextMeasurer m, bool wrap = true) =>
        Measure(Wrap(text, size, wrap ? maxWidth : 0, m), size, m);

    /// <summary>
    /// The largest size, from <paramref name="size"/> down in steps of one pixel to
    /// <paramref name="minSize"/>, at which the text fits into the box (a limit of 0 or less is none).
    /// When even the smallest size does not fit, the block at <paramref name="minSize"/> is returned.
    /// </summary>
    public static TextBlock Fit(string text, float size, float maxWidth, float maxHeight, ITextMeasurer m,
        bool wrap = true, float minSize = 6)
    {
        minSize = Math.Min(minSize, size);
        for (float s = size; ; s = Math.Max(minSize, s - 1))
        {
            var block = Layout(text, s, maxWidth, m, wrap);
            bool fits = (maxWidth <= 0 || block.Width <= maxWidth + 0.01f) && (maxHeight <= 0 || block.Height <= maxHeight + 0.01f);
            if (fits || s <= minSize) return block;
        }
    }
}
