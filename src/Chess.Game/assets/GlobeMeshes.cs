using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The meshes of the globe scene: the globe itself (a sphere whose texture coordinates say which direction a texel
/// lies in, so that pictures can be painted for it), the ring of the air around it, and the star field.
/// </summary>
public static class GlobeMeshes
{
    /// <summary>
    /// The unit direction of the globe's surface at texture coordinates (u, v): u turns once round the polar axis
    /// (from +x towards +z), v runs from the south pole (0) to the north pole (1).
    /// </summary>
    public static Vector3 Direction(float u, float v)
    {
        float phi = MathF.PI * (v - 0.5f), theta = 2 * MathF.PI * u;
        float c = MathF.Cos(phi);
        return new Vector3(c * MathF.Cos(theta), MathF.Sin(phi), c * MathF.Sin(theta));
    }

    /// <summary>A sphere of <paramref name="radius"/> about the origin, facing outwards, laid out by <see cref="Direction"/>.</summary>
    public static Mesh Sphere(float radius, int around = 128, int rows = 64, string name = "Globe")
    {
        int stride = around + 1;
        var positions = new Vector3[stride * (rows + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= around; i++)
            {
                var uv = new Vector2((float)i / around, (float)j / rows);
                var n = Direction(uv.X, uv.Y);
                int k = j * stride + i;
                positions[k] = n * radius;
                normals[k] = n;
                uvs[k] = uv;
            }
        var tris = new List<int>(around * rows * 6);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < around; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                // the rows at the poles close on a point: one triangle each
                if (j > 0) Facing(tris, positions, a, b, c);
                if (j < rows - 1) Facing(tris, positions, b, d, c);
            }
        var mesh = new Mesh(name);
        mesh.SetData(positions, normals, uvs, tris.ToArray());
        return mesh;
    }

    /// <summary>
    /// Rings of <paramref name="segments"/> vertices at the given radii in the x-y plane, joined into bands that face −z
    /// (towards a camera looking along +z): vertex <c>ring × segments + k</c> lies at angle 2πk / segments on ring <c>ring</c>.
    /// </summary>
    public static Mesh Rings(float[] radii, int segments, string name = "Rings")
    {
        var positions = new Vector3[radii.Length * segments];
        for (int r = 0; r < radii.Length; r++)
            for (int k = 0; k < segments; k++)
            {
                float a = 2 * MathF.PI * k / segments;
                positions[r * segments + k] = new Vector3(MathF.Cos(a) * radii[r], MathF.Sin(a) * radii[r], 0);
            }
        var tris = new List<int>();
        for (int r = 0; r + 1 < radii.Length; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * segments + k, b = r * segments + (k + 1) % segments, c = a + segments, d = b + segments;
                foreach (var (x, y, z) in new[] { (a, b, d), (a, d, c) })
                {
                    bool towards = Vector3.Cross(positions[y] - positions[x], positions[z] - positions[x]).Z < 0;
                    tris.AddRange(towards ? [x, y, z] : [x, z, y]);
                }
            }
        var mesh = new Mesh(name);
        mesh.SetData(positions, positions.Select(_ => -Vector3.UnitZ).ToArray(), new Vector2[positions.Length], tris.ToArray(),
            Enumerable.Repeat(new Color32(255, 255, 255, 255), positions.Length).ToArray());
        return mesh;
    }

    /// <summary>Adds triangle a, b, c turned so that its front faces away from the origin.</summary>
    static void Facing(List<int> tris, Vector3[] p, int a, int b, int c)
    {
        var front = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        bool outward = Vector3.Dot(front, p[a] + p[b] + p[c]) >= 0;
        tris.Add(a);
        tris.Add(outward ? b : c);
        tris.Add(outward ? c : b);
    }
}
