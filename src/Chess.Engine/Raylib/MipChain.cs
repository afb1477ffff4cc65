using System.Runtime.CompilerServices;

namespace Chess.Engine.Raylib;

/// <summary>
/// A picture and its ever smaller copies down to one pixel, one after the other in one array as OpenGL takes
/// them: each level half the size of the one before (rounded down, at least 1), every pixel the average of the
/// up to four it covers.
/// </summary>
public static class MipChain
{
    /// <summary>The picture followed by its smaller levels; <paramref name="levels"/> counts them all.</summary>
    public static Color32[] Build(Color32[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        var chain = new Color32[total];
        pixels.AsSpan(0, width * height).CopyTo(chain);
        int from = 0, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), to = from + sw * sh;
            Halve(chain, from, sw, sh, to, dw, dh);
            from = to; sw = dw; sh = dh;
        }
        return chain;
    }

    static void Halve(Color32[] chain, int from, int sw, int sh, int to, int dw, int dh)
    {
        if (dw * dh >= 16384) Parallel.For(0, dh, y => Row(chain, from, sw, sh, to, dw, y));
        else for (int y = 0; y < dh; y++) Row(chain, from, sw, sh, to, dw, y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Row(Color32[] chain, int from, int sw, int sh, int to, int dw, int y)
    {
        int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
        for (int x = 0; x < dw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
            Color32 a = chain[from + y0 * sw + x0], b = chain[from + y0 * sw + x1], c = chain[from + y1 * sw + x0], d = chain[from + y1 * sw + x1];
            chain[to + y * dw + x] = new Color32(
                (byte)((a.r + b.r + c.r + d.r + 2) >> 2), (byte)((a.g + b.g + c.g + d.g + 2) >> 2),
                (byte)((a.b + b.b + c.b + d.b + 2) >> 2), (byte)((a.a + b.a + c.a + d.a + 2) >> 2));
        }
    }
}
