using System.Numerics;

namespace Chess.Game.UI;

/// <summary>An axis-aligned rectangle: minimum corner and size (size may describe an empty range).</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    public static UiRect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);
}

/// <summary>The arithmetic of scroll ranges, inertia and scissor rectangles.</summary>
public static class ScrollMath
{
    /// <summary>0 for 0; otherwise <paramref name="s"/> moved away from zero by <paramref name="d"/>, or 0 when that flips its sign.</summary>
    public static float abssum(float s, float d)
    {
        if (s == 0) return 0;
        float r = s > 0 ? s + d : s - d;
        return MathF.Sign(r) == MathF.Sign(s) ? r : 0;
    }

    /// <summary>
    /// The allowed range of a content's local position for a content of size (w, h) anchored at (x, y),
    /// in a window of size 1 × 1.
    /// </summary>
    public static UiRect ScrollRange(float x, float y, float w, float h)
        => new(w > 1 ? x - w + 1 : x,
               y - h + 1,
               w > 1 ? w - 1 : 1 - w,
               h > 1 ? h - 1 : 1 - h);

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>Clamps a point into a rectangle, coordinate by coordinate.</summary>
    public static Vector2 ClampInto(Vector2 p, UiRect r)
        => new(Clamp(p.X, r.xMin, r.xMax), Clamp(p.Y, r.yMin, r.yMax));

    /// <summary>A viewport rectangle cut to the screen (0..1 on both axes).</summary>
    public static UiRect ClampViewport(UiRect r)
    {
        float x = r.x, y = r.y, w = r.width, h = r.height;
        if (x < 0) { w += x; x = 0; }
        if (y < 0) { h += y; y = 0; }
        w = MathF.Min(1 - x, w);
        h = MathF.Min(1 - y, h);
        return new UiRect(x, y, w, h);
    }

    /// <summary>
    /// The projection that makes a camera with viewport <paramref name="r"/> draw exactly the part of its
    /// full-screen picture (projection <paramref name="full"/>) that lies inside r. Column-vector convention:
    /// clip = M × view point.
    /// </summary>
    public static Matrix4x4 ScissorProjection(Matrix4x4 full, UiRect r)
    {
        // System.Numerics multiplies row vectors (v × M); these builders are the transposes of the column forms.
        var m2 = Matrix4x4.CreateScale(1 / r.width, 1 / r.height, 1) * Matrix4x4.CreateTranslation(1 / r.width - 1, 1 / r.height - 1, 0);
        var m3 = Matrix4x4.CreateTranslation(-2 * r.x / r.width, -2 * r.y / r.height, 0);
        // row-vector order: first the full projection, then m2, then m3
        return full * m2 * m3;
    }

    /// <summary>One frame of inertia decay: the velocity loses the fraction fixedStep × damp (at most all of it).</summary>
    public static Vector3 Decay(Vector3 v, float fixedStep, float damp) => v - v * Clamp(fixedStep * damp, 0, 1);
}
