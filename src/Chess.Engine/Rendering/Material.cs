using System.Numerics;

namespace Chess.Engine;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// How a material is drawn. There is one shading model: lit (directional light plus ambient) or unlit,
/// tinted by the material's tint colour, with the main texture and alpha blending. Names select presets.
/// </summary>
public sealed class Shader : EngineObject
{
    Shader(string name, bool lit, string tint, BlendMode blend) { this.name = name; this.lit = lit; tintProperty = tint; this.blend = blend; }

    public bool lit { get; }
    /// <summary>The colour property that tints: "_Color", or "_TintColor" for particle-style shaders.</summary>
    public string tintProperty { get; }
    public BlendMode blend { get; }

    public static readonly Shader Standard = new("Standard", true, "_Color", BlendMode.Alpha);
    public static readonly Shader Unlit = new("Unlit/Transparent", false, "_Color", BlendMode.Alpha);
    public static readonly Shader Particles = new("Particles/Alpha Blended", false, "_TintColor", BlendMode.Alpha);
    public static readonly Shader ParticlesAdditive = new("Particles/Additive", false, "_TintColor", BlendMode.Additive);

    /// <summary>The shader of that name: names with "Particles/" give the particle presets, "Unlit" the unlit one, anything else the lit one.</summary>
    public static Shader Find(string name)
    {
        if (name.StartsWith("Particles/", StringComparison.Ordinal))
            return name.Contains("Additive", StringComparison.Ordinal) ? ParticlesAdditive : Particles;
        if (name.Contains("Unlit", StringComparison.Ordinal) || name.StartsWith("UI/", StringComparison.Ordinal) || name.StartsWith("GUI/", StringComparison.Ordinal)) return Unlit;
        return Standard;
    }

    public bool HasProperty(string property) => property == tintProperty || property == "_MainTex";
}

/// <summary>A shader with its property values: named colours and floats, textures with offset and scale.</summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
        _colors[shader.tintProperty] = Color.white;
    }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
        foreach (var kv in source._scales) _scales[kv.Key] = kv.Value;
    }

    /// <summary>A lit white material.</summary>
    public static Material Default { get; } = new(Shader.Standard) { name = "Default-Material" };

    public Shader shader { get; set; }
    /// <summary>Drawing order hint: 2000 opaque, 3000 transparent; higher draws later.</summary>
    public int renderQueue { get; set; } = -1;
    /// <summary>Grows whenever a property takes a new value (setting the value it has changes nothing).</summary>
    public int version { get; private set; }

    /// <summary>The tint colour (the shader's tint property).</summary>
    public Color color { get => GetColor(shader.tintProperty); set => SetColor(shader.tintProperty, value); }

    public bool HasProperty(string property) => shader.HasProperty(property) || _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    public void SetColor(string property, Color c) => Set(_colors, property, c);
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : property == shader.tintProperty ? Color.white : Color.black;
    public void SetFloat(string property, float v) => Set(_floats, property, v);
    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;
    public void SetInt(string property, int v) => SetFloat(property, v);
    public int GetInt(string property) => (int)GetFloat(property);

    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    public void SetTexture(string property, Texture? t)
    {
        if (_textures.TryGetValue(property, out var old) && ReferenceEquals(old, t)) return;
        _textures[property] = t;
        version++;
    }
    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;
    public void SetTextureOffset(string property, Vector2 v) => Set(_offsets, property, v);
    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var v) ? v : Vector2.Zero;
    public void SetTextureScale(string property, Vector2 v) => Set(_scales, property, v);

    void Set<T>(Dictionary<string, T> values, string property, T value) where T : IEquatable<T>
    {
        if (values.TryGetValue(property, out var old) && old.Equals(value)) return;
        values[property] = value;
        version++;
    }
    public Vector2 GetTextureScale(string property) => _scales.TryGetValue(property, out var v) ? v : Vector2.One;

    /// <summary>The tint colour with alpha, as drawing uses it.</summary>
    public Color tint => color;
    /// <summary>True when drawing needs blending: an alpha below one, a non-opaque preset or a transparent render queue.</summary>
    public bool isTransparent => shader.blend == BlendMode.Additive || color.a < 0.999f || renderQueue >= 3000;
}
