using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// Players' pictures: the texture of a downloaded picture's pixels, and the stand-in picture a panel shows until the
/// player's own has arrived.
/// </summary>
public static class PlayerPictures
{
    /// <summary>Decoded pixels, bottom row first as textures hold them.</summary>
    public sealed record Pixels(int Width, int Height, Color32[] Data);

    /// <summary>A texture of decoded pixels (main thread).</summary>
    public static Texture2D ToTexture(Pixels p, string name)
    {
        var t = new Texture2D(p.Width, p.Height) { name = name, wrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(p.Data);
        t.Apply();
        return t;
    }

    // Built once and the same every time, so the resets leave it.
    static readonly Lazy<Texture2D> placeholder = new(PaintPlaceholder);

    /// <summary>The stand-in picture: a pale head and shoulders on the panels' slate, with rounded corners.</summary>
    public static Texture2D Placeholder() => placeholder.Value;

    static Texture2D PaintPlaceholder()
    {
        const int n = 96;
        var t = new Texture2D(n, n) { name = "player-placeholder", wrapMode = TextureWrapMode.Clamp };
        var top = new Color(0.25f, 0.29f, 0.37f, 1);
        var bottom = new Color(0.16f, 0.19f, 0.25f, 1);
        var figure = new Color(0.62f, 0.66f, 0.74f, 1);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                var c = Color.Lerp(bottom, top, v);
                // the head: a circle; the shoulders: the top of a wide ellipse cut by the bottom edge
                float head = 0.17f - MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.6f) * (v - 0.6f));
                float dx = (u - 0.5f) / 0.34f, dy = (v - 0.02f) / 0.36f;
                float body = (1 - MathF.Sqrt(dx * dx + dy * dy)) * 0.3f;
                float cover = Mathf.Clamp01(MathF.Max(head, body) * n + 0.5f);
                c = Color.Lerp(c, figure, cover);
                // rounded corners
                float r = 0.12f;
                float cx = MathF.Max(MathF.Max(r - u, u - (1 - r)), 0), cy = MathF.Max(MathF.Max(r - v, v - (1 - r)), 0);
                float corner = Mathf.Clamp01((r - MathF.Sqrt(cx * cx + cy * cy)) * n + 0.5f);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, corner));
            }
        t.Apply();
        return t;
    }
}
