/*
 * Reads image bytes into RGBA pixels stored bottom row first, and writes such pixels as PNG.
 * `ImageCodec.TryDecode` asks the built-in PNG reader first, then `Jpeg`, then the `External`
 * hook, so a PNG that the reader refuses, such as an interlaced one, still reaches the other
 * decoders. `Png.Decode` walks the chunks, joins the compressed parts, inflates them and undoes
 * the row filters. PNG stores the top row first, so both `Encode` and `Decode` flip the rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Chess.Engine;

/// <summary>Decodes image bytes into bottom-up RGBA pixels: through the backend's decoder when it has one, else the built-in PNG reader.</summary>
public static class ImageCodec
{
    /// <summary>The largest picture decoded, in pixels a side: a bigger one is refused before its pixels are made.</summary>
    public const int MaxSide = 4096;

    /// <summary>Set by a backend that decodes more formats. Same pixel layout: bottom row first.</summary>
    public static Func<byte[], (int w, int h, Color32[] px)?>? External { get; set; }

    /// <summary>Decodes PNG with the engine's codec, JPEG (and whatever else the imaging library reads) with SkiaSharp.</summary>
    public static bool TryDecode(byte[] data, out int w, out int h, out Color32[] px)
    {
        if (Png.TryDecode(data, out w, out h, out px)) return true;
        var r = Jpeg.TryDecode(data) ?? External?.Invoke(data);
        if (r is { } x) { (w, h, px) = x; return true; }
        w = h = 0; px = Array.Empty<Color32>();
        return false;
    }
}

/// <summary>PNG writing (RGBA, 8 bits) and reading (8-bit grey, grey-alpha, RGB, RGBA and palette; not interlaced).</summary>
internal static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] CrcTable = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Entry n is the CRC of the single byte n, worked out bit by bit from the low end. For
            // n = 128, seven plain shifts leave 1 and the eighth step gives 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs over two spans as if they were joined, because a chunk's checksum covers its type and
    /// data together but not its length.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// `px` must hold at least w * h pixels, bottom row first.
    /// </summary>
    public static byte[] Encode(int w, int h, Color32[] px)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits a channel, colour type 6 (RGBA). The last three bytes stay zero: deflate,
        // standard filters, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The compressor must be disposed before `raw` is read below, since disposal writes out
        // the end of the zlib stream.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
        {
            var line = new byte[1 + w * 4];
            for (int y = h - 1; y >= 0; y--)
            {
                // Each row starts with its filter number; 0 means the bytes are stored unchanged.
                line[0] = 0;
                for (int x = 0; x < w; x++)
                {
                    var c = px[y * w + x];
                    int o = 1 + x * 4;
                    line[o] = c.r; line[o + 1] = c.g; line[o + 2] = c.b; line[o + 3] = c.a;
                }
                z.Write(line);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(t, data));
        s.Write(len);
    }

    /// <summary>
    /// Damaged data surfaces as one of the caught exceptions and becomes false. When `Decode`
    /// itself returns false, `w` and `h` may still hold the header's values, so they count only on
    /// true.
    /// </summary>
    public static bool TryDecode(byte[] data, out int w, out int h, out Color32[] px)
    {
        w = h = 0; px = Array.Empty<Color32>();
        try { return Decode(data, ref w, ref h, ref px); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException) { w = h = 0; px = Array.Empty<Color32>(); return false; }
    }

    static bool Decode(byte[] data, ref int w, ref int h, ref Color32[] px)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return false;
        int pos = 8, depth = 0, ctype = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A chunk takes 12 bytes besides its data: length, type and checksum, 4 each.
            if (len < 0 || pos + 12 + len > data.Length) return false;
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    w = BinaryPrimitives.ReadInt32BigEndian(body); h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; ctype = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // The zlib stream may be split over several IDAT chunks, so it is inflated only
                // once they are joined.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // Comes before the pixel buffers are allocated. Without an IHDR, `w` is still 0 and the
        // image is refused here.
        if (w <= 0 || h <= 0 || w > ImageCodec.MaxSide || h > ImageCodec.MaxSide || depth != 8 || interlace != 0) return false;
        int channels = ctype switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (ctype == 3 && palette is null)) return false;
        int stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // `Read` may return fewer bytes than asked for; 0 before `raw` is full means the data
            // is cut short.
            while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) return false; read += n; }
        }
        // Stays all zero for the first row, as the filters expect of the row above it.
        var prev = new byte[stride];
        var cur = new byte[stride];
        px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, one whole pixel apart, and 0 beyond the left
                // edge. `a` needs the restored value, so the row is worked left to right.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The sum wraps at 256: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + add);
            }
            int row = h - 1 - y;
            for (int x = 0; x < w; x++)
            {
                int o = x * channels;
                // A palette index i reads bytes 3i to 3i + 2; indices past the end of `trns` are
                // opaque. An index outside the palette throws, which `TryDecode` turns into false.
                Color32 c = ctype switch
                {
                    0 => new(cur[o], cur[o], cur[o], 255),
                    2 => new(cur[o], cur[o + 1], cur[o + 2], 255),
                    3 => new(palette![cur[o] * 3], palette[cur[o] * 3 + 1], palette[cur[o] * 3 + 2], trns is not null && cur[o] < trns.Length ? trns[cur[o]] : (byte)255),
                    4 => new(cur[o], cur[o], cur[o], cur[o + 1]),
                    _ => new(cur[o], cur[o + 1], cur[o + 2], cur[o + 3]),
                };
                px[row * w + x] = c;
            }
            (prev, cur) = (cur, prev);
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
