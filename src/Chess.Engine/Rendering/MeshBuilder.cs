using System.Numerics;

namespace Chess.Engine;

/// <summary>Builds meshes in code: cube, quad, plane, ring, sphere, cylinder, cone and lathe-turned solids, with normals and UVs.</summary>
public static class MeshBuilder
{
    /// <summary>Adds a flat four-cornered face: its corners in order round it, one normal and their texture coordinates.</summary>
    static void Face(MeshData b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int a = b.Add(p0, normal, uv0), c = b.Add(p1, normal, uv1), d = b.Add(p2, normal, uv2), e = b.Add(p3, normal, uv3);
        b.Triangle(a, c, d, normal);
        b.Triangle(a, d, e, normal);
    }

    /// <summary>A box centred on the origin, 24 vertices so each face has its own normal and a full 0..1 UV square.</summary>
    public static Mesh Cube(float sx = 1, float sy = 1, float sz = 1)
    {
        var b = new MeshData();
        var h = new Vector3(sx, sy, sz) / 2;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in axes)
        {
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, nrm);
            var w = Vector3.Cross(nrm, u);
            Vector3 c = nrm * h, du = u * h, dv = w * h;
            Face(b, c - du - dv, c + du - dv, c + du + dv, c - du + dv, nrm, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
        return b.ToMesh("Cube");
    }

    /// <summary>A unit square in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        var b = new MeshData();
        float x = width / 2, y = height / 2;
        Face(b, new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), -Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.ToMesh("Quad");
    }

    /// <summary>A flat rectangle in the x-z plane facing +y.</summary>
    public static Mesh Plane(float width = 10, float depth = 10, int divisions = 1)
    {
        var b = new MeshData();
        divisions = Math.Max(1, divisions);
        for (int i = 0; i < divisions; i++)
            for (int j = 0; j < divisions; j++)
            {
                float x0 = -width / 2 + width * i / divisions, x1 = -width / 2 + width * (i + 1) / divisions;
                float z0 = -depth / 2 + depth * j / divisions, z1 = -depth / 2 + depth * (j + 1) / divisions;
                float u0 = (float)i / divisions, u1 = (float)(i + 1) / divisions, v0 = (float)j / divisions, v1 = (float)(j + 1) / divisions;
                Face(b, new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1), Vector3.UnitY, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A latitude-longitude sphere centred on the origin; u runs around the equator, v from the south pole to the north.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 32, int latitude = 16)
    {
        var b = new MeshData();
        longitude = Math.Max(3, longitude); latitude = Math.Max(2, latitude);
        for (int i = 0; i <= latitude; i++)
        {
            float phi = MathF.PI * i / latitude - MathF.PI / 2;
            for (int j = 0; j <= longitude; j++)
            {
                float th = 2 * MathF.PI * j / longitude;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new((float)j / longitude, (float)i / latitude));
            }
        }
        int row = longitude + 1;
        for (int i = 0; i < latitude; i++)
            for (int j = 0; j < longitude; j++)
            {
                int a = i * row + j, c = a + 1, d = a + row, e = d + 1;
                var mid = (b.Positions[a] + b.Positions[e]) / 2;
                if (i != 0) b.Triangle(a, d, c, mid);
                if (i != latitude - 1) b.Triangle(c, d, e, mid);
            }
        return b.ToMesh("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2, int segments = 24)
        => Lathe(new[] { new Vector2(radius, -height / 2), new Vector2(radius, height / 2) }, segments, "Cylinder");

    /// <summary>A cone standing on the x-z plane with its tip at (0, height, 0).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1, int segments = 24)
        => Lathe(new[] { new Vector2(radius, 0), new Vector2(0, height) }, segments, "Cone");

    /// <summary>A lathe-turned mesh (see <see cref="MeshData.Lathe"/>); corners sharper than <paramref name="creaseAngle"/> degrees stay hard.</summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, string name = "Lathe", float creaseAngle = 35)
        => MeshData.Lathe(profile, segments, creaseAngle).ToMesh(name);

    /// <summary>A flat ring in the x-z plane between two radii, seen from above and below (each side has its own triangles).</summary>
    public static Mesh Ring(float inner, float outer, int segments)
    {
        var b = new MeshData();
        for (int i = 0; i <= segments; i++)
        {
            float a = i * 2 * MathF.PI / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(d * inner, Vector3.UnitY, new(i / (float)segments, 0));
            b.Add(d * outer, Vector3.UnitY, new(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, o = a + 1, c = a + 2, d = a + 3;
            b.Indices.AddRange([a, o, c, o, d, c, a, c, o, o, c, d]);
        }
        return b.ToMesh("ring");
    }

    /// <summary>One mesh from several, each placed by its matrix (row-vector, as <see cref="Transform.localMatrix"/>).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 matrix)> parts, string name = "Combined")
    {
        var b = new MeshData();
        foreach (var (m, mat) in parts) b.Append(MeshData.From(m), mat);
        return b.ToMesh(name);
    }
}
