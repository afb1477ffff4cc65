using System.Numerics;

namespace Chess.Game.Assets;

/// <summary>
/// A triangle mesh under construction: positions, normals, texture coordinates and triangle indices.
/// A triangle (a, b, c) faces the side that (b − a) × (c − a) points to; the models are closed solids whose
/// triangles face outwards.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Indices = [];

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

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

    /// <summary>Two triangles over the quad a, b, c, d, given in order around its front face.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Appends another mesh, moved by <paramref name="transform"/>.</summary>
    public MeshData Append(MeshData other, Matrix4x4 transform)
    {
        int start = Positions.Count;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < other.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], normalMatrix)));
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

    /// <summary>
    /// Recomputes every normal as the area-weighted mean of the faces that meet at its position (vertices at the same
    /// place count as one), leaving out faces that turn more than <paramref name="creaseDegrees"/> from the vertex's
    /// old normal, so sharp edges stay sharp.
    /// </summary>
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

    /// <summary>A box with flat faces, centred on <paramref name="centre"/>.</summary>
    public static MeshData Box(Vector3 centre, Vector3 size)
    {
        var m = new MeshData();
        var h = size / 2;
        // Each face: outward normal and two axes u, v with u × v = normal, so the corners run anticlockwise seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = centre + n * h;
            var du = u * h;
            var dv = v * h;
            int a = m.Add(c - du - dv, n, new(0, 0));
            int b = m.Add(c + du - dv, n, new(1, 0));
            int d = m.Add(c + du + dv, n, new(1, 1));
            int e = m.Add(c - du + dv, n, new(0, 1));
            m.Quad(a, b, d, e);
        }
        return m;
    }

    /// <summary>A UV sphere.</summary>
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
        return new MeshData().Append(Lathe.Revolve(profile, segments), Matrix4x4.CreateTranslation(centre));
    }
}
