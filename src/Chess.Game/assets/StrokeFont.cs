/*
 * Keeps each glyph as a set of polylines and measures how far a point lies from them, so a painter
 * can turn distance into ink at whatever pen width it likes. Build runs once, when the type is
 * initialised, and assembles the table from Line, Arc and Join; Distance and Strokes then only
 * read it. Glyphs are written with x from 0 to about 1, and Line and Arc multiply x by Width, so
 * stored points and query points share the narrower box.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Chess.Game.Assets;

/// <summary>
/// The board's coordinate letters A–H and digits 1–8 as pen strokes in a box one unit tall (y down) and about
/// 0.7 wide, for painting into generated textures at any size.
/// </summary>
public static class StrokeFont
{
    public const float Width = 0.7f;

    static readonly Dictionary<char, Vector2[][]> Glyphs = Build();

    public static bool Has(char c) => Glyphs.ContainsKey(c);

    /// <summary>
    /// Throws KeyNotFoundException for a character without a glyph, as Distance does, so ask Has
    /// first. The arrays are the shared table itself: changing a point changes the glyph for every
    /// later caller.
    /// </summary>
    public static IReadOnlyList<Vector2[]> Strokes(char c) => Glyphs[c];

    /// <summary>The distance from a point of the glyph box to the nearest stroke's centre line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Distance(char c, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var stroke in Glyphs[c])
            for (int i = 0; i + 1 < stroke.Length; i++)
            {
                var a = stroke[i];
                var ab = stroke[i + 1] - a;
                float len = ab.LengthSquared();
                // Projects p onto the segment; the clamp makes points past an end measure to that
                // end, which rounds the stroke's tips. Joined parts can repeat a point, and the
                // zero length would otherwise divide 0 by 0.
                float t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1) : 0;
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }

    static Vector2[] Line(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i] * Width, xy[2 * i + 1]);
        return p;
    }

    /// <summary>An elliptic arc, angles in degrees with y down (so −90 is the top).</summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, params Vector2[] thenTo)
    {
        // One segment per 12 degrees, at least 4: a sweep from -90 to 90 gives 15 segments and 16
        // points.
        int steps = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 12));
        var p = new List<Vector2>();
        for (int k = 0; k <= steps; k++)
        {
            // When a1 is below a0 the arc runs anticlockwise on screen: C goes from -40 over the
            // top and left to -320.
            float a = (a0 + (a1 - a0) * k / steps) * MathF.PI / 180;
            p.Add(new Vector2((cx + rx * MathF.Cos(a)) * Width, cy + ry * MathF.Sin(a)));
        }
        p.AddRange(thenTo.Select(t => new Vector2(t.X * Width, t.Y)));
        return p.ToArray();
    }

    /// <summary>
    /// Consecutive parts become one stroke, so any gap between them is bridged by a straight
    /// segment.
    /// </summary>
    static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(x => x).ToArray();

    static Dictionary<char, Vector2[][]> Build() => new()
    {
        ['A'] = [Line(0, 1, 0.5f, 0, 1, 1), Line(0.2f, 0.64f, 0.8f, 0.64f)],
        ['B'] = [Join(Line(0, 0.5f, 0, 0, 0.55f, 0), Arc(0.55f, 0.25f, 0.35f, 0.25f, -90, 90), Line(0.6f, 0.5f, 0, 0.5f)),
                 Join(Line(0, 0.5f, 0, 1, 0.6f, 1), Arc(0.6f, 0.75f, 0.38f, 0.25f, 90, -90), Line(0.6f, 0.5f))],
        ['C'] = [Arc(0.55f, 0.5f, 0.47f, 0.5f, -40, -320)],
        ['D'] = [Join(Line(0, 0, 0, 1, 0.45f, 1), Arc(0.45f, 0.5f, 0.53f, 0.5f, 90, -90), Line(0.45f, 0, 0, 0))],
        ['E'] = [Line(1, 0, 0, 0, 0, 1, 1, 1), Line(0, 0.5f, 0.75f, 0.5f)],
        ['F'] = [Line(1, 0, 0, 0, 0, 1), Line(0, 0.5f, 0.75f, 0.5f)],
        ['G'] = [Arc(0.55f, 0.5f, 0.47f, 0.5f, -40, -360, new Vector2(1.02f, 0.55f), new Vector2(0.6f, 0.55f))],
        ['H'] = [Line(0, 0, 0, 1), Line(1, 0, 1, 1), Line(0, 0.5f, 1, 0.5f)],
        ['1'] = [Line(0.2f, 0.22f, 0.55f, 0, 0.55f, 1), Line(0.2f, 1, 0.9f, 1)],
        ['2'] = [Join(Arc(0.5f, 0.3f, 0.42f, 0.3f, -165, 25), Line(0.05f, 1, 0.98f, 1))],
        ['3'] = [Arc(0.5f, 0.27f, 0.4f, 0.27f, -160, 90), Arc(0.5f, 0.73f, 0.45f, 0.27f, -90, 160)],
        ['4'] = [Line(0.72f, 1, 0.72f, 0, 0, 0.7f, 1, 0.7f)],
        ['5'] = [Join(Line(0.92f, 0, 0.2f, 0, 0.15f, 0.46f), Arc(0.5f, 0.68f, 0.45f, 0.32f, -130, 160))],
        ['6'] = [Arc(0.5f, 0.7f, 0.43f, 0.3f, 0, 360), Line(0.07f, 0.7f, 0.15f, 0.32f, 0.42f, 0.04f, 0.8f, 0)],
        ['7'] = [Line(0, 0, 1, 0, 0.35f, 1)],
        ['8'] = [Arc(0.5f, 0.26f, 0.36f, 0.26f, 0, 360), Arc(0.5f, 0.74f, 0.44f, 0.26f, 0, 360)],
    };
}
