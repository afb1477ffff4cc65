using System.Numerics;
using System.Runtime.CompilerServices;

namespace Chess.Game.Assets;

/// <summary>Which way the coordinates on the board's frame read.</summary>
public enum LabelFacing
{
    /// <summary>Every label reads from White's seat (the near side, −z): a screen standing upright before the players.</summary>
    Near,
    /// <summary>Every label reads from Black's seat (the far side, +z), for a board shown from Black's side.</summary>
    Far,
    /// <summary>The near and left labels read from White's seat, the far and right ones from Black's: a board on a table between them.</summary>
    Table,
}

/// <summary>
/// The board's top seen from above, as one texture: maple and walnut squares whose grain alternates direction, a
/// boxwood string round the playing area, and a mahogany frame with mitred corners carrying the files A–H and the
/// ranks 1–8 on every side, reading the way <see cref="LabelFacing"/> says.
/// </summary>
public static class BoardTexture
{
    static readonly Vector3 MapleLight = new(0.93f, 0.80f, 0.58f), MapleDark = new(0.84f, 0.67f, 0.44f);
    static readonly Vector3 WalnutLight = new(0.50f, 0.31f, 0.17f), WalnutDark = new(0.33f, 0.19f, 0.10f);
    static readonly Vector3 MahoganyLight = new(0.40f, 0.17f, 0.09f), MahoganyDark = new(0.24f, 0.09f, 0.05f);
    static readonly Vector3 Boxwood = new(0.95f, 0.86f, 0.62f);
    static readonly Vector3 Ink = new(0.96f, 0.88f, 0.66f);

    public const float GlyphHeight = 0.24f;

    public static TextureData Build(int size = 2048, LabelFacing facing = LabelFacing.Near)
    {
        var tex = new TextureData(size, size);
        const float half = BoardMesh.TextureHalf;
        var glyphs = Labels(facing);
        Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (row) =>
        {
            for (int col = 0; col < size; col++)
            {
                // Row 0 is the far edge (+z); column 0 the left edge (−x).
                float x = ((col + 0.5f) / size * 2 - 1) * half;
                float z = (1 - (row + 0.5f) / size * 2) * half;
                var c = Colour(x, z);
                float pixel = 2 * half / size;
                foreach (var g in glyphs)
                {
                    var local = new Vector2(x - g.Centre.X, g.Centre.Y - z) * (g.Upright ? 1 : -1) / GlyphHeight
                        + new Vector2(StrokeFont.Width / 2, 0.5f);
                    if (local.X < -0.3f || local.X > StrokeFont.Width + 0.3f || local.Y < -0.3f || local.Y > 1.3f) continue;
                    float d = StrokeFont.Distance(g.Char, local) * GlyphHeight;
                    float cover = Math.Clamp((0.02f - d) / pixel + 0.5f, 0, 1);
                    c = Vector3.Lerp(c, Ink, cover * 0.9f);
                }
                tex.Set(col, row, c.X, c.Y, c.Z);
            }
        });
        return tex;
    }

    readonly record struct Glyph(char Char, Vector2 Centre, bool Upright);

    static List<Glyph> Labels(LabelFacing facing)
    {
        float band = (BoardLayout.FrameInner + BoardLayout.FrameOuter) / 2 - 0.02f;
        // Upright reads from White's seat; the near and left labels do unless every label faces Black, the far and
        // right ones only when every label faces White.
        bool nearUpright = facing != LabelFacing.Far, farUpright = facing == LabelFacing.Near;
        var list = new List<Glyph>();
        for (int i = 0; i < 8; i++)
        {
            float at = (i - 3.5f) * BoardLayout.SquareSize;
            char file = (char)('A' + i), rank = (char)('1' + i);
            list.Add(new(file, new(at, -band), nearUpright));
            list.Add(new(file, new(at, band), farUpright));
            list.Add(new(rank, new(-band, at), nearUpright));
            list.Add(new(rank, new(band, at), farUpright));
        }
        return list;
    }

    /// <summary>The wood at a point of the board's top, before the lettering.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Colour(float x, float z)
    {
        float ax = MathF.Abs(x), az = MathF.Abs(z);
        float edge = MathF.Max(ax, az);
        if (edge <= BoardLayout.HalfPlay)
        {
            int file = Math.Clamp((int)MathF.Floor(x / BoardLayout.SquareSize + 4), 0, 7);
            int rank = Math.Clamp((int)MathF.Floor(z / BoardLayout.SquareSize + 4), 0, 7);
            bool dark = BoardLayout.IsDark(file, rank);
            int seed = file * 8 + rank;
            // Grain along the files on one colour, along the ranks on the other, as inlaid boards are made.
            bool alongZ = dark;
            var c = Wood(alongZ ? x : z, alongZ ? z : x, seed, dark ? WalnutLight : MapleLight, dark ? WalnutDark : MapleDark,
                dark ? 7f : 5f);
            // A hairline where two squares meet.
            float fx = x / BoardLayout.SquareSize + 4, fz = z / BoardLayout.SquareSize + 4;
            float seam = MathF.Min(MathF.Abs(fx - MathF.Round(fx)), MathF.Abs(fz - MathF.Round(fz))) * BoardLayout.SquareSize;
            if (seam < 0.006f) c *= 0.8f;
            return c;
        }
        if (edge <= BoardLayout.FrameInner + 0.02f)
            return Boxwood * (0.92f + 0.08f * Noise.Value(x * 40, z * 40, 7));
        // The frame: grain runs along each side; the corners are mitred on the diagonals.
        bool sideAlongX = az >= ax;
        float along = sideAlongX ? x : z, across = sideAlongX ? z : x;
        int sideSeed = sideAlongX ? (z > 0 ? 101 : 102) : (x > 0 ? 103 : 104);
        var wood = Wood(across, along, sideSeed, MahoganyLight, MahoganyDark, 3f);
        // The mitre joint.
        if (MathF.Abs(ax - az) < 0.008f) wood *= 0.75f;
        return wood;
    }

    /// <summary>
    /// Wood grain: growth rings across <paramref name="across"/> bent by noise, with fine fibres along
    /// <paramref name="along"/>, shaded between the light and the dark tone of the wood.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Wood(float across, float along, int seed, Vector3 light, Vector3 dark, float rings)
    {
        float warp = Noise.Fractal(across * 1.3f + seed * 3.1f, along * 0.35f, seed, 3);
        float ring = across * rings + warp * 4 + seed * 0.37f;
        float r = ring - MathF.Floor(ring);
        // Late wood is a narrow dark band in every ring.
        float band = MathF.Pow(MathF.Abs(MathF.Sin(r * MathF.PI)), 6);
        float fibre = Noise.Value(across * 90 + seed, along * 4, seed + 5);
        float tone = Noise.Fractal(across * 0.8f + seed, along * 0.8f, seed + 9, 2);
        float t = Math.Clamp(0.25f + 0.5f * band + 0.25f * fibre + 0.3f * (tone - 0.5f), 0, 1);
        return Vector3.Lerp(light, dark, t);
    }
}
