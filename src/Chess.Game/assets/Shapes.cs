using System.Numerics;
using System.Runtime.CompilerServices;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>Small solids and carvings the chess men are made of besides their turned bodies.</summary>
public static class Shapes
{
    /// <summary>
    /// A piece of a thick ring: between radii r0 and r1, heights y0 and y1, angles a0 to a1 (degrees from +x towards +z),
    /// with flat faces all round.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData RingSector(float r0, float r1, float y0, float y1, float a0, float a1, int steps)
    {
        // The cross-section (radius, height) anticlockwise seen with +r right and +y up; swept round the angle range
        // like a lathe, then capped at both ends.
        Vector2[] section = [new(r0, y0), new(r1, y0), new(r1, y1), new(r0, y1)];
        var m = new MeshData();
        float Rad(float deg) => deg * MathF.PI / 180;
        Vector3 At(Vector2 s, float a) => new(s.X * MathF.Cos(a), s.Y, s.X * MathF.Sin(a));
        for (int e = 0; e < 4; e++)
        {
            var p = section[e];
            var q = section[(e + 1) % 4];
            var d = q - p;
            var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            for (int k = 0; k < steps; k++)
            {
                float t0 = Rad(a0 + (a1 - a0) * k / steps), t1 = Rad(a0 + (a1 - a0) * (k + 1) / steps);
                Vector3 N(float a) => new(n2.X * MathF.Cos(a), n2.Y, n2.X * MathF.Sin(a));
                int i0 = m.Add(At(p, t0), N(t0), Vector2.Zero);
                int i1 = m.Add(At(p, t1), N(t1), Vector2.Zero);
                int i2 = m.Add(At(q, t1), N(t1), Vector2.Zero);
                int i3 = m.Add(At(q, t0), N(t0), Vector2.Zero);
                m.Quad(i0, i3, i2, i1);
            }
        }
        foreach (var (deg, sign) in new[] { (a0, -1f), (a1, 1f) })
        {
            float a = Rad(deg);
            // Cap normal: the direction of increasing angle at the far end, decreasing at the near end.
            var n = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * sign;
            int[] idx = section.Select(s => m.Add(At(s, a), n, Vector2.Zero)).ToArray();
            if (sign > 0) m.Quad(idx[0], idx[1], idx[2], idx[3]);
            else m.Quad(idx[0], idx[3], idx[2], idx[1]);
        }
        return m;
    }

    /// <summary>A box whose edges are cut at 45° by <paramref name="bevel"/>, so they catch the light.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData BevelBox(Vector3 centre, Vector3 size, float bevel)
    {
        // The convex hull of three boxes, each shrunk by the bevel along two axes; built face by face.
        var m = new MeshData();
        var h = size / 2;
        var inner = h - new Vector3(bevel);
        // Every face of the bevelled box is the set of hull points whose normal is a direction with entries in {−1, 0, 1}.
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                {
                    int nonZero = Math.Abs(x) + Math.Abs(y) + Math.Abs(z);
                    if (nonZero is 0 or 3) continue;
                    var dir = new Vector3(x, y, z);
                    var normal = Vector3.Normalize(dir);
                    // The face's corners: on each zero axis take ±inner; on each non-zero axis the extreme.
                    // A main face (one axis) spans ±inner; an edge face (two axes) joins the two main faces.
                    var corners = new List<Vector3>();
                    int[] free = Enumerable.Range(0, 3).Where(a => dir[a] == 0).ToArray();
                    int[] set = Enumerable.Range(0, 3).Where(a => dir[a] != 0).ToArray();
                    if (nonZero == 1)
                    {
                        foreach (var (s0, s1) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                        {
                            var c = Vector3.Zero;
                            c[set[0]] = dir[set[0]] * h[set[0]];
                            c[free[0]] = s0 * inner[free[0]];
                            c[free[1]] = s1 * inner[free[1]];
                            corners.Add(c);
                        }
                    }
                    else
                    {
                        foreach (var (s0, which) in new[] { (-1, 0), (1, 0), (1, 1), (-1, 1) })
                        {
                            var c = Vector3.Zero;
                            c[free[0]] = s0 * inner[free[0]];
                            // One end on the first axis's main face, the other on the second's.
                            c[set[0]] = dir[set[0]] * (which == 0 ? h[set[0]] : inner[set[0]]);
                            c[set[1]] = dir[set[1]] * (which == 0 ? inner[set[1]] : h[set[1]]);
                            corners.Add(c);
                        }
                    }
                    AddConvexFace(m, corners.Select(c => c + centre).ToList(), normal);
                }
        // The eight corner triangles.
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                {
                    var s = new Vector3(x, y, z);
                    var a = centre + s * new Vector3(h.X, inner.Y, inner.Z);
                    var b = centre + s * new Vector3(inner.X, h.Y, inner.Z);
                    var c = centre + s * new Vector3(inner.X, inner.Y, h.Z);
                    AddConvexFace(m, [a, b, c], Vector3.Normalize(s));
                }
        return m;
    }

    /// <summary>Adds a flat convex polygon, turning its corner order so that it faces along <paramref name="normal"/>.</summary>
    static void AddConvexFace(MeshData m, List<Vector3> corners, Vector3 normal)
    {
        var cross = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        if (Vector3.Dot(cross, normal) < 0) corners.Reverse();
        int first = m.VertexCount;
        foreach (var c in corners) m.Add(c, normal, Vector2.Zero);
        for (int i = 1; i + 1 < corners.Count; i++) m.Triangle(first, first + i, first + i + 1);
    }

    /// <summary>
    /// Carves the bishop's slit into a turned mitre: a groove along a plane slanting down from the front-left, cut
    /// into the vertices between the two heights, and the normals recomputed so the groove shades.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void CutMitreSlit(MeshData m, float yLow, float yHigh)
    {
        // The slit plane passes through (0, yMid, 0), tilted 40° about the board's depth axis, and the cut faces the
        // player (−z) and the left.
        float yMid = (yLow + yHigh) / 2 + 0.03f;
        var planeNormal = Vector3.Normalize(new Vector3(MathF.Sin(0.7f), MathF.Cos(0.7f), 0));
        var cutSide = Vector3.Normalize(new Vector3(-0.45f, 0, -1));
        const float halfWidth = 0.026f, depth = 0.06f;
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            if (p.Y < yLow || p.Y > yHigh) continue;
            float d = Vector3.Dot(p - new Vector3(0, yMid, 0), planeNormal);
            if (MathF.Abs(d) >= halfWidth) continue;
            var radial = new Vector3(p.X, 0, p.Z);
            float r = radial.Length();
            if (r < 1e-4f) continue;
            // How far round towards the cut side the point lies: 1 facing it, fading out past a quarter turn.
            float facing = Vector3.Dot(radial / r, cutSide);
            float along = Math.Clamp((facing + 0.15f) / 0.5f, 0, 1);
            float across = 1 - (d / halfWidth) * (d / halfWidth);
            float cut = depth * along * across;
            m.Positions[i] = p - radial / r * MathF.Min(cut, r * 0.8f);
        }
        m.SmoothNormals(creaseDegrees: 89);
    }
}
