using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// Text drawn with the system font, its glyphs loaded on demand: one <see cref="GlyphAtlas"/> per whole
/// pixel size, starting with printable ASCII and Latin-1 and taking each further codepoint the first
/// time a text at that size needs it (never all Hangul syllables up front). Textures replaced while a
/// frame is drawn are freed after it, when nothing drawn with them still waits in the batch. The font
/// file is read once. Codepoints the font lacks come from the fallback fonts (other scripts: Japanese and
/// Chinese, Thai, Arabic, Hebrew, Latin with more accents); a line is drawn in display order
/// (<see cref="TextShaping.Visual"/>). Without a usable font the built-in Latin font is used and a warning is given once.
/// </summary>
public sealed unsafe class RaylibFonts : ITextRenderer, IDisposable
{
    /// <summary>Atlases kept at once; the least recently used one goes first.</summary>
    public const int MaxSizes = 24;
    public const int MinPixelSize = 6, MaxPixelSize = 160;

    static readonly int[] BaseSet = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), .. "‘’“”…•·–—€₩×÷←↑→↓".Select(c => (int)c)];

    sealed class Entry(GlyphAtlas atlas)
    {
        public GlyphAtlas Atlas = atlas;
        public long LastUse;
    }

    readonly byte[]? _fontData;
    readonly List<FontFace> _faces = [];
    readonly Dictionary<int, Entry> _atlases = [];
    readonly List<Texture2D> _retired = [];
    readonly Action<string> _warn;
    long _uses;
    bool _warned;

    public FontChoice Choice { get; }
    /// <summary>True while text is drawn with the built-in Latin font.</summary>
    public bool IsFallback => _fontData is null;
    /// <summary>Glyph rasterizations so far, over all sizes (for diagnostics and tests).</summary>
    public int Additions => _atlases.Values.Sum(e => e.Atlas.Additions) + _additionsOfDropped;
    int _additionsOfDropped;

    /// <summary>Glyphs held at a pixel size (0 when that size has no atlas).</summary>
    public int GlyphCount(float size) => _atlases.TryGetValue(PixelSize(size), out var e) ? e.Atlas.GlyphCount : 0;

    /// <param name="fallbacks">Font files for the codepoints the chosen font lacks, tried in order.</param>
    public RaylibFonts(FontChoice choice, Action<string> warn, IEnumerable<string>? fallbacks = null)
    {
        Choice = choice;
        _warn = warn;
        if (choice.Warning is not null && choice.Found) warn(choice.Warning);
        if (choice.File is null) { WarnOnce(choice.Warning ?? "No font with Hangul; using the built-in Latin font."); return; }
        try
        {
            _fontData = File.ReadAllBytes(choice.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce($"Cannot read font '{choice.File}' ({e.Message}); using the built-in Latin font.");
            return;
        }
        _faces.Add(FontFace.Read(_fontData, choice.File) ?? FontFace.Unread(_fontData, choice.File));
        foreach (var file in fallbacks ?? [])
        {
            if (file == choice.File) continue;
            try
            {
                if (FontFace.Read(File.ReadAllBytes(file), file) is { } face) _faces.Add(face);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The font files text is drawn from, the chosen one first.</summary>
    public IReadOnlyList<string> FaceFiles => _faces.Select(f => f.Name).ToArray();

    void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        _warn(message);
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Ceiling(size), MinPixelSize, MaxPixelSize);

    /// <summary>The font to draw <paramref name="text"/> at <paramref name="size"/> with, every glyph loaded.</summary>
    public Font FontFor(string text, float size)
    {
        if (_fontData is null) return RL.GetFontDefault();
        int px = PixelSize(size);
        if (!_atlases.TryGetValue(px, out var entry))
        {
            if (_atlases.Count >= MaxSizes) Drop(_atlases.MinBy(kv => kv.Value.LastUse).Key);
            entry = new Entry(new GlyphAtlas(_faces, px, _retired));
            _atlases[px] = entry;
            if (!entry.Atlas.Ensure(BaseSet)) return Unusable();
        }
        entry.LastUse = ++_uses;
        if (!entry.Atlas.EnsureText(text))
        {
            // The atlas is full: start this size again with the base set and this text.
            Drop(px);
            entry = new Entry(new GlyphAtlas(_faces, px, _retired)) { LastUse = _uses };
            _atlases[px] = entry;
            if (!entry.Atlas.Ensure(BaseSet.Concat(GlyphAtlas.Codepoints(text)))) return Unusable();
        }
        return entry.Atlas.Font;
    }

    Font Unusable()
    {
        WarnOnce($"Cannot load glyphs from '{Choice.File}'; some text is drawn with the built-in Latin font.");
        return RL.GetFontDefault();
    }

    void Drop(int px)
    {
        if (!_atlases.Remove(px, out var e)) return;
        _additionsOfDropped += e.Atlas.Additions;
        e.Atlas.Dispose();
    }

    float Spacing(float size) => IsFallback ? MathF.Max(1, size / 10f) : 0f;

    public float MeasureWidth(string line, float fontSize)
    {
        line = TextShaping.Visual(line);
        if (line.Length == 0) return 0;
        return RL.MeasureTextEx(FontFor(line, fontSize), line, fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    /// <summary>Draws one line in window pixels with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(string line, Vector2 position, float size, Color color)
    {
        line = TextShaping.Visual(line);
        if (line.Length == 0) return;
        // The line box is 1.25 em high; the glyphs sit in its middle.
        RL.DrawTextEx(FontFor(line, size), line, position + new Vector2(0, size * 0.125f), size, Spacing(size), color);
    }

    /// <summary>
    /// Glyph quads of one line for drawing in the scene, put into <paramref name="quads"/> (cleared first): each with
    /// its atlas rectangle (pixels) and its place in line pixels (x right, y down from the top of the line box).
    /// The atlas is <paramref name="font"/>'s texture.
    /// </summary>
    public void LayoutLine(string line, float size, List<(Rectangle Source, Rectangle Place)> quads, out Font font)
    {
        line = TextShaping.Visual(line);
        font = FontFor(line, size);
        quads.Clear();
        float scale = size / Math.Max(1, font.BaseSize);
        float spacing = Spacing(size);
        float x = 0, top = size * 0.125f;
        foreach (Rune r in line.EnumerateRunes())
        {
            int index = RL.GetGlyphIndex(font, r.Value);
            GlyphInfo g = font.Glyphs[index];
            Rectangle rec = font.Recs[index];
            float pad = font.GlyphPadding;
            if (r.Value != ' ' && r.Value != '\t')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, top + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                quads.Add((src, dst));
            }
            x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale + spacing;
        }
    }

    readonly Dictionary<(string Text, float Size, float Width), string[]> _lines = [];

    /// <summary>
    /// <see cref="Fonts.Wrap"/> of a text, kept: the same texts are drawn frame after frame. A width of 0 only splits
    /// the lines (the size then does not matter).
    /// </summary>
    public string[] Lines(string text, float size, float maxWidth)
    {
        var key = (text, maxWidth > 0 ? size : 0, maxWidth > 0 ? maxWidth : 0);
        if (_lines.TryGetValue(key, out var lines)) return lines;
        if (_lines.Count >= 1024) _lines.Clear();
        return _lines[key] = Fonts.Wrap(text, size, maxWidth, this);
    }

    /// <summary>The text drawn into a new engine texture (bottom row first), wrapped and aligned.</summary>
    public Chess.Engine.Texture2D RenderText(string text, float fontSize, Chess.Engine.Color color, float maxWidth, TextAlignment alignment)
    {
        var lines = Fonts.Wrap(text, fontSize, maxWidth, this);
        float lineHeight = LineHeight(fontSize);
        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, MeasureWidth(l, fontSize));
        int w = Math.Max(1, (int)MathF.Ceiling(width)), h = Math.Max(1, (int)MathF.Ceiling(lines.Length * lineHeight));
        Image image = RL.GenImageColor(w, h, new Color(0, 0, 0, 0));
        Chess.Engine.Color32 c32 = color;
        var tint = new Color(c32.r, c32.g, c32.b, c32.a);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            float lw = MeasureWidth(lines[i], fontSize);
            float x = alignment switch { TextAlignment.Center => (w - lw) / 2, TextAlignment.Right => w - lw, _ => 0 };
            string shown = TextShaping.Visual(lines[i]);
            byte[] utf8 = Encoding.UTF8.GetBytes(shown + "\0");
            fixed (byte* t = utf8)
                RL.ImageDrawTextEx(&image, FontFor(shown, fontSize), (sbyte*)t, new Vector2(x, i * lineHeight + fontSize * 0.125f), fontSize, Spacing(fontSize), tint);
        }
        var texture = new Chess.Engine.Texture2D(w, h) { name = "text" };
        var px = texture.RawPixels;
        var src = new ReadOnlySpan<Chess.Engine.Color32>(image.Data, w * h);
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(px.AsSpan(y * w, w));
        RL.UnloadImage(image);
        texture.Apply();
        return texture;
    }

    /// <summary>Frees textures replaced during the frame; call after the frame was drawn.</summary>
    public void EndFrame()
    {
        foreach (var t in _retired) RL.UnloadTexture(t);
        _retired.Clear();
    }

    public void Dispose()
    {
        foreach (var px in _atlases.Keys.ToArray()) Drop(px);
        EndFrame();
    }
}
