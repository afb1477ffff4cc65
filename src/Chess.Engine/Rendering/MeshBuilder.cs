using System.Numerics;

namespace Chess.Engine;

/// <summary>Builds meshes in code: cube, quad, plane, sphere, cylinder, cone and lathe-turned solids, with normals and UVs.</summary>
public static class MeshBuilder
{
    sealed class Buf
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();
        public int Add(Vector3 p, Vector3 normal, Vector2 u) { v.Add(p); n.Add(normal); uv.Add(u); return v.Count - 1; }
        /// <summary>Adds triangle a, b, c so that its front faces along <paramref name="facing"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 facing)
        {
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(f, facing) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
            else { t.Add(a); t.Add(c); t.Add(b); }
        }
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
        {
            int a = Add(p0, normal, uv0), b = Add(p1, normal, uv1), c = Add(p2, normal, uv2), d = Add(p3, normal, uv3);
            Tri(a, b, c, normal); Tri(a, c, d, normal);
        }
        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetData(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
            return m;
        }
    }

    /// <summary>A box centred on the origin, 24 vertices so each face has its own normal and a full 0..1 UV square.</summary>
    public static Mesh Cube(float sx = 1, float sy = 1, float sz = 1)
    {
        var b = new Buf();
        var h = new Vector3(sx, sy, sz) / 2;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in axes)
        {
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, nrm);
            var w = Vector3.Cross(nrm, u);
            Vector3 c = nrm * h, du = u * h, dv = w * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, nrm, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
        return b.Build("Cube");
    }

    /// <summary>A unit square in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        var b = new Buf();
        float x = width / 2, y = height / 2;
        b.Quad(new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), -Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.Build("Quad");
    }

    /// <summary>A flat rectangle in the x-z plane facing +y.</summary>
    public static Mesh Plane(float width = 10, float depth = 10, int divisions = 1)
    {
        var b = new Buf();
        divisions = Math.Max(1, divisions);
        for (int i = 0; i < divisions; i++)
            for (int j = 0; j < divisions; j++)
            {
                float x0 = -width / 2 + width * i / divisions, x1 = -width / 2 + width * (i + 1) / divisions;
                float z0 = -depth / 2 + depth * j / divisions, z1 = -depth / 2 + depth * (j + 1) / divisions;
                float u0 = (float)i / divisions, u1 = (float)(i + 1) / divisions, v0 = (float)j / divisions, v1 = (float)(j + 1) / divisions;
                b.Quad(new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1), Vector3.UnitY, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
            }
        return b.Build("Plane");
    }

    /// <summary>A latitude-longitude sphere centred on the origin; u runs around the equator, v from the south pole to the north.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 32, int latitude = 16)
    {
        var b = new Buf();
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
                var mid = (b.v[a] + b.v[e]) / 2;
                if (i != 0) b.Tri(a, d, c, mid);
                if (i != latitude - 1) b.Tri(c, d, e, mid);
            }
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2, int segments = 24)
        => Lathe(new[] { new Vector2(radius, -height / 2), new Vector2(radius, height / 2) }, segments, "Cylinder");

    /// <summary>A cone standing on the x-z plane with its tip at (0, height, 0).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1, int segments = 24)
        => Lathe(new[] { new Vector2(radius, 0), new Vector2(0, height) }, segments, "Cone");

    /// <summary>
    /// A solid of revolution about the y axis. <paramref name="profile"/> lists (radius, height) points from the bottom
    /// upwards; corners sharper than <paramref name="creaseAngle"/> degrees stay hard, gentler ones are smoothed.
    /// An end of the profile with a radius above zero is closed with a flat cap.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, string name = "Lathe", float creaseAngle = 35)
    {
        if (profile.Count < 2) throw new ArgumentException("a lathe profile needs two points or more", nameof(profile));
        segments = Math.Max(3, segments);
        var b = new Buf();
        int n = profile.Count;
        // Outward normal of each profile segment in the (radius, height) plane.
        var segN = new Vector2[n - 1];
        float total = 0;
        var len = new float[n];
        for (int k = 0; k < n - 1; k++)
        {
            var d = profile[k + 1] - profile[k];
            var nn = new Vector2(d.Y, -d.X);
            segN[k] = nn.LengthSquared() < 1e-20f ? new Vector2(1, 0) : Vector2.Normalize(nn);
            total += d.Length();
            len[k + 1] = total;
        }
        float cosCrease = MathF.Cos(creaseAngle * Mathf.Deg2Rad);
        for (int k = 0; k < n - 1; k++)
        {
            if ((profile[k + 1] - profile[k]).LengthSquared() < 1e-20f) continue;
            Vector2 n0 = segN[k], n1 = segN[k];
            if (k > 0 && Vector2.Dot(segN[k - 1], segN[k]) >= cosCrease) n0 = Vector2.Normalize(segN[k - 1] + segN[k]);
            if (k < n - 2 && Vector2.Dot(segN[k + 1], segN[k]) >= cosCrease) n1 = Vector2.Normalize(segN[k + 1] + segN[k]);
            int start = b.v.Count;
            for (int j = 0; j <= segments; j++)
            {
                float th = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(th), s = MathF.Sin(th);
                float u = (float)j / segments;
                b.Add(new(profile[k].X * c, profile[k].Y, profile[k].X * s), new(n0.X * c, n0.Y, n0.X * s), new(u, total > 0 ? len[k] / total : 0));
                b.Add(new(profile[k + 1].X * c, profile[k + 1].Y, profile[k + 1].X * s), new(n1.X * c, n1.Y, n1.X * s), new(u, total > 0 ? len[k + 1] / total : 1));
            }
            for (int j = 0; j < segments; j++)
            {
                int a = start + 2 * j, up = a + 1, a2 = a + 2, up2 = a + 3;
                float th = 2 * MathF.PI * (j + 0.5f) / segments;
                var face = new Vector3(segN[k].X * MathF.Cos(th), segN[k].Y, segN[k].X * MathF.Sin(th));
                if (profile[k].X > 1e-6f) b.Tri(a, up, a2, face);
                if (profile[k + 1].X > 1e-6f) b.Tri(up, up2, a2, face);
            }
        }
        Cap(b, profile[0], -Vector3.UnitY, segments);
        Cap(b, profile[n - 1], Vector3.UnitY, segments);
        return b.Build(name);
    }

    static void Cap(Buf b, Vector2 p, Vector3 normal, int segments)
    {
        if (p.X <= 1e-6f) return;
        int centre = b.Add(new(0, p.Y, 0), normal, new(0.5f, 0.5f));
        int first = b.v.Count;
        for (int j = 0; j <= segments; j++)
        {
            float th = 2 * MathF.PI * j / segments;
            b.Add(new(p.X * MathF.Cos(th), p.Y, p.X * MathF.Sin(th)), normal, new(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
        }
        for (int j = 0; j < segments; j++) b.Tri(centre, first + j, first + j + 1, normal);
    }

    /// <summary>One mesh from several, each placed by its matrix (row-vector, as <see cref="Transform.localMatrix"/>).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 matrix)> parts, string name = "Combined")
    {
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var (m, mat) in parts)
        {
            int off = v.Count;
            foreach (var p in m.Vertices) v.Add(Vector3.Transform(p, mat));
            Matrix4x4.Invert(mat, out var inv);
            var it = Matrix4x4.Transpose(inv);
            foreach (var p in m.Normals) nrm.Add(Vector3.TransformNormal(p, it).normalized);
            foreach (var p in m.UVs) uv.Add(p);
            for (int i = m.UVs.Length; i < m.vertexCount; i++) uv.Add(default);
            bool flip = mat.GetDeterminant() < 0;
            var tris = m.Triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                t.Add(tris[i] + off);
                t.Add((flip ? tris[i + 2] : tris[i + 1]) + off);
                t.Add((flip ? tris[i + 1] : tris[i + 2]) + off);
            }
        }
        var r = new Mesh(name);
        r.SetData(v.ToArray(), nrm.ToArray(), uv.ToArray(), t.ToArray());
        return r;
    }
}
