using System.Numerics;
using Chess.Core.Text;
using Chess.Engine;

namespace Chess.Game.UI;

/// <summary>
/// A text of the 3D interface drawn with the system font: holds the text (optionally from the string table), fits it
/// into a limit box or given limits (wrapping, then shrinking), changes colour and fades in or out.
/// </summary>
public class csQfText : ScriptBehaviour
{
    /// <summary>World units per pixel of the rendered text.</summary>
    public const float fontScale = 0.0025f;

    public string strText = "";
    public csText.Type idText = csText.Type.NONE;
    /// <summary>The system-font text renderer.</summary>
    public TextMesh? sft;
    /// <summary>A rendered box the text must fit into; may be absent.</summary>
    public Transform? tLimitBox;
    public float fLimitRatio = 0.9f;
    public float fLimitRatioY;
    public float fLimitBoxWidth, fLimitBoxHeight;
    public int fFadeAction;
    public float tFade;
    public float tDuration = 1;

    /// <summary>Type size in text pixels before any shrinking to fit.</summary>
    public float fontSize = UiTheme.BodySize;
    /// <summary>Current maximum width and height in text pixels (0 = none).</summary>
    public float maxWidth, maxHeight;
    /// <summary>The word-wrap width in text pixels set by <see cref="SetWordWrap"/>; used while no width limit is given.</summary>
    public float wrapWidth;

    protected override void Awake()
    {
        sft ??= GetComponent<TextMesh>() ?? gameObject.AddComponent<TextMesh>();
    }

    protected override void Start()
    {
        if (sft != null) sft.characterSize = fontScale * 100;
        if (idText != csText.Type.NONE) strText = csText.get(idText);
        UpdateText(strText, 0, 0);
    }

    /// <summary>Shows <paramref name="strNew"/>; a limit of 0 means none. A limit box, when set, overrides both.</summary>
    public void UpdateText(string strNew, float widthLimitPixel, float heightLimitPixel)
    {
        strText = strNew ?? "";
        if (tLimitBox != null) MeasureLimitBox();
        maxWidth = fLimitBoxWidth > 0 ? fLimitBoxWidth : widthLimitPixel;
        maxHeight = fLimitBoxHeight > 0 ? fLimitBoxHeight : heightLimitPixel;
        Refresh();
    }

    void MeasureLimitBox()
    {
        var cam = Camera.main;
        var box = tLimitBox?.GetComponent<Renderer>();
        if (cam == null || box == null) return;
        var o = cam.WorldToScreenPoint(transform.TransformPoint(Vector3.Zero));
        var d = cam.WorldToScreenPoint(transform.TransformPoint(new Vector3(fontScale, fontScale, 0)));
        var bb = box.bounds;
        var b0 = cam.WorldToScreenPoint(bb.min);
        var b1 = cam.WorldToScreenPoint(bb.max);
        (fLimitBoxWidth, fLimitBoxHeight) = EffectMath.LimitBox(new Vector2(b1.X - b0.X, b1.Y - b0.Y), new Vector2(d.X - o.X, d.Y - o.Y), fLimitRatio, fLimitRatioY);
    }

    /// <summary>Lays the text out with the current limits: wrapped at the width, and made smaller if it is still too tall.</summary>
    public void Refresh()
    {
        if (sft == null) return;
        float size = fontSize;
        float width = maxWidth > 0 ? maxWidth : wrapWidth;
        if (maxHeight > 0 && Fonts.Measure(strText, size, width).Y > maxHeight)
            size = Fonts.FitFontSize(strText, size, width > 0 ? width : float.MaxValue, maxHeight);
        shownSize = size;
        // The glyphs are drawn at about twice the size they take on the screen rather than at their full text-pixel
        // size, so that they are not shrunk many times over (which frays them); the world size stays the same.
        int render = Math.Max(6, (int)MathF.Round(size * RenderScale()));
        renderRatio = render / size;
        sft.fontSize = render;
        sft.characterSize = fontScale * 100 / renderRatio;
        sft.text = width > 0 ? string.Join("\n", Fonts.Wrap(strText, render, width * renderRatio)) : strText;
    }

    /// <summary>The type size in text pixels after fitting.</summary>
    public float shownSize { get; private set; }
    /// <summary>Drawn glyph pixels per text pixel.</summary>
    float renderRatio = 1;

    /// <summary>Glyph pixels to draw per text pixel: twice the screen pixels a text pixel covers in the camera that shows this text.</summary>
    float RenderScale()
    {
        Camera? cam = null;
        int bit = 1 << gameObject.layer;
        foreach (var c in Camera.allCameras)
            if ((c.cullingMask & bit) != 0 && (cam == null || c.depth >= cam.depth)) cam = c;
        if (cam == null) return 1;
        var a = cam.WorldToScreenPoint(transform.position);
        var b = cam.WorldToScreenPoint(transform.position + transform.TransformVector(new Vector3(fontScale, 0, 0)));
        float s = MathF.Abs(b.X - a.X);
        return s > 0 && float.IsFinite(s) ? Math.Clamp(2 * s, 0.1f, 1f) : 1;
    }

    public void SetColor(Color c) { if (sft != null) sft.color = c; }
    public Color GetColor() => sft?.color ?? Color.white;

    /// <summary>Fades in from transparent or out to transparent; a faded-out object is switched off.</summary>
    public void DoFadeEffect(bool bIN, float duration)
    {
        gameObject.SetActive(true);
        fFadeAction = bIN ? 1 : -1;
        tFade = 0;
        tDuration = duration;
        var c = GetColor();
        SetColor(new Color(c.r, c.g, c.b, bIN ? 0 : c.a));
    }

    protected override void Update()
    {
        if (fFadeAction == 0) return;
        tFade += Time.deltaTime;
        var (alpha, done) = EffectMath.Fade(tFade, tDuration, fFadeAction > 0);
        var c = GetColor();
        SetColor(new Color(c.r, c.g, c.b, alpha));
        if (!done) return;
        bool fadedOut = fFadeAction < 0;
        fFadeAction = 0;
        if (fadedOut) gameObject.SetActive(false);
    }

    /// <summary>Reads a table text again after a language change.</summary>
    public void OnLocaleChanged()
    {
        if (idText == csText.Type.NONE) return;
        strText = csText.get(idText);
        Refresh();
    }

    /// <summary>The rendered text's width in text pixels.</summary>
    public float GetPixelWidth() => sft == null ? 0 : Fonts.Measure(sft.text, sft.fontSize).X / renderRatio;

    /// <summary>Wraps at a width of <paramref name="pixelWidth"/> screen pixels.</summary>
    public void SetWordWrap(int pixelWidth)
    {
        var cam = Camera.main;
        if (cam == null) return;
        float depth = Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward);
        var a = cam.ScreenToWorldPoint(new Vector3(0, 0, depth));
        var b = cam.ScreenToWorldPoint(new Vector3(pixelWidth, 0, depth));
        float worldWidth = Vector3.Distance(a, b);
        float sx = MathF.Abs(transform.lossyScale.X);
        if (sx == 0) return;
        wrapWidth = worldWidth / fontScale / sx;
        Refresh();
    }

    /// <summary>World bounds of the drawn text: its widest line, and one line step (the font size) for each line, as 3D text is drawn.</summary>
    public Bounds GetBounds()
    {
        if (sft == null || string.IsNullOrEmpty(sft.text)) return new Bounds(transform.position, Vector3.Zero);
        int lines = 1 + sft.text.AsSpan().Count('\n');
        var px = new Vector2(Fonts.Measure(sft.text, sft.fontSize).X, lines * sft.fontSize * sft.lineSpacing) / renderRatio;
        var local = new Vector3(px.X * fontScale, px.Y * fontScale, 0);
        var offset = AnchorOffset(sft.anchor, local);
        var m = transform.localToWorldMatrix;
        var b = new Bounds(Vector3.Transform(offset, m), Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            var corner = offset + new Vector3((i & 1) != 0 ? local.X / 2 : -local.X / 2, (i & 2) != 0 ? local.Y / 2 : -local.Y / 2, 0);
            b.Encapsulate(Vector3.Transform(corner, m));
        }
        return b;
    }

    static Vector3 AnchorOffset(TextAnchor a, Vector3 size)
    {
        int col = (int)a % 3, row = (int)a / 3;
        return new Vector3((1 - col) * size.X / 2, (row - 1) * size.Y / 2, 0);
    }

    /// <summary>The x and y size of a renderer's world bounds while it is unrotated.</summary>
    public static Vector2 GetNormalArea(Renderer r)
    {
        var t = r.transform;
        var rot = t.rotation;
        t.rotation = Quaternion.Identity;
        var s = r.bounds.size;
        t.rotation = rot;
        return new Vector2(s.X, s.Y);
    }
}
