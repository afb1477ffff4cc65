using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The interface's panel pictures, painted in code: a rounded rectangle with a soft vertical light, a thin highlight
/// under its top edge and a fine edge line, and the blurred rounded shadow that lies behind it.
/// </summary>
public static class PanelPictures
{
    /// <summary>
    /// A rounded rectangle of <paramref name="pw"/> × <paramref name="ph"/> pixels, shaded from
    /// <paramref name="bottom"/> up to <paramref name="top"/>, with corners of <paramref name="radius"/> and an edge line
    /// <paramref name="edgeWidth"/> pixels wide; see-through outside.
    /// </summary>
    public static Texture2D Panel(string name, int pw, int ph, Color top, Color bottom, Color edge, float radius, float edgeWidth)
    {
        var t = new Texture2D(pw, ph) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, pw, ph, radius);
                float cover = Mathf.Clamp01(0.5f - d);
                if (cover <= 0) { t.SetPixel(x, y, Color.clear); continue; }
                float v = (float)y / (ph - 1);
                var fill = Color.Lerp(bottom, top, v);
                // a thin highlight under the top edge
                float gloss = Mathf.Clamp01(1 - MathF.Abs(ph - 1 - y - edgeWidth * 2.2f) / (edgeWidth * 1.6f)) * 0.10f;
                fill = new Color(Mathf.Clamp01(fill.r + gloss), Mathf.Clamp01(fill.g + gloss), Mathf.Clamp01(fill.b + gloss), fill.a);
                float e = Mathf.Clamp01(d + edgeWidth + 0.5f);
                var c = Color.Lerp(fill, new Color(edge.r, edge.g, edge.b, MathF.Max(fill.a, edge.a)), e);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, c.a * cover));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A soft black shadow of <paramref name="pw"/> × <paramref name="ph"/> pixels: a rounded rectangle whose edges
    /// fade out over <paramref name="blur"/> pixels, at most <paramref name="alpha"/> opaque.
    /// </summary>
    public static Texture2D Shadow(string name, int pw, int ph, float blur, float radius, float alpha)
    {
        var t = new Texture2D(pw, ph) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, pw - 2 * blur, ph - 2 * blur, radius, blur);
                float a = Mathf.Clamp01(1 - (d + blur) / (2 * blur));
                a = a * a * (3 - 2 * a) * alpha;
                t.SetPixel(x, y, new Color(0, 0, 0, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Signed distance (pixels) from the edge of a rounded rectangle; negative inside.</summary>
    static float RoundedDistance(float x, float y, float w, float h, float r, float inset = 0)
    {
        float cx = x - inset - w / 2, cy = y - inset - h / 2;
        float qx = MathF.Abs(cx) - (w / 2 - r), qy = MathF.Abs(cy) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
