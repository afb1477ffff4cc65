using System.Buffers.Binary;

namespace Chess.Engine.Raylib;

/// <summary>
/// One font file read for drawing: its bytes, which codepoints it has glyphs for (its character map, formats 4 and
/// 12) and where its baseline lies in a line of a given pixel size (from its horizontal header, as the glyph
/// rasterizer places glyphs).
/// </summary>
public sealed class FontFace
{
    public byte[] Data { get; }
    public string Name { get; }
    readonly HashSet<int> _codepoints;
    readonly int _ascent, _descent;

    FontFace(byte[] data, string name, HashSet<int> codepoints, int ascent, int descent)
    {
        _any = codepoints.Count == 0;
        Data = data;
        Name = name;
        _codepoints = codepoints;
        _ascent = ascent;
        _descent = descent;
    }

    readonly bool _any;

    /// <summary>A font whose character map was not read: it is taken to have every codepoint.</summary>
    public static FontFace Unread(byte[] data, string name) => new(data, name, [], 0, 0);

    public bool Has(int codepoint) => _any || _codepoints.Contains(codepoint);

    public int GlyphCount => _codepoints.Count;

    /// <summary>The baseline's distance from the top of a line <paramref name="pixelSize"/> high, in pixels.</summary>
    public float Baseline(int pixelSize) => _ascent - _descent == 0 ? 0 : pixelSize * (float)_ascent / (_ascent - _descent);

    /// <summary>Reads a TrueType or OpenType font; null when it is none (or has no Unicode character map).</summary>
    public static FontFace? Read(byte[] data, string name)
    {
        try
        {
            var s = data.AsSpan();
            if (s.Length < 12) return null;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(s);
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return null; // 1.0, "OTTO", "true"
            int tables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
            int cmap = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var rec = s.Slice(12 + 16 * i, 16);
                uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (t == 0x636D6170) cmap = offset;      // "cmap"
                else if (t == 0x68686561) hhea = offset; // "hhea"
            }
            if (cmap < 0 || hhea < 0) return null;
            var codepoints = CharacterMap(s, cmap);
            if (codepoints is null) return null;
            int ascent = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 4)..]);
            int descent = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 6)..]);
            return new FontFace(data, name, codepoints, ascent, descent);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The codepoints of the best Unicode subtable: format 12 (all planes) before format 4 (the basic plane).</summary>
    static HashSet<int>? CharacterMap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = s.Slice(cmap + 4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(s[offset..]);
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) (best, bestFormat) = (offset, format);
        }
        if (best < 0) return null;
        var set = new HashSet<int>();
        if (bestFormat == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = s.Slice(best + 16 + 12 * g, 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) set.Add((int)c);
            }
            return set;
        }
        int segments = BinaryPrimitives.ReadUInt16BigEndian(s[(best + 6)..]) / 2;
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int k = 0; k < segments; k++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * k)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * k)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * k)..]);
            int rangeAt = ranges + 2 * k;
            int range = BinaryPrimitives.ReadUInt16BigEndian(s[rangeAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }
}
