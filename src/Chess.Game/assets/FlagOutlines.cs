using System.Numerics;

namespace Chess.Game.Assets;

/// <summary>
/// The outlines of the few emblems the flags draw, about their centre in units of about half their size (y down),
/// simplified to what reads on a small flag. The symmetric ones are given by their right half, from the top of the
/// middle line to its bottom.
/// </summary>
static class FlagOutlines
{
    /// <summary>A star of <paramref name="points"/> points, radius 1, one point straight up; the inner corners at <paramref name="inner"/>.</summary>
    public static Vector2[] Star(int points, float inner)
    {
        var p = new Vector2[points * 2];
        for (int k = 0; k < p.Length; k++)
        {
            float t = k * MathF.PI / points, r = k % 2 == 0 ? 1 : inner;
            p[k] = new Vector2(r * MathF.Sin(t), -r * MathF.Cos(t));
        }
        return p;
    }

    /// <summary>A whole outline from its right half (x, y pairs from the top of the middle line down to its bottom).</summary>
    public static Vector2[] Symmetric(params float[] half)
    {
        var right = new List<Vector2>();
        for (int i = 0; i < half.Length; i += 2) right.Add(new Vector2(half[i], half[i + 1]));
        var left = right.AsEnumerable().Reverse().Where(p => p.X != 0).Select(p => new Vector2(-p.X, p.Y));
        return [.. right, .. left];
    }

    /// <summary>An outline (or a line) from x, y pairs.</summary>
    public static Vector2[] Path(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>The five-pointed star drawn as one line (radius 1, a point up), for <see cref="FlagShape.Strokes"/>.</summary>
    public static Vector2[] Pentagram()
    {
        var p = new Vector2[6];
        for (int k = 0; k < 6; k++)
        {
            float t = (k * 2 % 5) * 2 * MathF.PI / 5;
            p[k] = new Vector2(MathF.Sin(t), -MathF.Cos(t));
        }
        return p;
    }

    /// <summary>A cross of four equal arms, each 0.6 wide.</summary>
    public static readonly Vector2[] GreekCross = Path(
        -0.3f, -1, 0.3f, -1, 0.3f, -0.3f, 1, -0.3f, 1, 0.3f, 0.3f, 0.3f, 0.3f, 1, -0.3f, 1, -0.3f, 0.3f, -1, 0.3f, -1, -0.3f, -0.3f, -0.3f);

    /// <summary>A diamond standing on its point, 1.2 wide and 2 tall.</summary>
    public static readonly Vector2[] Rhombus = Path(0, -1, 0.6f, 0, 0, 1, -0.6f, 0);

    /// <summary>The carved spire of a roof: a spike over a boss on a post.</summary>
    public static readonly Vector2[] Spire = Symmetric(
        0, -1, 0.06f, -0.55f, 0.22f, -0.42f, 0.1f, -0.3f, 0.12f, 0.05f, 0.28f, 0.25f, 0.1f, 0.36f, 0.07f, 1, 0, 1);

    /// <summary>A heater shield: flat top, round point at the bottom.</summary>
    public static readonly Vector2[] Shield =
        Symmetric(0, -1, 0.8f, -1, 0.8f, 0.15f, 0.74f, 0.45f, 0.58f, 0.72f, 0.32f, 0.9f, 0, 1);

    /// <summary>The eleven-pointed maple leaf on its short stem.</summary>
    public static readonly Vector2[] MapleLeaf = Symmetric(
        0, -1, 0.12f, -0.76f, 0.25f, -0.83f, 0.19f, -0.38f,
        0.41f, -0.6f, 0.47f, -0.48f, 0.8f, -0.57f, 0.67f, -0.3f, 0.82f, -0.22f,
        0.43f, 0.1f, 0.48f, 0.22f, 0.06f, 0.15f, 0.05f, 0.52f, 0, 0.52f);

    /// <summary>An eagle with two heads, wings spread and raised.</summary>
    public static readonly Vector2[] DoubleEagle = Symmetric(
        0, -0.35f, 0.1f, -0.56f, 0.13f, -0.76f, 0.24f, -0.84f, 0.36f, -0.78f, 0.27f, -0.7f, 0.22f, -0.54f, 0.3f, -0.4f,
        0.55f, -0.6f, 0.85f, -0.82f, 1, -0.76f, 0.92f, -0.56f, 1, -0.46f, 0.88f, -0.31f, 0.95f, -0.19f, 0.8f, -0.09f,
        0.85f, 0.04f, 0.65f, 0.05f, 0.68f, 0.18f, 0.45f, 0.15f, 0.3f, 0.2f, 0.26f, 0.4f, 0.36f, 0.56f, 0.2f, 0.53f,
        0.15f, 0.46f, 0.19f, 0.8f, 0, 0.7f);

    /// <summary>An eagle seen from the front, one head, wings spread.</summary>
    public static readonly Vector2[] Eagle = Symmetric(
        0, -0.86f, 0.1f, -0.82f, 0.13f, -0.66f, 0.1f, -0.55f, 0.16f, -0.42f, 0.3f, -0.4f,
        0.55f, -0.6f, 0.85f, -0.82f, 1, -0.76f, 0.92f, -0.56f, 1, -0.46f, 0.88f, -0.31f, 0.95f, -0.19f, 0.8f, -0.09f,
        0.85f, 0.04f, 0.65f, 0.05f, 0.68f, 0.18f, 0.45f, 0.15f, 0.3f, 0.2f, 0.26f, 0.4f, 0.36f, 0.56f, 0.2f, 0.53f,
        0.15f, 0.46f, 0.19f, 0.8f, 0, 0.7f);

    /// <summary>A trident, its shaft broken below the hand.</summary>
    public static readonly Vector2[] Trident = Symmetric(
        0, -1, 0.1f, -0.78f, 0.06f, -0.76f, 0.06f, -0.26f, 0.3f, -0.26f, 0.33f, -0.72f, 0.5f, -0.86f, 0.47f, -0.7f,
        0.45f, -0.22f, 0.36f, -0.12f, 0.06f, -0.12f, 0.06f, 0.85f, 0, 0.85f);

    /// <summary>A crown of three points over a band.</summary>
    public static readonly Vector2[] Crown = Symmetric(
        0, -0.85f, 0.16f, -0.2f, 0.44f, -0.62f, 0.54f, -0.16f, 0.86f, -0.48f, 0.76f, 0.3f, 0.76f, 0.5f, 0, 0.5f);

    /// <summary>A cedar: three widening tiers on a short trunk.</summary>
    public static readonly Vector2[] Cedar = Symmetric(
        0, -1, 0.28f, -0.58f, 0.14f, -0.58f, 0.52f, -0.16f, 0.28f, -0.16f, 0.78f, 0.34f, 0.44f, 0.34f, 0.92f, 0.72f,
        0.1f, 0.72f, 0.1f, 1, 0, 1);

    /// <summary>A pine: many narrow tiers on a trunk.</summary>
    public static readonly Vector2[] Pine = Symmetric(
        0, -1, 0.12f, -0.7f, 0.06f, -0.7f, 0.22f, -0.4f, 0.1f, -0.4f, 0.32f, -0.08f, 0.14f, -0.08f, 0.42f, 0.26f,
        0.18f, 0.26f, 0.52f, 0.62f, 0.06f, 0.62f, 0.06f, 1, 0, 1);

    /// <summary>One bent leg of a three-legged emblem, from the centre towards the right, foot down.</summary>
    public static readonly Vector2[] Leg = Path(
        0, -0.17f, 0.56f, -0.18f, 0.7f, -0.08f, 0.72f, 0.44f, 0.95f, 0.5f, 0.95f, 0.66f, 0.52f, 0.66f, 0.5f, 0.12f, 0, 0.17f);

    /// <summary>A conical woven hat with its knob.</summary>
    public static readonly Vector2[] Hat = Symmetric(
        0, -1, 0.07f, -0.92f, 0.06f, -0.8f, 0.16f, -0.72f, 0.12f, -0.62f, 0.36f, -0.14f, 0.7f, 0.28f, 1, 0.5f, 0.9f, 0.6f, 0, 0.52f);

    /// <summary>A castle: a crenellated keep between two taller towers.</summary>
    public static readonly Vector2[] Castle = Symmetric(
        0, -0.5f, 0.1f, -0.5f, 0.1f, -0.62f, 0.22f, -0.62f, 0.22f, -0.3f, 0.5f, -0.3f, 0.5f, -0.78f, 0.6f, -0.78f,
        0.6f, -0.9f, 0.7f, -0.9f, 0.7f, -0.78f, 0.8f, -0.78f, 0.8f, -0.9f, 0.9f, -0.9f, 0.9f, 0.6f, 0, 0.6f);

    /// <summary>A bird in flight seen from below, wings spread.</summary>
    public static readonly Vector2[] Bird = Symmetric(
        0, -0.3f, 0.3f, -0.5f, 0.7f, -0.58f, 1, -0.48f, 0.7f, -0.32f, 0.4f, -0.08f, 0.16f, 0.12f, 0.2f, 0.56f, 0, 0.36f);

    /// <summary>A bird standing, seen from the side, facing the hoist.</summary>
    public static readonly Vector2[] SideBird = Path(
        -0.9f, -0.55f, -0.55f, -0.75f, -0.35f, -0.6f, -0.3f, -0.2f, 0.5f, -0.25f, 1, 0.1f, 0.45f, 0.25f, 0.1f, 0.3f,
        0.05f, 0.85f, -0.05f, 0.85f, -0.1f, 0.3f, -0.45f, 0.05f, -0.55f, -0.5f);

    /// <summary>The hull of a boat seen from the side.</summary>
    public static readonly Vector2[] Hull = Path(-1, 0.35f, 1, 0.35f, 0.75f, 0.75f, -0.75f, 0.75f);

    /// <summary>A triangular sail on its mast, to go above <see cref="Hull"/>.</summary>
    public static readonly Vector2[] Sail = Path(-0.04f, 0.3f, -0.04f, -1, 0.72f, 0.22f, 0.04f, 0.22f, 0.04f, 0.3f);

    /// <summary>A lion walking, seen from the side, facing the hoist.</summary>
    public static readonly Vector2[] Lion = Path(
        -1, -0.42f, -0.95f, -0.62f, -0.82f, -0.9f, -0.55f, -0.98f, -0.35f, -0.8f, -0.28f, -0.5f, 0.45f, -0.42f, 0.7f, -0.4f,
        0.8f, -0.7f, 0.76f, -0.95f, 0.95f, -0.98f, 0.94f, -0.8f, 0.86f, -0.62f, 0.82f, -0.3f, 0.84f, 0.05f, 0.88f, 0.6f, 0.66f, 0.6f,
        0.62f, 0.18f, -0.2f, 0.18f, -0.28f, 0.6f, -0.48f, 0.6f, -0.52f, 0.1f, -0.7f, 0, -0.76f, -0.2f, -0.98f, -0.28f);

    /// <summary>A cross whose four arms widen towards their ends.</summary>
    public static readonly Vector2[] Pattee = Path(
        -0.35f, -1, 0.35f, -1, 0.12f, -0.12f, 1, -0.35f, 1, 0.35f, 0.12f, 0.12f, 0.35f, 1, -0.35f, 1, -0.12f, 0.12f, -1, 0.35f, -1, -0.35f, -0.12f, -0.12f);
}
