using System.Numerics;
using System.Runtime.CompilerServices;

namespace Chess.Engine;

/// <summary>
/// A triangle mesh under construction: positions, normals, texture coordinates and triangle indices, which
/// <see cref="ToMesh"/> turns into a <see cref="Mesh"/>. A triangle (a, b, c) faces the side that (b − a) × (c − a)
/// points to; the closed solids built here face outwards.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Indices = [];

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>A point nearer the axis than this counts as on it: a lathe makes no triangle and no cap there.</summary>
    const float OnAxis = 1e-6f;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds the triangle a, b, c in the order that makes its front face along <paramref name="facing"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var front = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(front, facing) >= 0) Triangle(a, b, c);
        else Triangle(a, c, b);
    }

    /// <summary>Two triangles over the quad a, b, c, d, given in order around its front face.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Appends another mesh, moved by <paramref name="transform"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshData Append(MeshData other, Matrix4x4 transform)
    {
        int start = Positions.Count;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < other.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(Vector3.TransformNormal(other.Normals[i], normalMatrix).normalized);
            Uvs.Add(other.Uvs[i]);
        }
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < other.Indices.Count; i += 3)
        {
            int a = other.Indices[i] + start, b = other.Indices[i + 1] + start, c = other.Indices[i + 2] + start;
            if (mirrored) Triangle(a, c, b); else Triangle(a, b, c);
        }
        return this;
    }

    public MeshData Append(MeshData other) => Append(other, Matrix4x4.Identity);

    /// <summary>The geometry of a mesh, to build on; missing normals and texture coordinates come back as zero.</summary>
    public static MeshData From(Mesh mesh)
    {
        var data = new MeshData();
        var normals = mesh.Normals;
        var uvs = mesh.UVs;
        var positions = mesh.Vertices;
        for (int i = 0; i < positions.Length; i++)
            data.Add(positions[i], i < normals.Length ? normals[i] : default, i < uvs.Length ? uvs[i] : default);
        data.Indices.AddRange(mesh.Triangles);
        return data;
    }

    /// <summary>An engine mesh with copies of these arrays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(Positions.ToArray(), Normals.ToArray(), Uvs.ToArray(), Indices.ToArray());
        return mesh;
    }

    /// <summary>
    /// Recomputes every normal as the area-weighted mean of the faces that meet at its position (vertices at the same
    /// place count as one), leaving out faces that turn more than <paramref name="creaseDegrees"/> from the vertex's
    /// old normal, so sharp edges stay sharp.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SmoothNormals(float creaseDegrees = 180)
    {
        var faceNormal = new Vector3[TriangleCount];
        var byPlace = new Dictionary<(int, int, int), List<int>>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int t = 0; t < TriangleCount; t++)
        {
            int a = Indices[3 * t], b = Indices[3 * t + 1], c = Indices[3 * t + 2];
            faceNormal[t] = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            foreach (int v in new[] { a, b, c })
            {
                var key = Key(Positions[v]);
                if (!byPlace.TryGetValue(key, out var list)) byPlace[key] = list = [];
                list.Add(t);
            }
        }
        float cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180);
        var result = new Vector3[VertexCount];
        for (int v = 0; v < VertexCount; v++)
        {
            var old = Normals[v];
            var sum = Vector3.Zero;
            if (byPlace.TryGetValue(Key(Positions[v]), out var faces))
                foreach (int t in faces.Distinct())
                {
                    var n = faceNormal[t];
                    if (n.LengthSquared() < 1e-20f) continue;
                    if (creaseDegrees < 180 && Vector3.Dot(Vector3.Normalize(n), old) < cosCrease) continue;
                    sum += n;
                }
            result[v] = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : old;
        }
        for (int v = 0; v < VertexCount; v++) Normals[v] = result[v];
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// The enclosed volume by the divergence theorem: positive for a closed mesh whose triangles face outwards,
    /// negative when they face inwards.
    /// </summary>
    public double SignedVolume()
    {
        double v = 0;
        for (int i = 0; i < Indices.Count; i += 3)
        {
            var a = Positions[Indices[i]];
            var b = Positions[Indices[i + 1]];
            var c = Positions[Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return v / 6;
    }

    /// <summary>
    /// A solid of revolution about the y axis: <paramref name="profile"/> lists (radius, height) points from the
    /// bottom upwards, outside to the right of the way it runs. Corners sharper than <paramref name="creaseDegrees"/>
    /// stay sharp; gentler bends are shaded smooth. An end of the profile off the axis is closed with a flat cap.
    /// Each profile segment is a band of two rings of <paramref name="segments"/> + 1 vertices (u round the axis from
    /// +x towards +z, v along the profile's length).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData Lathe(IReadOnlyList<Vector2> profile, int segments, float creaseDegrees = 35)
    {
        if (profile.Count < 2) throw new ArgumentException("a lathe profile needs two points or more", nameof(profile));
        segments = Math.Max(3, segments);
        var mesh = new MeshData();
        int n = profile.Count - 1;
        // Outward normal of each segment in the (radius, height) plane.
        var segNormal = new Vector2[n];
        var segLength = new float[n];
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var d = profile[i + 1] - profile[i];
            segLength[i] = d.Length();
            total += segLength[i];
            segNormal[i] = segLength[i] > 0 ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.Zero;
        }
        float cosCrease = MathF.Cos(creaseDegrees * MathF.PI / 180);
        Vector2 PointNormal(int point, int seg)
        {
            // The normal of segment seg at its end point; averaged with the neighbour across a smooth bend.
            int other = point == seg ? seg - 1 : seg + 1;
            if (other < 0 || other >= n || segLength[other] == 0) return segNormal[seg];
            var sum = segNormal[seg] + segNormal[other];
            return Vector2.Dot(segNormal[seg], segNormal[other]) >= cosCrease && sum.LengthSquared() > 0
                ? Vector2.Normalize(sum)
                : segNormal[seg];
        }

        float along = 0;
        for (int s = 0; s < n; s++)
        {
            if (segLength[s] == 0) continue;
            int ring0 = mesh.VertexCount;
            for (int end = 0; end < 2; end++)
            {
                int point = s + end;
                var p = profile[point];
                var pn = PointNormal(point, s);
                float v = (along + (end == 1 ? segLength[s] : 0)) / total;
                for (int j = 0; j <= segments; j++)
                {
                    float a = 2 * MathF.PI * j / segments;
                    float c = MathF.Cos(a), sn = MathF.Sin(a);
                    mesh.Add(new Vector3(p.X * c, p.Y, p.X * sn), Vector3.Normalize(new Vector3(pn.X * c, pn.Y, pn.X * sn)),
                        new Vector2((float)j / segments, v));
                }
            }
            along += segLength[s];
            int ring1 = ring0 + segments + 1;
            bool lowOnAxis = profile[s].X <= OnAxis, highOnAxis = profile[s + 1].X <= OnAxis;
            for (int j = 0; j < segments; j++)
            {
                // Going up the profile and round the axis from +x towards +z, the outside lies to the right. A ring on
                // the axis is a point: the triangle with two corners on it would have no area.
                int a = ring0 + j, b = ring0 + j + 1, c = ring1 + j + 1, d = ring1 + j;
                if (!highOnAxis) mesh.Triangle(a, d, c);
                if (!lowOnAxis) mesh.Triangle(a, c, b);
            }
        }
        mesh.Cap(profile[0], -Vector3.UnitY, segments);
        mesh.Cap(profile[n], Vector3.UnitY, segments);
        return mesh;
    }

    /// <summary>A flat disc closing a lathe's end at <paramref name="rim"/> (radius, height), unless that lies on the axis.</summary>
    void Cap(Vector2 rim, Vector3 normal, int segments)
    {
        if (rim.X <= OnAxis) return;
        int centre = Add(new(0, rim.Y, 0), normal, new(0.5f, 0.5f));
        int first = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float th = 2 * MathF.PI * j / segments;
            Add(new(rim.X * MathF.Cos(th), rim.Y, rim.X * MathF.Sin(th)), normal, new(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
        }
        for (int j = 0; j < segments; j++) Triangle(centre, first + j, first + j + 1, normal);
    }

    /// <summary>The volume of the solid a profile closed by the axis turns (π r² dy integrated along it).</summary>
    public static double LatheVolume(IReadOnlyList<Vector2> profile)
    {
        double v = 0;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            v += Math.PI * (a.X * a.X + a.X * b.X + b.X * b.X) / 3 * (b.Y - a.Y);
        }
        return v;
    }

    /// <summary>A turned sphere: a lathe over a half circle, its bands shaded smooth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData Sphere(Vector3 centre, float radius, int segments = 16, int rings = 10)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile.Add(new(radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }
        profile[0] = new(0, -radius);
        profile[^1] = new(0, radius);
        return new MeshData().Append(Lathe(profile, segments), Matrix4x4.CreateTranslation(centre));
    }
}
