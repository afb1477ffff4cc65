using System.Numerics;

namespace Chess.Engine;

/// <summary>
/// Triangle geometry: vertices, normals, texture coordinates, optional vertex colours and triangle indices.
/// A triangle's front face is the one from which its vertices run clockwise (left-handed); its front normal is
/// <c>Cross(b - a, c - a)</c>. <see cref="version"/> grows on every change so a backend knows to upload again.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color32[] _colors = Array.Empty<Color32>();
    int[] _triangles = Array.Empty<int>();

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public int version { get; private set; }

    /// <summary>
    /// A coarser version that window backends draw in this one's place where it looks small: when the sphere
    /// around the drawn bounds is less than <see cref="coarserBelowPixels"/> pixels across on the screen (and
    /// into the shadow map, always). Bounds, ray tests and everything else keep to this mesh.
    /// </summary>
    public Mesh? coarser { get; set; }
    /// <summary>The on-screen diameter, in pixels, under which <see cref="coarser"/> is drawn.</summary>
    public float coarserBelowPixels { get; set; }
    public Bounds bounds { get; set; }
    public int vertexCount => _vertices.Length;

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); version++; RecalculateBounds(); } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])value.Clone(); version++; } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = (Vector2[])value.Clone(); version++; } }
    public Color32[] colors32 { get => (Color32[])_colors.Clone(); set { _colors = (Color32[])value.Clone(); version++; } }
    public int[] triangles { get => (int[])_triangles.Clone(); set { _triangles = (int[])value.Clone(); version++; } }

    /// <summary>Read-only views of the arrays, without copies, for renderers and ray tests.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UVs => _uv;
    public ReadOnlySpan<Color32> Colors => _colors;
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>Sets all arrays at once, taking ownership of them.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color32[]? colors = null)
    {
        _vertices = vertices; _normals = normals; _uv = uv; _triangles = triangles; _colors = colors ?? Array.Empty<Color32>();
        version++;
        RecalculateBounds();
    }

    public void Clear() => SetData(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<int>());

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var b = new Bounds(); b.SetMinMax(mn, mx); bounds = b;
    }

    /// <summary>Smooth normals: the area-weighted front normals of the triangles at each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        version++;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    /// <summary>The same mesh as <see cref="sharedMesh"/> (meshes are shared between copies).</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}
