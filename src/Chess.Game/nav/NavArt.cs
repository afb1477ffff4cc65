using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.UI;

namespace Chess.Game.Nav;

/// <summary>
/// The focus ring and the button icons, painted in code in the interface's palette: a rounded ring with a soft dark
/// halo that keeps it clear on light squares, and pills of the button face's colours with a brass edge that carry a
/// button's letter.
/// </summary>
public static class NavArt
{
    const int RingSize = 64;

    // Caches: painted once per process, the same whatever the engine or the game resets.
    static readonly Lazy<Texture2D> ring = new(() => PaintRing("nav-ring", 28.5f, 6, 1));
    static readonly Lazy<Texture2D> halo = new(() => PaintRing("nav-halo", 27, 10, 0.5f));
    static readonly Dictionary<int, Texture2D> pills = [];

    /// <summary>A white ring of the given radius and stroke (pixels) on a <see cref="RingSize"/> square, <paramref name="alpha"/> at its most.</summary>
    static Texture2D PaintRing(string name, float radius, float stroke, float alpha)
    {
        var t = new Texture2D(RingSize, RingSize) { name = name, wrapMode = TextureWrapMode.Clamp };
        float c = RingSize / 2f;
        for (int y = 0; y < RingSize; y++)
            for (int x = 0; x < RingSize; x++)
            {
                float d = MathF.Abs(MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) - radius);
                float a = Mathf.Clamp01(stroke / 2 + 0.5f - d);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a) * alpha));
            }
        t.Apply();
        return t;
    }

    /// <summary>The pill of an icon: height 48 pixels, a circle for one or two letters, longer for a word.</summary>
    public static Texture2D Pill(string caption)
    {
        int w = 48 + 14 * Math.Max(0, caption.Length - 2);
        if (pills.TryGetValue(w, out var t)) return t;
        return pills[w] = PanelPictures.Panel($"nav-pill-{w}", w, 48, UiArt.Theme(UiTheme.FacePressed), UiArt.Theme(UiTheme.Face),
            UiArt.Theme(UiTheme.Accent), 24, 3);
    }

    /// <summary>
    /// A ring round <paramref name="r"/> in <paramref name="color"/>, its corners <paramref name="corner"/> wide, over its
    /// dark halo: the picture's quarters make the corners and its middle row and column the sides. Drawn in whole screen
    /// pixels (the GUI matrix the identity), so the pieces meet without a seam.
    /// </summary>
    public static void DrawRing(Rect r, Color color, float corner)
    {
        var old = (GUI.color, GUI.matrix);
        GUI.matrix = System.Numerics.Matrix4x4.Identity;
        r = Rect.MinMaxRect(MathF.Round(r.xMin), MathF.Round(r.yMin), MathF.Round(r.xMax), MathF.Round(r.yMax));
        corner = MathF.Round(corner);
        GUI.color = Color.black;
        Frame(new Rect(r.x - 2, r.y - 2, r.width + 4, r.height + 4), halo.Value, corner + 2);
        GUI.color = color;
        Frame(r, ring.Value, corner);
        (GUI.color, GUI.matrix) = old;
    }

    static void Frame(Rect r, Texture2D tex, float corner)
    {
        float c = MathF.Max(1, MathF.Floor(MathF.Min(corner, MathF.Min(r.width, r.height) / 2)));
        const float m = 1f / RingSize, mid = 0.5f - m / 2;
        // picture rows run from the bottom: its upper half is v 0.5 to 1
        GUI.DrawTextureWithTexCoords(new Rect(r.x, r.y, c, c), tex, new Rect(0, 0.5f, 0.5f, 0.5f));
        GUI.DrawTextureWithTexCoords(new Rect(r.xMax - c, r.y, c, c), tex, new Rect(0.5f, 0.5f, 0.5f, 0.5f));
        GUI.DrawTextureWithTexCoords(new Rect(r.x, r.yMax - c, c, c), tex, new Rect(0, 0, 0.5f, 0.5f));
        GUI.DrawTextureWithTexCoords(new Rect(r.xMax - c, r.yMax - c, c, c), tex, new Rect(0.5f, 0, 0.5f, 0.5f));
        if (r.width > 2 * c)
        {
            GUI.DrawTextureWithTexCoords(new Rect(r.x + c, r.y, r.width - 2 * c, c), tex, new Rect(mid, 0.5f, m, 0.5f));
            GUI.DrawTextureWithTexCoords(new Rect(r.x + c, r.yMax - c, r.width - 2 * c, c), tex, new Rect(mid, 0, m, 0.5f));
        }
        if (r.height > 2 * c)
        {
            GUI.DrawTextureWithTexCoords(new Rect(r.x, r.y + c, c, r.height - 2 * c), tex, new Rect(0, mid, 0.5f, m));
            GUI.DrawTextureWithTexCoords(new Rect(r.xMax - c, r.y + c, c, r.height - 2 * c), tex, new Rect(0.5f, mid, 0.5f, m));
        }
    }

    /// <summary>The letters on an icon: the skin's label, centred, in the text colour.</summary>
    public static GUIStyle CaptionStyle(GUISkin skin) => new(skin.label)
    {
        alignment = TextAnchor.MiddleCenter,
        wordWrap = false,
        fontSize = 13,
        normal = { textColor = UiArt.Theme(UiTheme.Text) },
    };
}
