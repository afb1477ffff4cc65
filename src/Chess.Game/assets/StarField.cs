using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The sky behind the globe: a few thousand stars of different brightness and colour on a sphere round a camera,
/// more of them along a band (the Milky Way) that also glows faintly, each a small square facing the centre that
/// shows <see cref="Sprite"/> tinted by its vertex colour. Drawn additively; the same sky on every run.
/// </summary>
public static class StarField
{
    public const int StarCount = 4200, GlowCount = 1400;

    /// <summary>The pole of the Milky Way's band.</summary>
    public static readonly Vector3 BandPole = Vector3.Normalize(new Vector3(0.35f, 0.82f, 0.45f));

    public static Mesh Build(float radius)
    {
        var rng = new Random(1969);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colours = new List<Color32>();
        var tris = new List<int>();
        // two unit vectors in the band's plane
        var bandU = Vector3.Normalize(Vector3.Cross(BandPole, Vector3.UnitX));
        var bandV = Vector3.Cross(BandPole, bandU);

        Vector3 InBand(float spread)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            float off = Gaussian(rng) * spread;
            return Vector3.Normalize(bandU * MathF.Cos((float)a) + bandV * MathF.Sin((float)a) + BandPole * off);
        }

        for (int i = 0; i < StarCount; i++)
        {
            var dir = i % 2 == 0 ? InBand(0.1f) : RandomDirection(rng);
            // most stars are faint; a few are bright
            float b = MathF.Pow((float)rng.NextDouble(), 5.5f);
            float size = radius * (0.0026f + 0.0075f * MathF.Sqrt(b));
            float brightness = 0.3f + 0.7f * MathF.Min(1, b * 3 + 0.15f);
            Color tint = StarColour((float)rng.NextDouble());
            AddSquare(positions, uvs, colours, tris, dir * radius, size, new Color(tint.r, tint.g, tint.b, brightness));
        }
        for (int i = 0; i < GlowCount; i++)
        {
            var dir = InBand(0.06f);
            float size = radius * (0.03f + 0.06f * (float)rng.NextDouble());
            float alpha = 0.008f + 0.018f * (float)rng.NextDouble();
            var tint = Color.Lerp(new Color(0.55f, 0.6f, 0.95f), new Color(0.95f, 0.85f, 0.9f), (float)rng.NextDouble());
            AddSquare(positions, uvs, colours, tris, dir * radius * 1.02f, size, new Color(tint.r, tint.g, tint.b, alpha));
        }
        var mesh = new Mesh("Stars");
        var normals = positions.Select(p => -Vector3.Normalize(p)).ToArray();
        mesh.SetData(positions.ToArray(), normals, uvs.ToArray(), tris.ToArray(), colours.ToArray());
        return mesh;
    }

    static Color StarColour(float t) => t switch
    {
        < 0.15f => new Color(0.70f, 0.80f, 1.00f),
        < 0.65f => new Color(0.95f, 0.96f, 1.00f),
        < 0.88f => new Color(1.00f, 0.93f, 0.80f),
        _ => new Color(1.00f, 0.78f, 0.60f),
    };

    static Vector3 RandomDirection(Random rng)
    {
        float z = (float)(rng.NextDouble() * 2 - 1), a = (float)(rng.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    static float Gaussian(Random rng)
    {
        double u = 1 - rng.NextDouble(), v = rng.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }

    /// <summary>A square of side <paramref name="size"/> at <paramref name="centre"/>, facing the origin.</summary>
    static void AddSquare(List<Vector3> positions, List<Vector2> uvs, List<Color32> colours, List<int> tris, Vector3 centre, float size, Color colour)
    {
        var normal = -Vector3.Normalize(centre);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, normal)) * size / 2;
        var up = Vector3.Cross(normal, side);
        int a = positions.Count;
        positions.AddRange([centre - side - up, centre + side - up, centre + side + up, centre - side + up]);
        uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        for (int i = 0; i < 4; i++) colours.Add(colour);
        // the front (clockwise side) looks at the origin
        bool towards = Vector3.Dot(Vector3.Cross(positions[a + 1] - positions[a], positions[a + 2] - positions[a]), normal) > 0;
        if (towards) tris.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
        else tris.AddRange([a, a + 2, a + 1, a, a + 3, a + 2]);
    }

    /// <summary>A round soft spot, white with a bright core, for stars and glows.</summary>
    public static Texture2D Sprite(int size = 64)
    {
        var t = new Texture2D(size, size) { name = "Star", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r2 = dx * dx + dy * dy;
                float a = r2 >= 1 ? 0 : MathF.Exp(-r2 * 9) * 0.85f + MathF.Exp(-r2 * 2.5f) * 0.15f * (1 - r2);
                px[y * size + x] = new Color(1, 1, 1, Math.Clamp(a, 0, 1));
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
