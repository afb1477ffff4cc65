using System.Numerics;

namespace Chess.Game.Assets;

/// <summary>A lathe profile drawn as a pen moves: straight lines, smooth curves through points, and circular arcs.</summary>
public sealed class Profile
{
    readonly List<Vector2> points = [];

    public IReadOnlyList<Vector2> Points => points;
    public Vector2 Last => points[^1];

    public Profile(float r, float y) => points.Add(new(r, y));

    public Profile To(float r, float y)
    {
        points.Add(new(r, y));
        return this;
    }

    /// <summary>A smooth curve (Catmull-Rom) from the current point through the given points.</summary>
    public Profile Curve(params (float r, float y)[] through) => Curve(4, through);

    /// <summary>The same with <paramref name="steps"/> straight pieces per span.</summary>
    public Profile Curve(int steps, params (float r, float y)[] through)
    {
        var p = new List<Vector2> { points.Count > 1 ? points[^2] : Last, Last };
        p.AddRange(through.Select(t => new Vector2(t.r, t.y)));
        // The tangent at the start follows the incoming line; at the end it continues the last span.
        p.Add(p[^1] * 2 - p[^2]);
        for (int i = 1; i + 2 < p.Count; i++)
            for (int k = 1; k <= steps; k++)
                points.Add(CatmullRom(p[i - 1], p[i], p[i + 1], p[i + 2], (float)k / steps));
        return this;
    }

    /// <summary>An arc about (cr, cy) from angle a0 to a1 (degrees, 0 pointing outwards, 90 up).</summary>
    public Profile Arc(float cr, float cy, float radius, float a0, float a1, int steps = 6)
    {
        for (int k = 0; k <= steps; k++)
        {
            float a = (a0 + (a1 - a0) * k / steps) * MathF.PI / 180;
            var q = new Vector2(cr + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            if (k > 0 || Vector2.Distance(q, Last) > 1e-4f) points.Add(q);
        }
        return this;
    }

    /// <summary>A rounded bead standing out from the surface: a half circle from its bottom to its top.</summary>
    public Profile Bead(float cr, float cy, float radius, int steps = 6) => Arc(cr, cy, radius, -90, 90, steps);

    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
