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
public sealed class RaylibFonts : ITextMeasurer, IDisposable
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

    public float Width(string line, float size)
    {
        if (line.Length == 0) return 0;
        return RL.MeasureTextEx(FontFor(line, size), line, size, Spacing(size)).X;
    }

    public float LineHeight(float size) => MathF.Round(size * 1.25f * 100f) / 100f;

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(string line, Vector2 position, float size, Color color)
    {
        if (line.Length == 0) return;
        RL.DrawTextEx(FontFor(line, size), line, position, size, Spacing(size), color);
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
