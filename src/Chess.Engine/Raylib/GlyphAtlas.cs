using System.Text;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name in this file.
using Raylib_cs;

/// <summary>
/// The glyphs of one font at one pixel size, in a texture that grows as text needs them: new
/// codepoints are rasterized on their own and packed onto shelves of the atlas picture, which goes
/// up to the GPU again (a new texture only when the picture had to grow). <see cref="Font"/> is a
/// Raylib font over these glyphs, for measuring and drawing text. A codepoint the first face lacks is
/// taken from the first of the other faces that has it, set on the first face's baseline.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Padding = 4;

    /// <summary>
    /// Glyph coverage lifted a little (a gamma of 0.6), as text renderers do, so that the thin strokes
    /// of small text keep their weight instead of fading to grey.
    /// </summary>
    static readonly byte[] Coverage = [.. Enumerable.Range(0, 256).Select(i => (byte)Math.Round(255 * Math.Pow(i / 255.0, 0.6)))];
    const int Gap = 2 * Padding + 1;
    public const int MaxHeight = 4096;

    readonly IReadOnlyList<FontFace> _faces;
    readonly int _size;
    readonly int _width;
    readonly Dictionary<int, int> _index = [];
    Image _image;
    Font _font;
    int _capacity;
    int _shelfX = Padding, _shelfY = Padding, _shelfHeight;
    bool _textureStale;
    readonly List<Texture2D> _retired;

    /// <summary>Rasterizations of new glyphs (each a batch of one or more).</summary>
    public int Additions { get; private set; }
    /// <summary>Textures made (the first one and each time the picture grew).</summary>
    public int Uploads { get; private set; }
    public int GlyphCount => _font.GlyphCount;
    public int Height => _image.Height;

    /// <param name="faces">The font and, after it, the faces that stand in for codepoints it lacks.</param>
    /// <param name="retired">Textures replaced while drawing goes on; the owner frees them after the frame.</param>
    public GlyphAtlas(IReadOnlyList<FontFace> faces, int size, List<Texture2D> retired)
    {
        _faces = faces;
        _size = size;
        _retired = retired;
        _width = size > 64 ? 2048 : 1024;
        _image = RL.GenImageColor(_width, 256, new Color(255, 255, 255, 0));
        RL.ImageFormat(ref _image, PixelFormat.UncompressedGrayAlpha);
        _font = new Font { BaseSize = size, GlyphPadding = Padding };
    }

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>The font with every codepoint of <paramref name="codepoints"/> loaded; false when the picture is full.</summary>
    public bool Ensure(IEnumerable<int> codepoints)
    {
        var missing = codepoints.Where(c => !_index.ContainsKey(c)).Distinct().ToArray();
        if (missing.Length > 0 && !Add(missing)) return false;
        if (_textureStale) Upload();
        return true;
    }

    /// <summary>As <see cref="Ensure(IEnumerable{int})"/> for the codepoints of a text; nothing is made when every glyph is there.</summary>
    public bool EnsureText(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
            if (r.Value >= 32 && !_index.ContainsKey(r.Value)) return Ensure(Codepoints(text));
        if (_textureStale) Upload();
        return true;
    }

    public Font Font => _font;

    /// <summary>The face a codepoint is drawn from: the first that has it, else the first face (its stand-in glyph).</summary>
    int FaceOf(int codepoint)
    {
        for (int f = 0; f < _faces.Count; f++)
            if (_faces[f].Has(codepoint)) return f;
        return 0;
    }

    bool Add(int[] codepoints)
    {
        bool full = false;
        foreach (var group in codepoints.GroupBy(FaceOf))
        {
            if (full) break;
            full = !Add(_faces[group.Key], group.ToArray(), BaselineShift(group.Key));
        }
        _textureStale = true;
        return !full;
    }

    /// <summary>How far down a face's glyphs go so that their baseline meets the first face's.</summary>
    int BaselineShift(int face) => face == 0 ? 0 : (int)MathF.Round(_faces[0].Baseline(_size) - _faces[face].Baseline(_size));

    bool Add(FontFace face, int[] codepoints, int shift)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(data, face.Data.Length, _size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        Additions++;
        int start = _font.GlyphCount;
        Grow(start + codepoints.Length);
        bool full = false;
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo g = glyphs[i];
            if (full || !Place(g.Image, out Rectangle rec))
            {
                full = true;
                RL.UnloadImage(g.Image);
                continue;
            }
            g.OffsetY += shift;
            int k = _font.GlyphCount++;
            _font.Glyphs[k] = g;
            _font.Recs[k] = rec;
            _index[codepoints[i]] = k;
        }
        // The glyph images now belong to the font's glyph table; only the table itself goes.
        RL.MemFree(glyphs);
        return !full;
    }

    void Grow(int needed)
    {
        if (needed <= _capacity) return;
        int capacity = Math.Max(needed, Math.Max(128, _capacity * 2));
        _font.Glyphs = (GlyphInfo*)RL.MemRealloc(_font.Glyphs, (uint)(capacity * sizeof(GlyphInfo)));
        _font.Recs = (Rectangle*)RL.MemRealloc(_font.Recs, (uint)(capacity * sizeof(Rectangle)));
        _capacity = capacity;
    }

    /// <summary>Copies a glyph picture onto the next free shelf place, making the atlas taller when needed.</summary>
    bool Place(Image glyph, out Rectangle rec)
    {
        // Text is drawn from each glyph's rectangle widened by the padding on every side, so two
        // paddings (and a pixel for filtering) lie between neighbours.
        int w = glyph.Width, h = glyph.Height;
        if (_shelfX + w + Padding > _width)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Gap;
            _shelfHeight = 0;
        }
        while (_shelfY + h + Padding > _image.Height)
        {
            if (_image.Height * 2 > MaxHeight) { rec = default; return false; }
            RL.ImageResizeCanvas(ref _image, _width, _image.Height * 2, 0, 0, new Color(255, 255, 255, 0));
            _textureStale = true;
            if (_font.Texture.Id != 0) { _retired.Add(_font.Texture); _font.Texture = default; }
        }
        rec = new Rectangle(_shelfX, _shelfY, w, h);
        if (glyph.Data != null && w > 0 && h > 0)
        {
            var src = (byte*)glyph.Data; // grayscale, one byte a pixel
            var dst = (byte*)_image.Data; // gray and alpha
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int d = ((_shelfY + y) * _width + _shelfX + x) * 2;
                    dst[d] = 255;
                    dst[d + 1] = Coverage[src[y * w + x]];
                }
        }
        _shelfX += w + Gap;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    void Upload()
    {
        _textureStale = false;
        if (_font.Texture.Id != 0)
        {
            RL.UpdateTexture(_font.Texture, _image.Data);
            return;
        }
        _font.Texture = RL.LoadTextureFromImage(_image);
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        Uploads++;
    }

    /// <summary>The codepoints of a text that need glyphs (control characters need none).</summary>
    public static IEnumerable<int> Codepoints(string text)
    {
        foreach (Rune r in text.EnumerateRunes()) if (r.Value >= 32) yield return r.Value;
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) _retired.Add(_font.Texture);
        for (int i = 0; i < _font.GlyphCount; i++) RL.UnloadImage(_font.Glyphs[i].Image);
        RL.MemFree(_font.Glyphs);
        RL.MemFree(_font.Recs);
        RL.UnloadImage(_image);
        _font = default;
        _index.Clear();
    }
}
