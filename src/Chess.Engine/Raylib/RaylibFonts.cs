using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// Text drawn with the system font, its glyphs loaded on demand. One atlas is kept per whole pixel
/// size; each holds every codepoint seen so far (starting with printable ASCII and Latin-1). When a
/// text brings a codepoint no atlas has yet, the codepoint joins the set and each size rebuilds its
/// atlas the next time it is used; a replaced atlas is freed after the frame, when nothing drawn
/// with it is still waiting in the batch. The font file is read once. Without a usable font the
/// built-in Latin font is used and a warning is given once.
/// </summary>
public sealed unsafe class RaylibFonts : ITextRenderer, IDisposable
{
    /// <summary>Glyph sets beyond this many codepoints start again from the base set.</summary>
    public const int MaxCodepoints = 4096;
    /// <summary>Atlases kept at once; the least recently used one goes first.</summary>
    public const int MaxSizes = 12;
    public const int MinPixelSize = 6, MaxPixelSize = 160;

    sealed class Atlas
    {
        public Font Font;
        public int Version;
        public long LastUse;
    }

    readonly byte[]? _fontData;
    readonly string _extension = ".ttf";
    readonly HashSet<int> _codepoints = [];
    readonly Dictionary<int, Atlas> _atlases = [];
    readonly List<Font> _retired = [];
    readonly Action<string> _warn;
    int _version;
    long _uses;
    bool _warned;

    public FontChoice Choice { get; }
    /// <summary>True while text is drawn with the built-in Latin font.</summary>
    public bool IsFallback => _fontData is null;
    /// <summary>Atlas rebuilds so far (for diagnostics and tests).</summary>
    public int Rebuilds { get; private set; }
    public int CodepointCount => _codepoints.Count;

    public RaylibFonts(FontChoice choice, Action<string> warn)
    {
        Choice = choice;
        _warn = warn;
        ResetCodepoints();
        if (choice.Warning is not null && choice.Found) warn(choice.Warning);
        if (choice.File is null) { WarnOnce(choice.Warning ?? "No font with Hangul; using the built-in Latin font."); return; }
        try
        {
            _fontData = File.ReadAllBytes(choice.File);
            string ext = Path.GetExtension(choice.File).ToLowerInvariant();
            _extension = ext is ".otf" ? ".otf" : ".ttf";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce($"Cannot read font '{choice.File}' ({e.Message}); using the built-in Latin font.");
        }
    }

    void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        _warn(message);
    }

    void ResetCodepoints()
    {
        _codepoints.Clear();
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (char c in "‘’“”…•·–—€₩×÷←↑→↓") _codepoints.Add(c);
        _version++;
    }

    /// <summary>Adds the codepoints of a text to the set; true when any was new.</summary>
    bool Learn(string text)
    {
        bool added = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value < 32 || _codepoints.Contains(r.Value)) continue;
            if (!added && _codepoints.Count >= MaxCodepoints)
            {
                ResetCodepoints();
                foreach (Rune q in text.EnumerateRunes()) if (q.Value >= 32) _codepoints.Add(q.Value);
                return true;
            }
            _codepoints.Add(r.Value);
            added = true;
        }
        if (added) _version++;
        return added;
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Ceiling(size), MinPixelSize, MaxPixelSize);

    /// <summary>The font to draw <paramref name="text"/> at <paramref name="size"/> with, every glyph loaded.</summary>
    public Font FontFor(string text, float size)
    {
        if (_fontData is null) return RL.GetFontDefault();
        Learn(text);
        int px = PixelSize(size);
        if (!_atlases.TryGetValue(px, out var atlas))
        {
            if (_atlases.Count >= MaxSizes)
            {
                var oldest = _atlases.MinBy(kv => kv.Value.LastUse);
                _retired.Add(oldest.Value.Font);
                _atlases.Remove(oldest.Key);
            }
            atlas = new Atlas { Version = -1 };
            _atlases[px] = atlas;
        }
        atlas.LastUse = ++_uses;
        if (atlas.Version != _version)
        {
            if (atlas.Version >= 0) _retired.Add(atlas.Font);
            atlas.Font = Build(px);
            atlas.Version = _version;
        }
        return atlas.Font;
    }

    Font Build(int px)
    {
        int[] cps = [.. _codepoints];
        Array.Sort(cps);
        Font f = RL.LoadFontFromMemory(_extension, _fontData!, px, cps, cps.Length);
        Rebuilds++;
        if (!RL.IsFontValid(f) || f.GlyphCount == 0)
        {
            WarnOnce($"Cannot load font '{Choice.File}'; using the built-in Latin font.");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    float Spacing(float size) => IsFallback ? MathF.Max(1, size / 10f) : 0f;

    public float MeasureWidth(string line, float fontSize)
    {
        if (line.Length == 0) return 0;
        return RL.MeasureTextEx(FontFor(line, fontSize), line, fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    /// <summary>Draws one line in window pixels with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(string line, Vector2 position, float size, Color color)
    {
        if (line.Length == 0) return;
        // The line box is 1.25 em high; the glyphs sit in its middle.
        RL.DrawTextEx(FontFor(line, size), line, position + new Vector2(0, size * 0.125f), size, Spacing(size), color);
    }

    /// <summary>
    /// Glyph quads of one line for drawing in the scene: each with its atlas rectangle (pixels) and its
    /// place in line pixels (x right, y down from the top of the line box). The atlas is <paramref name="font"/>'s texture.
    /// </summary>
    public List<(Rectangle Source, Rectangle Place)> LayoutLine(string line, float size, out Font font)
    {
        font = FontFor(line, size);
        var quads = new List<(Rectangle, Rectangle)>();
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
        return quads;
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
            byte[] utf8 = Encoding.UTF8.GetBytes(lines[i] + "\0");
            fixed (byte* t = utf8)
                RL.ImageDrawTextEx(&image, FontFor(lines[i], fontSize), (sbyte*)t, new Vector2(x, i * lineHeight + fontSize * 0.125f), fontSize, Spacing(fontSize), tint);
        }
        var texture = new Chess.Engine.Texture2D(w, h) { name = "text" };
        var px = texture.RawPixels;
        var src = new ReadOnlySpan<Chess.Engine.Color32>(image.Data, w * h);
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(px.AsSpan(y * w, w));
        RL.UnloadImage(image);
        texture.Apply();
        return texture;
    }

    /// <summary>Frees atlases replaced during the frame; call after the frame was drawn.</summary>
    public void EndFrame()
    {
        foreach (var f in _retired) UnloadIfOwned(f);
        _retired.Clear();
    }

    static void UnloadIfOwned(Font f)
    {
        if (f.Texture.Id != 0 && f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var a in _atlases.Values) UnloadIfOwned(a.Font);
        _atlases.Clear();
    }
}
