using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// Small pictures of the main menu, painted in code and built once (the same every time, so the resets leave them):
/// the round badge that counts new things and the pointer that shows where to go first.
/// </summary>
public static class MenuPictures
{
    static readonly Lazy<Texture2D> badge = new(() => PanelPictures.Panel("menu-badge", 64, 64,
        new Color(0.92f, 0.40f, 0.36f, 1), new Color(0.76f, 0.24f, 0.22f, 1), new Color(1, 0.86f, 0.8f, 1), 32, 2.5f));

    static readonly Lazy<Texture2D> pointer = new(PaintPointer);

    /// <summary>A red disc with a light rim.</summary>
    public static Texture2D Badge() => badge.Value;

    /// <summary>A soft-edged triangle pointing down, white (tinted by its material).</summary>
    public static Texture2D Pointer() => pointer.Value;

    static Texture2D PaintPointer()
    {
        const int w = 64, h = 48;
        var t = new Texture2D(w, h) { name = "menu-pointer", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // the triangle's tip at the bottom middle, its base along the top; distance to the two slanted sides
                float px = x + 0.5f - w / 2f, py = y + 0.5f;
                float half = py / h * (w / 2f - 2);
                float side = (half - MathF.Abs(px)) * (h / MathF.Sqrt(h * h + w * w / 4f));
                float top = h - 2 - py;
                float cover = Mathf.Clamp01(MathF.Min(side, top) + 0.5f);
                t.SetPixel(x, y, new Color(1, 1, 1, cover));
            }
        t.Apply();
        return t;
    }
}
