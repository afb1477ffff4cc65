using System.Numerics;

namespace Chess.Engine;

/// <summary>Draws something of its object. Shares its materials with copies until <see cref="material"/> is read, which gives it its own.</summary>
public abstract class Renderer : Component
{
    Material?[] _materials = { null };
    bool _ownsMaterial;

    public bool enabled { get; set; } = true;
    /// <summary>True while some enabled camera whose culling mask has this layer sees the bounds (updated once a frame).</summary>
    public bool isVisible { get; internal set; }
    public bool castShadows { get; set; }
    public bool receiveShadows { get; set; }
    public int sortingOrder { get; set; }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new Material?[1]; _materials[0] = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: on first read, a copy of the shared one replaces it.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _materials.Length == 0 || _materials[0] is null)
            {
                var src = sharedMaterial ?? Material.Default;
                if (_materials.Length == 0) _materials = new Material?[1];
                _materials[0] = new Material(src) { name = src.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _materials[0]!;
        }
        set { sharedMaterial = value; _ownsMaterial = true; }
    }

    public Material?[] sharedMaterials { get => (Material?[])_materials.Clone(); set { _materials = (Material?[])value.Clone(); _ownsMaterial = false; } }
    public Material?[] materials { get => sharedMaterials; set => sharedMaterials = value; }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    internal bool wasVisible;

    internal override void OnEngineAttach() => Live<Renderer>.Add(this);
    internal override void OnEngineDestroy() => Live<Renderer>.Remove(this);
    internal override void OnCloned() { _materials = (Material?[])_materials.Clone(); _ownsMaterial = false; isVisible = wasVisible = false; }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var b = new Bounds(Vector3.Transform(local.center, m), Vector3.Zero);
        var mn = local.min; var mx = local.max;
        for (int i = 0; i < 8; i++)
            b.Encapsulate(Vector3.Transform(new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z), m));
        return b;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per mesh; extra ones are ignored).</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;
    public Mesh? mesh => (_filter is not null && !_filter.destroyed ? _filter : _filter = GetComponent<MeshFilter>())?.sharedMesh;
    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            return m is null ? new Bounds(transform.position, Vector3.Zero) : TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }
    internal override void OnCloned() { base.OnCloned(); _filter = null; }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light. Drawing uses the first enabled directional light (its forward is the direction light travels) and the ambient colour.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
    internal override void OnEngineAttach() => Live<Light>.Add(this);
    internal override void OnEngineDestroy() => Live<Light>.Remove(this);
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.35f, 0.35f, 0.38f, 1);
    internal static void Reset() => ambientLight = new(0.35f, 0.35f, 0.38f, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn in the 3D scene with the system font, in the object's x-y plane facing -z.
/// One world unit is <see cref="characterSize"/> × 10 / <see cref="fontSize"/> pixels of font size.
/// </summary>
public sealed class TextMesh : Component
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 32;
    public float characterSize { get; set; } = 1f;
    public float lineSpacing { get; set; } = 1f;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;
    public Color color { get; set; } = Color.white;
    /// <summary>World height of one line of text.</summary>
    public float lineHeight => characterSize * 0.1f * fontSize / 10f * lineSpacing;
    internal override void OnEngineAttach() => Live<TextMesh>.Add(this);
    internal override void OnEngineDestroy() => Live<TextMesh>.Remove(this);
}
