using System.Numerics;

namespace Chess.Engine;

/// <summary>
/// Text drawn with the system font onto a quad in the object's x-y plane (facing -z, like <see cref="MeshBuilder.Quad"/>).
/// The text is rendered white into a texture at <see cref="fontSize"/> pixels, wrapped at <see cref="maxWidth"/> text
/// pixels and shrunk until it fits <see cref="maxHeight"/> (0: no limit); the quad is <see cref="pixelScale"/> world units
/// per text pixel, placed by <see cref="anchor"/>, and tinted by <see cref="color"/> (so colour and fades need no new picture).
/// Changes take effect at <see cref="Refresh"/>, which the engine also runs before drawing.
/// </summary>
public sealed class SystemFontText : Component
{
    string _text = "";
    float _fontSize = 32, _maxWidth, _maxHeight, _pixelScale = 0.0025f;
    TextAnchor _anchor = TextAnchor.MiddleCenter;
    TextAlignment _alignment = TextAlignment.Center;
    Color _color = Color.white;
    bool _dirty = true;
    MeshRenderer? _renderer;
    Texture2D? _texture;

    public string text { get => _text; set { if (_text != (value ?? "")) { _text = value ?? ""; _dirty = true; } } }
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(1, value); _dirty = true; } } }
    /// <summary>Wrapping width in text pixels; 0 for none.</summary>
    public float maxWidth { get => _maxWidth; set { if (_maxWidth != value) { _maxWidth = MathF.Max(0, value); _dirty = true; } } }
    /// <summary>Height limit in text pixels; the font shrinks until the text fits. 0 for none.</summary>
    public float maxHeight { get => _maxHeight; set { if (_maxHeight != value) { _maxHeight = MathF.Max(0, value); _dirty = true; } } }
    /// <summary>World units per text pixel.</summary>
    public float pixelScale { get => _pixelScale; set { if (_pixelScale != value) { _pixelScale = value; _dirty = true; } } }
    public TextAnchor anchor { get => _anchor; set { if (_anchor != value) { _anchor = value; _dirty = true; } } }
    public TextAlignment alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _dirty = true; } } }

    /// <summary>Text colour with alpha; applied to the quad's material at once.</summary>
    public Color color
    {
        get => _color;
        set { _color = value; if (_renderer is not null && !_renderer.destroyed) _renderer.material.color = value; }
    }

    /// <summary>Size of the rendered text in text pixels (after the last refresh).</summary>
    public float pixelWidth { get; private set; }
    public float pixelHeight { get; private set; }
    /// <summary>The font size used at the last refresh (smaller than <see cref="fontSize"/> when the height limit shrank it).</summary>
    public float renderedFontSize { get; private set; }

    /// <summary>The renderer that shows the text.</summary>
    public MeshRenderer renderer
    {
        get
        {
            if (_renderer is not null && !_renderer.destroyed) return _renderer;
            var mf = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
            _renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
            var m = new Material(Shader.Unlit) { name = "text", renderQueue = 3000 };
            m.color = _color;
            _renderer.material = m;
            mf.sharedMesh ??= new Mesh("text");
            return _renderer;
        }
    }

    /// <summary>Renders the text anew when something changed.</summary>
    public void Refresh()
    {
        if (!_dirty && _renderer is not null && !_renderer.destroyed) return;
        _dirty = false;
        var r = renderer;
        float size = _fontSize;
        if (_maxHeight > 0 && _text.Length > 0)
            size = MathF.Min(size, Fonts.FitFontSize(_text, size, _maxWidth > 0 ? _maxWidth : float.MaxValue / 4, _maxHeight, 4));
        renderedFontSize = size;
        var m = Fonts.Measure(_text, size, _maxWidth);
        pixelWidth = m.X; pixelHeight = m.Y;
        _texture = _text.Length == 0 ? null : Fonts.Renderer.RenderText(_text, size, Color.white, _maxWidth, _alignment);
        r.material.mainTexture = _texture;
        float w = (_texture?.width ?? 0) * _pixelScale, h = (_texture?.height ?? 0) * _pixelScale;
        int col = (int)_anchor % 3, row = (int)_anchor / 3;
        float x0 = col == 0 ? 0 : col == 1 ? -w / 2 : -w;
        float y1 = row == 0 ? 0 : row == 1 ? h / 2 : h;
        var mesh = GetComponent<MeshFilter>()!.sharedMesh!;
        mesh.SetData(
            new[] { new Vector3(x0, y1 - h, 0), new Vector3(x0 + w, y1 - h, 0), new Vector3(x0 + w, y1, 0), new Vector3(x0, y1, 0) },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            new[] { 0, 2, 1, 0, 3, 2 });
    }

    internal override void OnEngineAttach() => Live<SystemFontText>.Add(this);
    internal override void OnEngineDestroy() => Live<SystemFontText>.Remove(this);
    internal override void OnCloned() { _renderer = null; _texture = null; _dirty = true; }
}
