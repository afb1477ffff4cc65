using System.Numerics;
using Chess.Engine;

namespace Chess.Game.UI;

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
    public static Rect ScrollRange(float x, float y, float w, float h)
        => new Rect(w > 1 ? x - w + 1 : x,
               y - h + 1,
               w > 1 ? w - 1 : 1 - w,
               h > 1 ? h - 1 : 1 - h);

    /// <summary>Each component of <paramref name="v"/> moved toward 0 by at most <paramref name="maxDelta"/>.</summary>
    public static Vector2 MoveTowardsZero(Vector2 v, float maxDelta)
        => new(Mathf.MoveTowards(v.X, 0, maxDelta), Mathf.MoveTowards(v.Y, 0, maxDelta));

    /// <summary>A viewport rectangle cut to the screen (0..1 on both axes).</summary>
    public static Rect ClampViewport(Rect r)
    {
        float x = r.x, y = r.y, w = r.width, h = r.height;
        if (x < 0) { w += x; x = 0; }
        if (y < 0) { h += y; y = 0; }
        w = MathF.Min(1 - x, w);
        h = MathF.Min(1 - y, h);
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// The projection that makes a camera with viewport <paramref name="r"/> draw exactly the part of its
    /// full-screen picture (projection <paramref name="full"/>) that lies inside r. Column-vector convention:
    /// clip = M × view point.
    /// </summary>
    public static Matrix4x4 ScissorProjection(Matrix4x4 full, Rect r)
    {
        // System.Numerics multiplies row vectors (v × M); these builders are the transposes of the column forms.
        var m2 = Matrix4x4.CreateScale(1 / r.width, 1 / r.height, 1) * Matrix4x4.CreateTranslation(1 / r.width - 1, 1 / r.height - 1, 0);
        var m3 = Matrix4x4.CreateTranslation(-2 * r.x / r.width, -2 * r.y / r.height, 0);
        // row-vector order: first the full projection, then m2, then m3
        return full * m2 * m3;
    }

    /// <summary>One frame of inertia decay: the velocity loses the fraction fixedStep × damp (at most all of it).</summary>
    public static Vector3 Decay(Vector3 v, float fixedStep, float damp) => v - v * Mathf.Clamp01(fixedStep * damp);
}
