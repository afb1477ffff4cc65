using System.Numerics;
using Chess.Engine;
using Chess.Game.Assets;

namespace Chess.Game.UI;

/// <summary>
/// The pictures of the interface in the palette of <see cref="UiTheme"/> (rounded panels and their shadows, painted by
/// <see cref="PanelPictures"/>, each size made once), and the quads, panels and texts that show them.
/// </summary>
public static class UiArt
{
    public enum Style { Panel, Face, Accent, Tips, Banner, Line, Paper, Thumb, Field, Backdrop, FaceHover }

    // Caches: each picture and quad is built once per process and is the same whatever the engine or the game resets.
    static readonly Dictionary<(Style, int, int), Texture2D> cache = new();
    static readonly Dictionary<(int, int), Texture2D> shadows = new();

    static Color C((float r, float g, float b, float a) c) => new(c.r, c.g, c.b, c.a);

    static (Color top, Color bottom, Color edge) Colours(Style s) => s switch
    {
        Style.Face => (C(UiTheme.FacePressed), C(UiTheme.Face), C(UiTheme.PanelEdge)),
        Style.Accent => (C(UiTheme.Accent), C(UiTheme.AccentDim), new Color(1, 0.9f, 0.65f, 1)),
        Style.Tips => (new Color(0.16f, 0.19f, 0.25f, 0.92f), new Color(0.12f, 0.14f, 0.19f, 0.92f), C(UiTheme.AccentDim)),
        Style.Banner => (new Color(0.17f, 0.2f, 0.27f, 0.97f), new Color(0.11f, 0.13f, 0.17f, 0.97f), C(UiTheme.Accent)),
        Style.Line => (new Color(0.19f, 0.23f, 0.30f, 1), new Color(0.16f, 0.19f, 0.25f, 1), new Color(0.26f, 0.30f, 0.38f, 1)),
        Style.Paper => (new Color(0.97f, 0.95f, 0.91f, 1), new Color(0.93f, 0.91f, 0.86f, 1), new Color(0.80f, 0.76f, 0.68f, 1)),
        Style.Thumb => (C(UiTheme.Accent), C(UiTheme.AccentDim), C(UiTheme.Accent)),
        Style.FaceHover => (new Color(0.36f, 0.44f, 0.57f, 1), new Color(0.25f, 0.31f, 0.41f, 1), C(UiTheme.AccentDim)),
        Style.Backdrop => (new Color(0.085f, 0.10f, 0.13f, 1), new Color(0.07f, 0.08f, 0.105f, 1), new Color(0.14f, 0.16f, 0.2f, 1)),
        Style.Field => (new Color(0.07f, 0.08f, 0.11f, 1), new Color(0.09f, 0.11f, 0.14f, 1), C(UiTheme.Accent)),
        _ => (new Color(0.15f, 0.18f, 0.23f, 0.97f), C(UiTheme.Panel), C(UiTheme.PanelEdge)),
    };

    /// <summary>Pixels per world unit of the painted pictures; without a window, where nothing is drawn, a few (a headless player's memory).</summary>
    static float Density => Application.isHeadless ? 8 : 96;

    /// <summary>A rounded rectangle picture for a panel of w × h world units.</summary>
    public static Texture2D PanelTexture(Style style, float w, float h)
    {
        int pw = Math.Clamp((int)(w * Density), 8, 1024), ph = Math.Clamp((int)(h * Density), 8, 1024);
        if (cache.TryGetValue((style, pw, ph), out var t)) return t;
        var (top, bottom, edge) = Colours(style);
        float radius = MathF.Min(UiTheme.Roundness * MathF.Min(pw, ph), UiTheme.MaxRadius * Density);
        float edgeWidth = MathF.Max(1.5f, MathF.Min(MathF.Min(pw, ph) * 0.035f, 0.03f * Density));
        return cache[(style, pw, ph)] = PanelPictures.Panel($"ui-{style}-{pw}x{ph}", pw, ph, top, bottom, edge, radius, edgeWidth);
    }

    /// <summary>A soft shadow picture: a rounded rectangle blurred at its edges.</summary>
    public static Texture2D ShadowTexture(float w, float h)
    {
        int pw = Math.Clamp((int)(w * Density / 2), 8, 512), ph = Math.Clamp((int)(h * Density / 2), 8, 512);
        if (shadows.TryGetValue((pw, ph), out var t)) return t;
        float blur = MathF.Max(3, MathF.Min(MathF.Min(pw, ph) * 0.16f, 0.2f * Density / 2));
        float radius = MathF.Min(UiTheme.Roundness * MathF.Min(pw, ph), UiTheme.MaxRadius * Density / 2);
        return shadows[(pw, ph)] = PanelPictures.Shadow($"ui-shadow-{pw}x{ph}", pw, ph, blur, radius, UiTheme.Shadow.a);
    }

    /// <summary>Interface pictures blend and draw back to front (they have soft, see-through edges).</summary>
    public const int Queue = 3000;

    static Material Picture(Texture2D tex, string name)
        => new(Shader.Unlit) { name = name, mainTexture = tex, color = Color.white, renderQueue = Queue };

    /// <summary>
    /// Adds a rounded panel of w × h world units under <paramref name="parent"/>, facing the camera (−z), with a
    /// soft shadow behind it; returns the panel's object (whose renderer gives the panel's bounds).
    /// </summary>
    public static GameObject Panel(Transform? parent, string name, Style style, float w, float h, bool shadow = true, int layer = -1)
    {
        var go = Quad(parent, name, w, h, Picture(PanelTexture(style, w, h), "ui-" + style), layer >= 0 ? layer : parent == null ? UiCameras.LayerStaticUI : -1);
        if (shadow)
        {
            float pad = ShadowPad(w, h);
            var s = Quad(go.transform, "Shadow", w + 2 * pad, h + 2 * pad, Picture(ShadowTexture(w + 2 * pad, h + 2 * pad), "ui-shadow"), layer);
            s.transform.localPosition = new Vector3(UiTheme.ShadowOffset, -UiTheme.ShadowOffset, 0.03f);
        }
        return go;
    }

    static float ShadowPad(float w, float h) => MathF.Min(0.16f * MathF.Min(w, h), 0.2f) + 0.06f;

    /// <summary>Resizes a panel made by <see cref="Panel"/> (repaints it for the new proportions).</summary>
    public static void Resize(GameObject panel, Style style, float w, float h)
    {
        var r = panel.GetComponent<MeshRenderer>();
        if (r == null) return;
        panel.GetComponent<MeshFilter>()!.sharedMesh = SizedQuad(w, h);
        r.sharedMaterial = Picture(PanelTexture(style, w, h), "ui-" + style);
        var s = panel.transform.Find("Shadow");
        if (s == null) return;
        float pad = ShadowPad(w, h);
        s.GetComponent<MeshFilter>()!.sharedMesh = SizedQuad(w + 2 * pad, h + 2 * pad);
        var sr = s.GetComponent<MeshRenderer>();
        if (sr != null) sr.sharedMaterial = Picture(ShadowTexture(w + 2 * pad, h + 2 * pad), "ui-shadow");
    }

    /// <summary>A quad of w × h world units, facing −z.</summary>
    public static GameObject Quad(Transform? parent, string name, float w, float h, Material mat, int layer = -1)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.layer = layer >= 0 ? layer : parent?.gameObject.layer ?? 0;
        go.AddComponent<MeshFilter>().sharedMesh = SizedQuad(w, h);
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    /// <summary>A cache of quads by size.</summary>
    static readonly Dictionary<(float, float), Mesh> sized = new();
    static Mesh SizedQuad(float w, float h)
    {
        if (!sized.TryGetValue((w, h), out var m)) sized[(w, h)] = m = MeshBuilder.Quad(w, h);
        return m;
    }

    /// <summary>A flat colour material without lighting.</summary>
    public static Material Flat(Color c, string name = "ui-flat") => new(Shader.Unlit) { name = name, color = c, renderQueue = Queue };

    /// <summary>A text object under a parent: a <see cref="csQfText"/> in the theme's colour.</summary>
    public static csQfText Text(Transform parent, string name, float size, TextAnchor anchor = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.layer = parent.gameObject.layer;
        var mesh = go.AddComponent<TextMesh>();
        mesh.anchor = anchor;
        mesh.alignment = anchor is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? TextAlignment.Left
            : anchor is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? TextAlignment.Right : TextAlignment.Center;
        mesh.characterSize = csQfText.fontScale * 100;
        mesh.color = color ?? C(UiTheme.Text);
        var qf = go.AddComponent<csQfText>();
        qf.sft = mesh;
        qf.fontSize = size;
        return qf;
    }

    public static Color Theme((float r, float g, float b, float a) c) => C(c);
}
