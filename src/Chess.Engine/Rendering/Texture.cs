namespace Chess.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A picture that materials and the GUI can draw.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Grows on every <see cref="Texture2D.Apply"/>; backends upload again when it changes.</summary>
    public int version { get; protected set; }
}

/// <summary>
/// A CPU-side RGBA picture. Pixel (0, 0) is the bottom-left corner; rows run upwards.
/// Changes become visible after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    int _w, _h;
    Color32[] _px;

    public Texture2D(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        _w = width; _h = height;
        _px = new Color32[width * height];
    }

    public override int width => _w;
    public override int height => _h;
    public bool isReadable => true;

    /// <summary>The pixel array itself (bottom row first); call <see cref="Apply"/> after writing into it.</summary>
    public Color32[] RawPixels => _px;

    public Color GetPixel(int x, int y)
    {
        if (_w == 0 || _h == 0) return Color.clear;
        x = wrapMode == TextureWrapMode.Repeat ? ((x % _w) + _w) % _w : Math.Clamp(x, 0, _w - 1);
        y = wrapMode == TextureWrapMode.Repeat ? ((y % _h) + _h) % _h : Math.Clamp(y, 0, _h - 1);
        return _px[y * _w + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
        _px[y * _w + x] = c;
    }

    /// <summary>Bilinear sample at texture coordinates u, v in 0..1.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _w - 0.5f, y = v * _h - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public Color[] GetPixels() { var r = new Color[_px.Length]; for (int i = 0; i < r.Length; i++) r[i] = _px[i]; return r; }
    public Color32[] GetPixels32() => (Color32[])_px.Clone();

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != _px.Length) throw new ArgumentException("pixel count does not match the texture size");
        for (int i = 0; i < colors.Length; i++) _px[i] = colors[i];
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _px.Length) throw new ArgumentException("pixel count does not match the texture size");
        Array.Copy(colors, _px, colors.Length);
    }

    public void Fill(Color c) { Color32 c32 = c; Array.Fill(_px, c32); }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        _w = width; _h = height; _px = new Color32[width * height];
    }

    public void Apply() => version++;

    /// <summary>Replaces size and pixels from PNG (or, with a window backend, other common) image bytes; false when they cannot be read.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var px)) return false;
        _w = w; _h = h; _px = px;
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG() => Png.Encode(_w, _h, _px);

    static Texture2D? _white, _black;
    public static Texture2D whiteTexture => _white ??= Solid(Color.white, "white");
    public static Texture2D blackTexture => _black ??= Solid(Color.black, "black");
    static Texture2D Solid(Color c, string n) { var t = new Texture2D(4, 4) { name = n }; t.Fill(c); t.Apply(); return t; }
}
