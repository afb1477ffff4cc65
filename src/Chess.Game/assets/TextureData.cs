using System.Runtime.CompilerServices;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>A picture made in code: RGBA bytes, row 0 at the top, as a PNG stores it.</summary>
public sealed class TextureData(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = new byte[width * height * 4];

    public void Set(int x, int y, float r, float g, float b, float a = 1)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(r);
        Rgba[i + 1] = ToByte(g);
        Rgba[i + 2] = ToByte(b);
        Rgba[i + 3] = ToByte(a);
    }

    public (float r, float g, float b) Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f);
    }

    /// <summary>An engine texture of this picture (the engine's rows run bottom up), smoothed between mipmaps.</summary>
    public Texture2D ToTexture(string name, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var tex = new Texture2D(Width, Height) { name = name, filterMode = FilterMode.Trilinear, wrapMode = wrap };
        var px = tex.RawPixels;
        for (int y = 0; y < Height; y++)
        {
            int src = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++, src += 4)
                px[y * Width + x] = new Color32(Rgba[src], Rgba[src + 1], Rgba[src + 2], Rgba[src + 3]);
        }
        tex.Apply();
        return tex;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>Smooth value noise for the generated textures: the same picture on every run.</summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Value noise in 0..1 with smooth steps between whole-number lattice points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves of value noise, 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, int seed = 0, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 31) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
