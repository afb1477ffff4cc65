using System.Numerics;

namespace Chess.Game.Assets;

/// <summary>
/// Turned solids: a profile of (radius, height) points from the bottom of the axis, up the outside, to the top
/// of the axis, revolved about the y axis. Corners sharper than <see cref="CreaseDegrees"/> stay sharp;
/// gentler bends are shaded smooth.
/// </summary>
public static class Lathe
{
    public const float CreaseDegrees = 35;

    public static MeshData Revolve(IReadOnlyList<Vector2> profile, int segments)
    {
        if (profile.Count < 2) throw new ArgumentException("a profile needs two points at least", nameof(profile));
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
        float cosCrease = MathF.Cos(CreaseDegrees * MathF.PI / 180);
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
            for (int j = 0; j < segments; j++)
            {
                // Going up the profile and round the axis from +x towards +z, the outside lies to the right.
                int a = ring0 + j, b = ring0 + j + 1, c = ring1 + j + 1, d = ring1 + j;
                mesh.Triangle(a, d, c);
                mesh.Triangle(a, c, b);
            }
        }
        return mesh;
    }

    /// <summary>The volume of the solid a closed profile turns, by Pappus: 2π × area × centroid radius.</summary>
    public static double Volume(IReadOnlyList<Vector2> profile)
    {
        // The profile with the axis closing it is a polygon in the (r, y) plane; integrate π r² dy along it.
        double v = 0;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            v += Math.PI * (a.X * a.X + a.X * b.X + b.X * b.X) / 3 * (b.Y - a.Y);
        }
        return v;
    }
}
