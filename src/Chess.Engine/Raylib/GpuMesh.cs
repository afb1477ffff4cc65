using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

// Raylib types take precedence over the engine types of the same name (Mesh, Shader, Color, Texture2D ...) in this file.
using Raylib_cs;

/// <summary>
/// A mesh uploaded to the GPU from engine-space arrays. Triangles are reversed on the way (see
/// <see cref="GlSpace"/>). Meshes with more vertices than 16-bit indices reach are drawn unindexed.
/// Missing normals point up, missing texture coordinates are 0, missing vertex colours are white.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    Mesh _mesh;
    public int VertexCount => _mesh.VertexCount;
    public int TriangleCount => _mesh.TriangleCount;

    GpuMesh(Mesh mesh) => _mesh = mesh;

    /// <summary>Uploads a mesh; null when it has no whole triangle. Indices out of range drop their triangle.</summary>
    public static GpuMesh? Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles,
        ReadOnlySpan<Vector3> normals = default, ReadOnlySpan<Vector2> uv = default, ReadOnlySpan<Vector4> colors = default)
    {
        var tris = ValidTriangles(triangles, vertices.Length);
        if (tris.Count == 0) return null;
        bool indexed = vertices.Length <= ushort.MaxValue + 1;
        int n = indexed ? vertices.Length : tris.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = tris.Count / 3 };
        mesh.Vertices = Alloc<float>(n * 3);
        mesh.Normals = Alloc<float>(n * 3);
        mesh.TexCoords = Alloc<float>(n * 2);
        if (colors.Length == vertices.Length) mesh.Colors = Alloc<byte>(n * 4);
        for (int i = 0; i < n; i++)
        {
            int s = indexed ? i : tris[i];
            Vector3 p = vertices[s];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            Vector3 nn = normals.Length == vertices.Length ? normals[s] : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            Vector2 t = uv.Length == vertices.Length ? uv[s] : Vector2.Zero;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            if (mesh.Colors != null)
            {
                Vector4 c = Vector4.Clamp(colors[s], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
                mesh.Colors[i * 4] = (byte)c.X; mesh.Colors[i * 4 + 1] = (byte)c.Y;
                mesh.Colors[i * 4 + 2] = (byte)c.Z; mesh.Colors[i * 4 + 3] = (byte)c.W;
            }
        }
        if (indexed)
        {
            var idx = new ushort[tris.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)tris[i];
            GlSpace.FlipWinding(idx);
            mesh.Indices = Alloc<ushort>(idx.Length);
            idx.CopyTo(new Span<ushort>(mesh.Indices, idx.Length));
        }
        else
        {
            // Unindexed: reverse each triangle's vertex order in place.
            for (int t = 0; t + 2 < n; t += 3)
            {
                Swap(mesh.Vertices, t + 1, t + 2, 3); Swap(mesh.Normals, t + 1, t + 2, 3);
                Swap(mesh.TexCoords, t + 1, t + 2, 2);
                if (mesh.Colors != null) Swap(mesh.Colors, t + 1, t + 2, 4);
            }
        }
        RL.UploadMesh(ref mesh, false);
        return new GpuMesh(mesh);
    }

    static void Swap<T>(T* data, int a, int b, int stride) where T : unmanaged
    {
        for (int k = 0; k < stride; k++) (data[a * stride + k], data[b * stride + k]) = (data[b * stride + k], data[a * stride + k]);
    }

    static List<int> ValidTriangles(ReadOnlySpan<int> triangles, int vertexCount)
    {
        var list = new List<int>(triangles.Length);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a < vertexCount && (uint)b < vertexCount && (uint)c < vertexCount) { list.Add(a); list.Add(b); list.Add(c); }
        }
        return list;
    }

    /// <summary>Raylib frees mesh arrays with its own allocator, so they come from it.</summary>
    static T* Alloc<T>(int count) where T : unmanaged
    {
        var p = (T*)RL.MemAlloc((uint)(count * sizeof(T)));
        new Span<T>(p, count).Clear();
        return p;
    }

    /// <summary>Draws with a material whose shader and maps are set, placed by an engine-space model matrix.</summary>
    public void Draw(Material material, Matrix4x4 model) => RL.DrawMesh(_mesh, material, GlSpace.ToRaylib(model));

    public void Dispose()
    {
        if (_mesh.VaoId == 0 && _mesh.Vertices == null) return;
        RL.UnloadMesh(_mesh);
        _mesh = default;
    }
}
