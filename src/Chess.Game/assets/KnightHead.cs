using System.Numerics;
using System.Runtime.CompilerServices;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The knight's horse head: a side silhouette (neck, jaw, muzzle, brow, ears, mane) inflated into a rounded solid
/// whose thickness follows the head — broad at the neck and cheeks, narrow at the muzzle. Built looking along +z,
/// standing on y = 0; its lowest tenth sinks into the foot it is set on.
/// </summary>
public static class KnightHead
{
    /// <summary>The silhouette: (forward, up) points anticlockwise from the back of the neck's foot.</summary>
    public static readonly Vector2[] Outline =
    [
        new(-0.23f, -0.08f), new(0.21f, -0.08f), new(0.235f, 0.06f), new(0.235f, 0.2f), new(0.2f, 0.3f), new(0.195f, 0.35f),
        new(0.24f, 0.39f), new(0.31f, 0.425f), new(0.38f, 0.46f), new(0.425f, 0.5f), new(0.445f, 0.545f), new(0.44f, 0.59f),
        new(0.41f, 0.625f), new(0.36f, 0.66f), new(0.3f, 0.71f), new(0.24f, 0.77f), new(0.18f, 0.83f), new(0.145f, 0.87f),
        new(0.13f, 0.93f), new(0.105f, 0.99f), new(0.085f, 1.0f), new(0.06f, 0.94f), new(0.03f, 0.9f), new(0.0f, 0.93f),
        new(-0.03f, 0.96f), new(-0.045f, 0.94f), new(-0.05f, 0.88f), new(-0.1f, 0.83f), new(-0.16f, 0.76f),
        new(-0.21f, 0.67f), new(-0.25f, 0.56f), new(-0.28f, 0.44f), new(-0.3f, 0.3f), new(-0.3f, 0.15f), new(-0.265f, 0.05f),
    ];

    /// <summary>The grid step of the full model; a coarser model takes a larger one.</summary>
    public const float Cell = 0.016f;
    const float Rounding = 0.11f;

    /// <summary>Half the head's thickness at a point of the silhouette, before the edges are rounded off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float HalfWidth(Vector2 p)
    {
        float head = Math.Clamp((p.Y - 0.3f) / 0.35f, 0, 1);
        float muzzle = Math.Clamp((p.X - 0.05f) / 0.38f, 0, 1) * head;
        return 0.15f - 0.02f * head - 0.045f * muzzle;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshData Build(float cell = Cell)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var p in Outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        min -= new Vector2(2 * cell);
        max += new Vector2(2 * cell);
        int nu = (int)MathF.Ceiling((max.X - min.X) / cell) + 1, nv = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;

        // Each grid point: its place in the silhouette plane (points outside pulled onto the outline) and its thickness.
        var place = new Vector2[nu, nv];
        var half = new float[nu, nv];
        var inside = new bool[nu, nv];
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < nv; j++)
            {
                var p = min + new Vector2(i, j) * cell;
                var (distance, nearest) = Nearest(p);
                inside[i, j] = Contains(p);
                place[i, j] = inside[i, j] ? p : nearest;
                float s = inside[i, j] ? Math.Clamp(distance / Rounding, 0, 1) : 0;
                half[i, j] = HalfWidth(place[i, j]) * MathF.Sqrt(s * (2 - s)) * Carving(place[i, j], distance, inside[i, j]);
            }

        var m = new MeshData();
        var front = new int[nu, nv];
        var back = new int[nu, nv];
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < nv; j++)
            {
                var p = place[i, j];
                var uv = new Vector2((float)i / (nu - 1), (float)j / (nv - 1));
                front[i, j] = m.Add(new Vector3(half[i, j], p.Y, p.X), Vector3.UnitX, uv);
                back[i, j] = m.Add(new Vector3(-half[i, j], p.Y, p.X), -Vector3.UnitX, uv);
            }
        for (int i = 0; i + 1 < nu; i++)
            for (int j = 0; j + 1 < nv; j++)
            {
                if (!(inside[i, j] || inside[i + 1, j] || inside[i, j + 1] || inside[i + 1, j + 1])) continue;
                // With forward along +z and up along +y, the +x side's quads run (i, j) → (i, j+1) → (i+1, j+1) → (i+1, j).
                m.Quad(front[i, j], front[i, j + 1], front[i + 1, j + 1], front[i + 1, j]);
                m.Quad(back[i, j], back[i + 1, j], back[i + 1, j + 1], back[i, j + 1]);
            }
        AddEyes(m);
        m.SmoothNormals();
        return m;
    }

    /// <summary>
    /// How much of the thickness is left at a point once the mouth, the nostrils and the strands of the mane are cut
    /// into both sides (1 where nothing is cut).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Carving(Vector2 p, float distanceToEdge, bool inside)
    {
        if (!inside) return 1;
        float keep = 1;
        // The mouth: a line from the front of the muzzle back along the jaw.
        float mouth = SegmentDistance(p, new Vector2(0.448f, 0.52f), new Vector2(0.34f, 0.5f));
        keep -= 0.22f * MathF.Exp(-mouth * mouth / (0.012f * 0.012f));
        // The nostril, a dimple above the mouth's front.
        float nostril = Vector2.Distance(p, new Vector2(0.405f, 0.585f));
        keep -= 0.2f * MathF.Exp(-nostril * nostril / (0.016f * 0.016f));
        // The mane: grooves across the back of the neck, fading out away from its edge.
        if (p.X < 0.02f && p.Y > 0.2f && p.Y < 0.9f)
        {
            float nearBack = Math.Clamp(1 - distanceToEdge / 0.07f, 0, 1);
            float strands = 0.5f + 0.5f * MathF.Cos((p.Y + 0.35f * p.X) * 2 * MathF.PI / 0.045f);
            keep -= 0.14f * nearBack * strands * strands;
        }
        return keep;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    static void AddEyes(MeshData m)
    {
        var eye = new Vector2(0.2f, 0.72f);
        float x = HalfWidth(eye) * 0.93f;
        foreach (float side in new[] { 1f, -1f })
            m.Append(MeshData.Sphere(new Vector3(side * x, eye.Y, eye.X), 0.028f, 10, 6));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Contains(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = Outline.Length - 1; i < Outline.Length; j = i++)
        {
            var a = Outline[i];
            var b = Outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float distance, Vector2 nearest) Nearest(Vector2 p)
    {
        float best = float.MaxValue;
        var nearest = p;
        for (int i = 0; i < Outline.Length; i++)
        {
            var a = Outline[i];
            var b = Outline[(i + 1) % Outline.Length];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            var q = a + ab * t;
            float d = Vector2.Distance(p, q);
            if (d < best) { best = d; nearest = q; }
        }
        return (best, nearest);
    }
}
