using System.Globalization;
using System.Numerics;
using System.Text;

namespace Chess.Engine;

/// <summary>Measures and draws strings with the system font. The window backend's uses the real font; the headless one approximates.</summary>
public interface ITextRenderer
{
    /// <summary>Width in pixels of one line of text (no line breaks) at the font size.</summary>
    float MeasureWidth(string line, float fontSize);
    /// <summary>Distance between baselines of consecutive lines at the font size.</summary>
    float LineHeight(float fontSize);
    /// <summary>The text drawn into a new texture: wrapped at <paramref name="maxWidth"/> pixels (0: no wrapping), lines aligned as asked.</summary>
    Texture2D RenderText(string text, float fontSize, Color color, float maxWidth, TextAlignment alignment);
}

/// <summary>
/// A text measurer without a font: every character is a fixed share of the font size wide (wide for Hangul,
/// CJK and other full-width characters), so layout is deterministic in tests. Drawn text is a transparent texture.
/// </summary>
public sealed class ApproximateTextRenderer : ITextRenderer
{
    public float MeasureWidth(string line, float fontSize)
    {
        float w = 0;
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext())
        {
            var s = (string)e.Current;
            w += fontSize * CharWidth(char.ConvertToUtf32(s, 0));
        }
        return w;
    }

    static float CharWidth(int cp)
    {
        if (cp == ' ') return 0.3f;
        if (cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x1F300) return 1.0f;
        if (cp is 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';') return 0.3f;
        if (cp is 'm' or 'w' or 'M' or 'W') return 0.85f;
        return cp < 128 && char.IsUpper((char)cp) ? 0.65f : 0.55f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    public Texture2D RenderText(string text, float fontSize, Color color, float maxWidth, TextAlignment alignment)
    {
        var size = Fonts.Measure(text, fontSize, maxWidth, this);
        var t = new Texture2D(Math.Max(1, (int)MathF.Ceiling(size.X)), Math.Max(1, (int)MathF.Ceiling(size.Y))) { name = "text" };
        t.Apply();
        return t;
    }
}

/// <summary>Text layout on top of the current <see cref="ITextRenderer"/>: measuring, wrapping and fitting into a box.</summary>
public static class Fonts
{
    static ITextRenderer _renderer = new ApproximateTextRenderer();

    public static ITextRenderer Renderer { get => _renderer; set => _renderer = value ?? new ApproximateTextRenderer(); }

    /// <summary>Size of the text in pixels: widest line and total height, wrapped at <paramref name="maxWidth"/> (0: only at line breaks).</summary>
    public static Vector2 Measure(string text, float fontSize, float maxWidth = 0, ITextRenderer? r = null)
    {
        r ??= _renderer;
        var lines = Wrap(text, fontSize, maxWidth, r);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, r.MeasureWidth(l, fontSize));
        return new Vector2(w, lines.Length * r.LineHeight(fontSize));
    }

    /// <summary>
    /// The text broken into lines no wider than <paramref name="maxWidth"/>: at line breaks, between words, and
    /// between characters of scripts without spaces or of words too long for a line.
    /// </summary>
    public static string[] Wrap(string text, float fontSize, float maxWidth, ITextRenderer? r = null)
    {
        r ??= _renderer;
        var result = new List<string>();
        foreach (var para in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || r.MeasureWidth(para, fontSize) <= maxWidth) { result.Add(para); continue; }
            var line = new StringBuilder();
            foreach (var token in Tokens(para))
            {
                string candidate = line.ToString() + token;
                if (r.MeasureWidth(candidate.TrimEnd(), fontSize) <= maxWidth || line.Length == 0 && token.Trim().Length == 0)
                {
                    line.Append(token);
                    continue;
                }
                if (line.Length > 0 && line.ToString().Trim().Length > 0) { result.Add(line.ToString().TrimEnd()); line.Clear(); }
                var t = token.TrimStart();
                if (r.MeasureWidth(t.TrimEnd(), fontSize) <= maxWidth) { line.Append(t); continue; }
                // break a long token between characters
                var e = StringInfo.GetTextElementEnumerator(t);
                while (e.MoveNext())
                {
                    var ch = (string)e.Current;
                    if (line.Length > 0 && r.MeasureWidth((line + ch).TrimEnd(), fontSize) > maxWidth) { result.Add(line.ToString().TrimEnd()); line.Clear(); }
                    if (line.Length == 0 && ch == " ") continue;
                    line.Append(ch);
                }
            }
            result.Add(line.ToString().TrimEnd());
        }
        return result.ToArray();
    }

    /// <summary>Words with their trailing spaces; characters of scripts written without spaces are tokens of their own.</summary>
    static IEnumerable<string> Tokens(string s)
    {
        var sb = new StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            var el = (string)e.Current;
            int cp = char.ConvertToUtf32(el, 0);
            bool cjk = cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x3040 and <= 0x30FF;
            if (cjk)
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                yield return el;
                continue;
            }
            if (el == " ") { sb.Append(el); yield return sb.ToString(); sb.Clear(); continue; }
            sb.Append(el);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    /// <summary>The largest font size, at most <paramref name="maxSize"/> and at least <paramref name="minSize"/>, at which the wrapped text fits the box.</summary>
    public static float FitFontSize(string text, float maxSize, float width, float height, float minSize = 6)
    {
        for (float s = MathF.Floor(maxSize); s > minSize; s -= 1)
        {
            var m = Measure(text, s, width);
            if (m.X <= width + 0.01f && m.Y <= height + 0.01f) return s;
        }
        return minSize;
    }
}
